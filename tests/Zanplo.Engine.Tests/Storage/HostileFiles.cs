using Zanplo.Engine.Storage;

namespace Zanplo.Engine.Tests.Storage;

/// <summary>
/// What can stand at the path of a file the game keeps when the game did not put it there, and a
/// bounded wait for a read of it: a read that blocked on a FIFO is let go before the test fails,
/// so that a fault in the code under test fails the test instead of hanging the run.
/// </summary>
internal static class HostileFiles
{
    public const string Fifo = "a FIFO";
    public const string Folder = "a folder";
    public const string LinkToDevZero = "a link to /dev/zero";
    public const string Sparse = "a sparse 3 GB file";
    public const string DanglingLink = "a link to nothing";
    public const string Garbage = "garbage bytes";

    private static readonly TimeSpan s_bound = TimeSpan.FromSeconds(20);

    /// <summary>Every form, for a table of cases.</summary>
    public static TheoryData<string> Forms => new() { Fifo, Folder, LinkToDevZero, Sparse, DanglingLink, Garbage };

    /// <summary>Bytes no file of the game holds: not UTF-8, not JSON, a NUL and a terminal escape.</summary>
    public static readonly byte[] GarbageBytes = [0x00, 0xFF, 0xFE, 0x7B, 0x22, 0xC3, 0x28, 0x0A, 0x1B, 0x5B, 0x32, 0x4A, 0x80, 0x0D];

    /// <summary>
    /// Puts <paramref name="form"/> at <paramref name="path"/>; anything that is not one of the forms
    /// is written as the file's text. Skips the test where this system cannot make the form.
    /// </summary>
    public static void Make(string path, string form)
    {
        switch (form)
        {
            case Fifo:
                Skip.IfNot(OperatingSystem.IsLinux(), "FIFOs are made with mkfifo on Linux");
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]))
                {
                    mkfifo.WaitForExit();
                    Assert.Equal(0, mkfifo.ExitCode);
                }
                break;
            case Folder:
                Directory.CreateDirectory(path);
                break;
            case LinkToDevZero:
                Skip.IfNot(File.Exists("/dev/zero"), "needs /dev/zero");
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case Sparse:
                // Sparse: the length costs no disk.
                using (var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write))
                    file.SetLength(3L << 30);
                break;
            case DanglingLink:
                Skip.If(OperatingSystem.IsWindows(), "a link needs rights that Windows does not give by default");
                File.CreateSymbolicLink(path, Path.Combine(Path.GetDirectoryName(path)!, "gone", "never-made"));
                break;
            case Garbage:
                File.WriteAllBytes(path, GarbageBytes);
                break;
            default:
                File.WriteAllText(path, form);
                break;
        }
    }

    /// <summary>Runs <paramref name="read"/> on a task; fails when it has not returned within the bound.</summary>
    public static async Task<T> Bounded<T>(string path, Func<T> read)
    {
        var task = Task.Run(read);
        try
        {
            return await task.WaitAsync(s_bound);
        }
        catch (TimeoutException)
        {
            await ReleaseAsync(path);
            throw new Xunit.Sdk.XunitException($"reading {path} had not returned after {s_bound.TotalSeconds} s");
        }
    }

    /// <summary>
    /// Opens the writing end of a FIFO at <paramref name="path"/>, when one is there, so that a reader
    /// blocked on it goes on; bounded too, since with no reader the open itself would wait.
    /// </summary>
    public static async Task ReleaseAsync(string path)
    {
        if (new FileInfo(path).LinkTarget is not null || FileProbe.KindOf(path) != FileKind.Other)
            return;
        var open = Task.Run(() =>
        {
            using (new FileStream(path, FileMode.Open, FileAccess.Write))
            {
            }
        });
        try
        {
            await open.WaitAsync(s_bound);
        }
        catch (TimeoutException)
        {
        }
    }
}
