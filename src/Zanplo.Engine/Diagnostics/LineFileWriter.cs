using System.Threading.Channels;

namespace Zanplo.Engine.Diagnostics;

/// <summary>
/// Appends lines to a file on a background thread, so the main thread never waits on the disk.
/// A file that cannot be opened or written is reported in the log once; the game goes on.
/// </summary>
public sealed class LineFileWriter : IDisposable
{
    private readonly Channel<string> _lines = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _writer;

    private LineFileWriter(StreamWriter file, string path, Log log)
    {
        Path = path;
        _writer = Task.Run(() => WriteAsync(file, path, log));
    }

    public string Path { get; }

    /// <summary>Opens (and empties) the file; null, logged, when it cannot be made.</summary>
    public static LineFileWriter? Open(string path, Log log)
    {
        try
        {
            var full = System.IO.Path.GetFullPath(path);
            var dir = System.IO.Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            var file = new StreamWriter(new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read));
            return new LineFileWriter(file, full, log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"The statistics cannot be written to {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>Queues a line; safe from any thread, never blocks.</summary>
    public void Post(string line) => _lines.Writer.TryWrite(line);

    private async Task WriteAsync(StreamWriter file, string path, Log log)
    {
        var failed = false;
        void Fail(IOException e)
        {
            // One line for a broken file, not one per second.
            if (!failed)
                log.Error($"The statistics could not be written to {path}: {e.Message}");
            failed = true;
        }

        try
        {
            while (await _lines.Reader.WaitToReadAsync().ConfigureAwait(false))
            {
                try
                {
                    while (_lines.Reader.TryRead(out var line))
                    {
                        if (!failed)
                            await file.WriteLineAsync(line).ConfigureAwait(false);
                    }
                    if (!failed)
                        await file.FlushAsync().ConfigureAwait(false);
                }
                catch (IOException e)
                {
                    Fail(e);
                }
            }
        }
        finally
        {
            try
            {
                await file.DisposeAsync().ConfigureAwait(false);
            }
            catch (IOException e)
            {
                Fail(e);
            }
        }
    }

    /// <summary>Writes what is queued and closes the file.</summary>
    public void Dispose()
    {
        _lines.Writer.TryComplete();
        // Bounded, so that a stuck disk cannot hang the exit.
        _writer.Wait(TimeSpan.FromSeconds(2));
    }
}
