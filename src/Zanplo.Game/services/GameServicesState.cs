using Zanplo.Engine;
using Zanplo.Engine.Storage;
using Zanplo.Game.Play.Settings;

namespace Zanplo.Game.Services;

/// <summary>What the game-services manager keeps for the whole run, beside its panel (which goes with its scene).</summary>
internal sealed class GameServicesState
{
    public bool UserHasDenied;
    public bool ShowLeaderboard;
    public bool InitDone;

    /// <summary>A level read from the server while a level was under way, applied when it ends.</summary>
    public int PendingLevel;

    /// <summary>The runtime's state, made on first use.</summary>
    public static GameServicesState Of(Runtime runtime) => runtime.Services.GetOrAdd(runtime.Store, Following);

    /// <summary>A state whose refusal follows every later write of "userHasDenied", an import's too.</summary>
    public static GameServicesState Following(KeyValueStore store)
    {
        var state = new GameServicesState();
        StoredSettings.UserHasDenied.Watch(store, () => state.UserHasDenied = StoredSettings.UserHasDenied.Read(store));
        return state;
    }
}
