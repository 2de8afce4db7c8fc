using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Zanplo.Server.Tests;

public sealed class KestrelStartTests
{
    [Fact]
    public async Task EmbeddedServerListensOnAFreeLoopbackPortAndReleasesItsDatabase()
    {
        var folder = Path.Combine(Path.GetTempPath(), "zanplo-server-tests", Guid.NewGuid().ToString("N"));
        var lines = new List<string>();
        // The server may log from several threads, and List is not thread-safe, hence the lock.
        var options = new CompanionServerOptions { SqlitePath = Path.Combine(folder, "server.db"), Log = line => { lock (lines) lines.Add(line); } };

        var server = await CompanionServer.StartAsync(options);
        string level;
        try
        {
            using var client = new HttpClient { BaseAddress = server.BaseAddress };
            level = await client.GetStringAsync("ZanploProgress.php?action=Read&identifier=someone");
        }
        finally
        {
            await server.DisposeAsync();
        }

        Assert.Equal("0", level);
        Assert.Equal("127.0.0.1", server.BaseAddress.Host);
        Assert.NotEqual(0, server.BaseAddress.Port);
        Assert.EndsWith("/", server.BaseAddress.AbsoluteUri, StringComparison.Ordinal);
        Assert.Contains(lines, line => line.Contains(server.BaseAddress.Authority, StringComparison.Ordinal));
        // On Windows this delete fails while server.db is open, so it also checks that disposal
        // released the database.
        Directory.Delete(folder, recursive: true);
    }

    [Theory]
    [InlineData("http://127.0.0.1:5080", "http://127.0.0.1:5080/")]
    [InlineData("http://[::]:5080", "http://[::1]:5080/")]
    [InlineData("https://0.0.0.0:5443/", "https://127.0.0.1:5443/")]
    public void BaseAddressEndsWithASlashAndNamesAReachableHost(string listening, string expected) =>
        Assert.Equal(new Uri(expected), CompanionServer.BaseAddressOf(listening));
}

// Alone: a standalone server another test runs in this process meanwhile would rightly take the
// signal with its console lifetime.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessSignalsCollection
{
    public const string Name = "Process signals";
}

[Collection(ProcessSignalsCollection.Name)]
public sealed class EmbeddedServerSignalTests
{
    // The program that embeds the server quits on Ctrl+C or SIGTERM; a console host's lifetime would
    // take the signal for itself, stopping nothing (a started app is not run) and ending nothing.
    [SkippableFact]
    public async Task EmbeddedServerLeavesTheProcesssSignalsToTheProgram()
    {
        Skip.If(OperatingSystem.IsWindows(), "POSIX signals are sent with kill");
        Skip.If(QuitIsIgnored(), "this process was started with SIGQUIT ignored, so no handler sees it");
        var folder = Path.Combine(Path.GetTempPath(), "zanplo-server-tests", Guid.NewGuid().ToString("N"));
        var takenBefore = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Registered before the server starts, as the game does: the handlers registered later run
        // first, so a handler of the server's would have taken the signal by this one's turn (or kept
        // it from being called at all). This one takes it in any case, so the test process goes on.
        using var program = PosixSignalRegistration.Create(PosixSignal.SIGQUIT, context =>
        {
            takenBefore.TrySetResult(context.Cancel);
            context.Cancel = true;
        });
        var server = await CompanionServer.StartAsync(new CompanionServerOptions { SqlitePath = Path.Combine(folder, "server.db") });
        try
        {
            using (var kill = Process.Start("kill", ["-s", "QUIT", Environment.ProcessId.ToString(CultureInfo.InvariantCulture)]))
                await kill.WaitForExitAsync();
            var reached = await Task.WhenAny(takenBefore.Task, Task.Delay(TimeSpan.FromSeconds(30))) == takenBefore.Task;
            Assert.True(reached, "the signal never reached the program");
            Assert.False(await takenBefore.Task, "the server took the program's signal");
        }
        finally
        {
            await server.DisposeAsync();
            Directory.Delete(folder, recursive: true);
        }
    }

    // As a shell without job control starts a command in the background.
    private static bool QuitIsIgnored()
    {
        const int sigQuit = 3;
        var ignored = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return ignored is not null && (ulong.Parse(ignored["SigIgn:".Length..].Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture) & (1UL << (sigQuit - 1))) != 0;
    }
}

public sealed class KestrelConnectionTests
{
    [Fact]
    public async Task AnOversizedBodyIsAnsweredWithA413ThatClosesTheConnection()
    {
        var folder = Path.Combine(Path.GetTempPath(), "zanplo-server-tests", Guid.NewGuid().ToString("N"));
        var server = await CompanionServer.StartAsync(new CompanionServerOptions { SqlitePath = Path.Combine(folder, "server.db") });
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            using var socket = new System.Net.Sockets.TcpClient();
            await socket.ConnectAsync(server.BaseAddress.Host, server.BaseAddress.Port, timeout.Token);
            var stream = socket.GetStream();
            var head = "POST /api/players/device HTTP/1.1\r\nHost: localhost\r\nContent-Type: application/json\r\nContent-Length: 100000\r\n\r\n";
            await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(head + new string('x', 2000)), timeout.Token);

            var reply = new MemoryStream();
            var buffer = new byte[4096];
            int read;
            while ((read = await stream.ReadAsync(buffer, timeout.Token)) > 0)
                reply.Write(buffer, 0, read);
            var text = System.Text.Encoding.ASCII.GetString(reply.ToArray());

            Assert.StartsWith("HTTP/1.1 413", text, StringComparison.Ordinal);
            Assert.Contains("\r\nConnection: close\r\n", text, StringComparison.OrdinalIgnoreCase);
            // The read loop ended, so the server closed the connection after saying it would.
            Assert.Contains("body too large", text, StringComparison.Ordinal);
        }
        finally
        {
            await server.DisposeAsync();
            Directory.Delete(folder, recursive: true);
        }
    }
}
