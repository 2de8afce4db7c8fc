using Zanplo.Engine.Physics;
using Zanplo.Engine.UI;
using Zanplo.Game.Play.Replays;
using Zanplo.Game.Play.Settings;

namespace Zanplo.Game.Play;

// Each level is drawn from a seed of its own, and what else of the player's state its play
// depends on is noted with it: together with the input, that is the level's replay.
public sealed partial class GameManager
{
    /// <summary>The frame duration a replay's frames are counted in unless a frame says otherwise.</summary>
    public const double ReplayFrameStep = 1.0 / 60.0;

    private int? _givenSeed;

    /// <summary>The next level set up draws from this seed instead of a fresh one (a replay's re-run).</summary>
    public void UseSeedForNextLevel(int seed) => _givenSeed = seed;

    /// <summary>The level's seed: the one given, a daily board's (the same for every player on its date), or the next draw of the runtime's random.</summary>
    private int ChooseLevelSeed(int? given) => given ?? (DailyDate is { } date ? DailyBoard.Seed(date) : Runtime.Random.Range(0, int.MaxValue));

    private ReplayStart ReplayStartOf(int seed) => new()
    {
        LevelIndex = currentLevelIndex,
        FreeMode = _isFreeMode,
        LevelSeed = seed,
        BoardDate = DailyDate is { } date ? DailyBoard.Text(date) : null,
        RelaxedTime = _relaxedTime,
        Hints = StoredSettings.Hints.Read(Store),
        TutorialLearnt = StoredSettings.Tutorial.IsStored(Store),
        DoubleClick = StoredSettings.DoubleClick.Read(Store),
        CalmMotion = StoredSettings.CalmMotion.Read(Store),
        Locale = StoredSettings.SelectedLocale.Read(Store),
        ScreenWidth = Runtime.Screen.Width,
        ScreenHeight = Runtime.Screen.Height,
        DpiScale = Runtime.Screen.DpiScale,
        UiScale = Runtime.GetSystem<UiSystem>()?.UserScale ?? 0f,
        DeterministicPhysics = Runtime.GetSystem<PhysicsWorld>()?.Deterministic ?? false,
        StartGameTime = Runtime.Clock.GameTime,
        StartRealTime = Runtime.Clock.RealTime,
        FrameStep = ReplayFrameStep,
    };
}
