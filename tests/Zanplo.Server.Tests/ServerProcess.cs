/*
 * Runs the server's dll under the dotnet host as a child process and hands it back only once its
 * output names the address it listens on. StartAsync sends both redirected streams through one
 * local reader, which keeps each line in a locked list and completes a task at the first matching
 * line. That task races the process's exit and a time limit; if it loses, the child is disposed of
 * and the exception carries what was printed. The caller owns the returned object and ends the
 * process by disposing it.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Zanplo.Server.Tests;

/// <summary>The standalone server's executable in a process of its own, as an operator starts it, listening on a free loopback port.</summary>
internal sealed partial class ServerProcess : IAsyncDisposable
{
    private static readonly TimeSpan s_startLimit = TimeSpan.FromSeconds(60);
    private readonly Process _process;
    private readonly List<string> _output = [];

    private ServerProcess(Process process) => _process = process;

    public Uri BaseAddress { get; private set; } = null!;

    /// <summary>Everything it wrote so far, standard output and error together.</summary>
    public IReadOnlyList<string> Output
    {
        get
        {
            lock (_output)
                return [.. _output];
        }
    }

    public static async Task<ServerProcess> StartAsync(string workingDirectory, IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Zanplo.Server.dll"));
        // Port 0 lets the system pick a free port, so the real address is known only from the line
        // the server prints.
        start.ArgumentList.Add("--urls=http://127.0.0.1:0");
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        foreach (var (name, value) in environment)
            start.Environment[name] = value;
        var server = new ServerProcess(Process.Start(start)!);
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Read(string? line)
        {
            // A null line marks the end of a stream, not output.
            if (line is null)
                return;
            lock (server._output)
                server._output.Add(line);
            // A later match is ignored, where SetResult would throw on the second one.
            if (ListeningLine().Match(line) is { Success: true } match)
                listening.TrySetResult(CompanionServer.BaseAddressOf(match.Groups[1].Value));
        }
        server._process.OutputDataReceived += (_, e) => Read(e.Data);
        server._process.ErrorDataReceived += (_, e) => Read(e.Data);
        // Reading starts only after both handlers are attached, so no early line is lost.
        server._process.BeginOutputReadLine();
        server._process.BeginErrorReadLine();
        var exited = server._process.WaitForExitAsync();
        var first = await Task.WhenAny(listening.Task, exited, Task.Delay(s_startLimit));
        if (first != listening.Task)
        {
            var said = string.Join('\n', server.Output);
            await server.DisposeAsync();
            throw new InvalidOperationException("the server did not start listening:\n" + said);
        }
        server.BaseAddress = await listening.Task;
        return server;
    }

    [GeneratedRegex(@"listening on (http://[^\s,]+)")]
    private static partial Regex ListeningLine();

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
            _process.Kill(entireProcessTree: true);
        // Kill only requests the end; waiting here means the process is gone before the caller
        // deletes its files.
        await _process.WaitForExitAsync();
        _process.Dispose();
    }
}
