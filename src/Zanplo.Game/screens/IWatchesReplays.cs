using Zanplo.Engine;
using Zanplo.Engine.Scenes;

namespace Zanplo.Game.Screens;

/// <summary>
/// Playing a kept replay back in the window, beside the game: registered by a host that can show
/// one; none headless. Every member is used on the main thread, and its events are raised there.
/// </summary>
public interface IWatchesReplays
{
    /// <summary>The runtime's replay watching, or null where none can be shown.</summary>
    static IWatchesReplays? Of(Runtime runtime) => runtime.Services.Get<IWatchesReplays>();

    /// <summary>Reads the replay off the main thread and starts it; <paramref name="refused"/> gets the reason when it cannot be played.</summary>
    void Watch(string path, Action<string> refused);

    /// <summary>Ends the replay being watched, if any; <see cref="Stopped"/> follows.</summary>
    void Stop();

    bool IsWatching { get; }

    bool Paused { get; set; }

    /// <summary>Recorded frames played per frame of the window: 1, 2 or 4.</summary>
    int Speed { get; set; }

    /// <summary>How far the replay has played, 0 to 1.</summary>
    float Progress { get; }

    /// <summary>The playback controls, drawn over the replay (the rest of the game's interface is not).</summary>
    SceneObject? Controls { get; set; }

    event Action? Started;

    event Action? Stopped;
}
