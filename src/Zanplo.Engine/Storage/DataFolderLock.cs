namespace Zanplo.Engine.Storage;

/// <summary>
/// One running game per data folder: the lock file "instance.lock" held open with no sharing for
/// the whole run (on Linux the framework takes an exclusive flock on it, which the system drops
/// when the process ends, however it ends). Two games on one folder would overwrite each other's
/// saves and trip over each other's temporary files.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "instance.lock";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    public enum Outcome
    {
        Acquired,

        /// <summary>Another running game holds the folder.</summary>
        Held,

        /// <summary>The lock file cannot be made (a read-only folder): there is nothing to guard, saving fails anyway.</summary>
        Unavailable,
    }

    public static Outcome TryAcquire(string dataDirectory, out DataFolderLock? held, out string reason)
    {
        held = null;
        reason = "";
        var path = Path.Combine(dataDirectory, FileName);
        try
        {
            Directory.CreateDirectory(dataDirectory);
            if (FileProbe.KindOf(path) is not (FileKind.Missing or FileKind.Regular))
            {
                reason = $"{path} is not a regular file";
                return Outcome.Unavailable;
            }
            held = new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
            return Outcome.Acquired;
        }
        catch (UnauthorizedAccessException e)
        {
            reason = e.Message;
            return Outcome.Unavailable;
        }
        catch (IOException e) when (File.Exists(path))
        {
            reason = e.Message;
            return Outcome.Held;
        }
        catch (IOException e)
        {
            reason = e.Message;
            return Outcome.Unavailable;
        }
    }

    public void Dispose() => _file.Dispose();
}
