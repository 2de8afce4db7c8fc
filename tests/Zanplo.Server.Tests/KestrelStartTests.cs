using System.Net;

namespace Zanplo.Server.Tests;

public sealed class KestrelStartTests
{
    [Fact]
    public async Task EmbeddedServerListensOnAFreeLoopbackPortAndReleasesItsDatabase()
    {
        var folder = Path.Combine(Path.GetTempPath(), "zanplo-server-tests", Guid.NewGuid().ToString("N"));
        var lines = new List<string>();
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
        Directory.Delete(folder, recursive: true);
    }

    [Theory]
    [InlineData("http://127.0.0.1:5080", "http://127.0.0.1:5080/")]
    [InlineData("http://[::]:5080", "http://[::1]:5080/")]
    [InlineData("https://0.0.0.0:5443/", "https://127.0.0.1:5443/")]
    public void BaseAddressEndsWithASlashAndNamesAReachableHost(string listening, string expected) =>
        Assert.Equal(new Uri(expected), CompanionServer.BaseAddressOf(listening));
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
