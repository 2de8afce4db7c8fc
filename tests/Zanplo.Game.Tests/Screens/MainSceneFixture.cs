using System.Numerics;
using Zanplo.Engine;
using Zanplo.Engine.Hosting;
using Zanplo.Engine.Platform;
using Zanplo.Engine.UI;
using Zanplo.Game.Content.Scenes;
using Zanplo.Game.Play;
using Zanplo.Game.Play.Settings;
using Zanplo.Game.Screens;

namespace Zanplo.Game.Tests.Screens;

/// <summary>
/// The real scene "Main" in a headless 540 x 960 window with the interface installed, played
/// through the scripted pointer and keys as a player would: a tap is a click, the mouse pressed
/// on a button's middle in one frame and let go in the next.
/// </summary>
internal sealed class MainSceneFixture : IDisposable
{
    public MainSceneFixture(GameStartOptions? options = null, int levelIndex = 0, float coolDown = 30f, string? dataDirectory = null,
        Action<Runtime>? beforeStart = null, int seed = 21, bool audio = false, float uiScale = 1f)
    {
        Host = new HeadlessHost(new RuntimeOptions { CaptureLog = true, Seed = seed, DataDirectory = dataDirectory });
        // Silent audio that remembers what was played, for tests that listen for a sound.
        if (audio)
            AudioTestSupport.Install(Runtime);
        beforeStart?.Invoke(Runtime);
        if (levelIndex != 0)
            Runtime.Store.SetInt(StoredSettings.CurrentLevelIndex.Key, levelIndex);
        Ui = UiSystem.Install(Runtime, uiScale);
        ZanploGame.Start(Runtime, options ?? new GameStartOptions(), MainScene.Name);
        Game = GameManager.Instance!;
        Game.hint.hintFreezDuration = coolDown;
        Game.shuffle.suffleFreezDuration = coolDown;
        Step();
        Flow = Runtime.FindComponent<ScreenFlow>()!;
        Hud = Runtime.FindComponent<LevelHud>(includeInactive: true)!;
        Pause = Runtime.FindComponent<PauseUI>(includeInactive: true)!;
        Menu = Runtime.FindComponent<MainMenu>(includeInactive: true)!;
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public HeadlessPlatform Platform => (HeadlessPlatform)Runtime.Platform;
    public UiSystem Ui { get; }
    public GameManager Game { get; }
    public ScreenFlow Flow { get; }
    public LevelHud Hud { get; }
    public PauseUI Pause { get; }
    public MainMenu Menu { get; }

    public bool Paused => Pause.Owner.ActiveSelf;
    public bool MenuShown => Menu.Owner.ActiveInHierarchy;

    /// <summary>The countdown runs: the level's setup is over and nothing stopped it.</summary>
    public bool CountingDown => Game.IsTimerRunning(GameManager.SecondDownName);

    public void Step(int frames = 1) => Host.Step(frames);

    public void RunSeconds(double seconds) => Host.RunSeconds(seconds);

    /// <summary>Runs until the level's countdown has started.</summary>
    public void UntilCountingDown() => Assert.True(Host.RunUntil(() => CountingDown, 600), "the level never started its countdown");

    /// <summary>The component on the object named <paramref name="name"/> under the screen object named <paramref name="screen"/>.</summary>
    public T On<T>(string screen, string name) where T : class
    {
        var root = Runtime.AllObjects().FirstOrDefault(o => o.Name == screen) ?? throw new InvalidOperationException($"no '{screen}'");
        foreach (var o in root.Descendants())
        {
            if (o.Name == name && o.GetComponent<T>() is { } c)
                return c;
        }
        throw new InvalidOperationException($"no {typeof(T).Name} '{name}' on '{screen}'");
    }

    public Button ButtonOn(string screen, string name) => On<Button>(screen, name);

    /// <summary>The component on the object reached by the names in turn, each under the one before, from the screen object named <paramref name="screen"/>.</summary>
    public T OnPath<T>(string screen, params string[] names) where T : class
    {
        var at = Runtime.AllObjects().FirstOrDefault(o => o.Name == screen) ?? throw new InvalidOperationException($"no '{screen}'");
        foreach (var name in names)
            at = at.Descendants().FirstOrDefault(o => o.Name == name) ?? throw new InvalidOperationException($"no '{name}' under '{at.Name}'");
        return at.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on '{at.Name}'");
    }

    public static Vector2 MiddleOf(RectTransform rect) => rect.ScreenRect.Center;

    public void Tap(Vector2 at)
    {
        Host.Input.PressPointer(at);
        Step();
        Host.Input.ReleasePointer(at);
        Step();
    }

    public void Tap(Engine.Scenes.Component element)
    {
        var rect = element.GetComponent<RectTransform>()!;
        // A screen shown by the last frame's updates is laid out at the start of the next one.
        Ui.Layout(Runtime);
        Assert.True(rect.Owner.ActiveInHierarchy, $"'{rect.Owner.Name}' is not on the screen");
        Tap(MiddleOf(rect));
    }

    public void PressKey(Engine.Input.Key key)
    {
        Host.Input.PressKey(key);
        Step();
    }

    public void Dispose() => Host.Dispose();
}
