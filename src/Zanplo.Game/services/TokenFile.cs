using Zanplo.Engine.Diagnostics;
using Zanplo.Engine.Storage;
using Zanplo.Engine.Web;

namespace Zanplo.Game.Services;

/// <summary>
/// Reads a file that holds a player and its secret token ("player-token.json", "game-services.json"):
/// a regular file of at most <see cref="MaxBytes"/> only, so that a FIFO, a device or a huge file
/// in its place costs the worker nothing. Anything but a missing file or a usable player is logged
/// with what the game does instead. Safe on any thread.
/// </summary>
internal static class TokenFile
{
    // A player id, a token of at most 256 characters and a name, with room to spare.
    public const int MaxBytes = 4096;

    /// <summary>The record in the file at <paramref name="path"/> when it reads and is <paramref name="usable"/>, else null.</summary>
    public static T? Read<T>(string path, Log log, Func<T, bool> usable, string instead)
        where T : class
    {
        var name = Path.GetFileName(path);
        var text = SmallFile.ReadText(path, MaxBytes, out var problem);
        if (text is null)
        {
            if (problem is not null)
                log.Error($"{name} could not be read ({problem}); {instead}.");
            return null;
        }
        if (!Json.TryRead<T>(text, out var saved, log, name))
        {
            log.Error($"{name}: {instead}.");
            return null;
        }
        if (!usable(saved))
        {
            log.Error($"{name} does not hold a usable player and token; {instead}.");
            return null;
        }
        return saved;
    }
}
