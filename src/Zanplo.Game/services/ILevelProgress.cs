using Zanplo.Engine;

namespace Zanplo.Game.Services;

/// <summary>
/// The player's level as the game services see it: a sign-in on another device may bring a level
/// kept on the progress server that is ahead of this one. The level controller registers itself
/// under this type, so the services raise the level without knowing the controller.
/// </summary>
public interface ILevelProgress
{
    /// <summary>The level controller of the runtime's scene, or null outside "Main".</summary>
    static ILevelProgress? Of(Runtime runtime) => runtime.Services.Get<ILevelProgress>();

    /// <summary>From a level's setup until its win, loss or cancel: a level restored meanwhile waits for its end.</summary>
    bool IsLevelUnderway { get; }

    /// <summary>
    /// Makes <paramref name="levelNumber"/> (one-based) the next level to play when it is ahead of
    /// the current one. The store is not written here: the raised index is stored when the next level ends.
    /// </summary>
    void RaiseLevel(int levelNumber);
}
