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

    /// <summary>
    /// Takes the folder's lock. <paramref name="reason"/> says why it was not taken, or, when it
    /// was, what stood in its place and was put right (else it is empty).
    /// </summary>
    public static Outcome TryAcquire(string dataDirectory, out DataFolderLock? held, out string reason)
    {
        held = null;
        reason = "";
        var path = Path.Combine(dataDirectory, FileName);
        try
        {
            Directory.CreateDirectory(dataDirectory);
            var kind = FileProbe.KindOf(path);
            // A link to nothing holds no running game (a game's lock file is always a regular file,
            // and a link to a live one is followed as it stands): it gives way to a lock file.
            if (kind == FileKind.Missing && new FileInfo(path).LinkTarget is { } target)
            {
                File.Delete(path);
                reason = $"{path} was a link to {target}, which does not exist; it was replaced by a lock file";
            }
            else if (kind != FileKind.Regular && kind != FileKind.Missing)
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
        catch (IOException e) when (FileProbe.KindOf(path) == FileKind.Regular)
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
