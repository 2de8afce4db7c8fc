/*
 * Builds a small playable level in a headless host, so that tests can drive the real GameManager
 * and Well without the full game scene. The constructor installs physics and audio, lets the
 * caller prepare the store, loads the scene through Build and runs one frame; after that the
 * properties are ready to use. Tests then place cubes, start the clock with Play or a level
 * through Game, and advance time with Step or RunSeconds. The fixture owns the host, so disposing
 * the fixture ends the run.
 */
using System.Numerics;
using Zanplo.Engine;
using Zanplo.Engine.Hosting;
using Zanplo.Engine.Physics;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.UI;
using Zanplo.Game.Board;
using Zanplo.Game.Content;
using Zanplo.Game.Play;

namespace Zanplo.Game.Tests;

/// <summary>
/// The smallest level scene: a floor, a well with its places, doors, trigger and a pool of moving
/// stars, a level controller with its labels, and cube objects made by hand. Frames of 1/60 s.
/// </summary>
internal sealed class LevelFixture : IDisposable
{
    public const int PickableLayer = 8;
    /// <summary>
    /// The height is half that of the 0.8 high trigger box, so the trigger's underside rests on the
    /// floor's top at y = 0.
    /// </summary>
    public static readonly Vector3 WellCentre = new(0, 0.4f, 0);

    public LevelFixture(Action<GameManager>? configure = null, int? seed = 11, Action<Zanplo.Engine.Storage.KeyValueStore>? storeBefore = null)
    {
        Host = new HeadlessHost(new RuntimeOptions { CaptureLog = true, Seed = seed });
        Physics = PhysicsWorld.Install(Runtime);
        AudioTestSupport.Install(Runtime);
        // Stored values are written before the scene loads, so that whatever reads them during
        // loading or in the first frame sees the caller's values.
        storeBefore?.Invoke(Runtime.Store);
        // Register only names the builder; Build runs during LoadNow. The lookups of Game and Well
        // therefore have to come after the load.
        Runtime.Scenes.Register("Level", scene => Build(scene, configure));
        Runtime.Scenes.LoadNow("Level");
        Game = GameManager.Instance!;
        Well = Runtime.FindComponent<Well>()!;
        // The game makes its audio manager with the scene; its first frame reads the settings.
        _ = Zanplo.Game.Screens.Sound.AudioManager.Instance;
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public PhysicsWorld Physics { get; }
    public GameManager Game { get; }
    public Well Well { get; }
    /// <summary>
    /// This and the scene properties below are assigned in Build, which the constructor triggers,
    /// so the null! initialisers are replaced before a test can see them.
    /// </summary>
    public SceneObject Playground { get; private set; } = null!;
    public Label StarsLabel { get; private set; } = null!;
    public Label TimeLabel { get; private set; } = null!;
    public Label LevelLabel { get; private set; } = null!;
    public SceneObject[] Stars { get; private set; } = [];
    public Animator ShuffleHint { get; private set; } = null!;
    public SceneObject CompleteScreen { get; private set; } = null!;
    public SceneObject FailedScreen { get; private set; } = null!;
    public Button FailButton { get; private set; } = null!;
    public Label FailText { get; private set; } = null!;
    public SceneObject Waypoint { get; private set; } = null!;

    private void Build(SceneBuild scene, Action<GameManager>? configure)
    {
        var floor = scene.Add("Floor");
        // The box is 1 high and centred at -0.5, which puts its top at y = 0.
        floor.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>(c => c.Size = new Vector3(10, 1, 10));

        Playground = scene.Add("Playground");

        var wellObj = scene.Add("Well");
        wellObj.Position = WellCentre;
        var left = wellObj.AddChild("leftTransform", new Vector3(-0.35f, 0, 0));
        var right = wellObj.AddChild("rightTransform", new Vector3(0.35f, 0, 0));
        var centre = wellObj.AddChild("centerTransform", Vector3.Zero);
        var leftDoor = wellObj.AddChild("LeftDoor", new Vector3(-0.2f, -0.35f, 0));
        var rightDoor = wellObj.AddChild("RightDoor", new Vector3(0.2f, -0.35f, 0));
        var trigger = wellObj.AddChild("WellVolume", Vector3.Zero);
        trigger.Tag = DraggableObject.WellTag;
        // It reaches 0.6 to each side and 0.4 to front and back of the centre, so both side places
        // at 0.35 lie inside. As a trigger it reports bodies without blocking them.
        trigger.AddComponent<BoxCollider>(c => { c.Size = new Vector3(1.2f, 0.8f, 0.8f); c.IsTrigger = true; });

        Waypoint = scene.Add("StarCounter");
        Waypoint.Position = new Vector3(0, 3, 0);
        var stars = new List<SceneObject>();
        for (var i = 0; i < 2; i++)
        {
            var star = scene.Add($"MovingStar{i}");
            // The stars wait inactive as a pool that the well receives through movingStars.
            star.SetActive(false);
            var mid = new SceneObject("mid") { LocalPosition = new Vector3(0, 1.5f, 0) };
            // The midpoint is added to the scene and not under the star, so it stays in place
            // while the star travels past it to the counter.
            scene.Add(mid);
            star.AddComponent<MovingStar>(m => m.waypoints = [mid, Waypoint]);
            stars.Add(star);
        }
        Stars = [.. stars];

        // The well comes after its children and the stars because the setup below hands it those
        // finished objects.
        wellObj.AddComponent<Well>(w =>
        {
            w.leftTransform = left;
            w.rightTransform = right;
            w.centerTransform = centre;
            w.leftDoor = leftDoor;
            w.rightDoor = rightDoor;
            w.movingStars = Stars;
        });

        var hud = scene.Add("Hud");
        StarsLabel = hud.AddChild("Stars").AddComponent<Label>();
        LevelLabel = hud.AddChild("Level").AddComponent<Label>();
        var timerPanel = hud.AddChild("TimerPanel");
        TimeLabel = timerPanel.AddChild("Time").AddComponent<Label>();
        ShuffleHint = hud.AddChild("ShuffleButton").AddComponent<Animator>();
        CompleteScreen = hud.AddChild("LevelComplete");
        // Both end screens start hidden, so a test can take ActiveSelf as proof that the level was
        // won or lost.
        CompleteScreen.SetActive(false);
        FailedScreen = hud.AddChild("LevelFailed");
        FailedScreen.SetActive(false);
        FailButton = FailedScreen.AddChild("ExtraTime").AddComponent<Button>();
        FailText = FailedScreen.AddChild("ExtraTimeText").AddComponent<Label>();

        var controller = scene.Add("GameManager");
        controller.Position = new Vector3(0, 3, -2);
        // The controller is added last: it needs the Well component and the labels, buttons and
        // screens made above.
        controller.AddComponent<GameManager>(g =>
        {
            g.well = wellObj.GetComponent<Well>();
            g.playground = Playground;
            g.currentStarsLabel = StarsLabel;
            g.timeLabel = TimeLabel;
            g.playLevelLabel = LevelLabel;
            g.shuffleHint = ShuffleHint;
            g.levelCompleteUI = CompleteScreen;
            g.levelFailedUI = FailedScreen;
            g.failRewardedButton = FailButton;
            g.failRewardedText = FailText;
            // Templates sit at the index equal to their id, 0 to 19, so a kind id used as an index
            // finds its own cube.
            g.objectTemplates = [.. Enumerable.Range(0, 20).Select(CubeTemplate)];
            // The caller's changes run after the defaults and can therefore override any of them,
            // including the templates.
            configure?.Invoke(g);
        });
    }

    /// <summary>
    /// The parts mirror what a real kind's template builds: tag, layer, body, collider and a model
    /// as first child. Here the model is an empty object, so the cube has physics but nothing to
    /// draw.
    /// </summary>
    public static Template CubeTemplate(int id) => new($"Cube{id}", root =>
    {
        root.Tag = ObjectKinds.DraggableTag;
        root.Layer = PickableLayer;
        root.AddComponent<RigidBody>(b => b.Mass = 0.5f);
        root.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.3f));
        root.AddChild("Model");
        root.AddComponent<DraggableObject>(d => d.id = id);
    });

    /// <summary>Places a cube of kind <paramref name="id"/> under the playground; it starts in the next frame.</summary>
    public DraggableObject Place(int id, Vector3 position)
    {
        // The playground is passed as parent, and the component is certain to exist because
        // CubeTemplate adds it.
        var obj = Runtime.Instantiate(CubeTemplate(id), position, Quaternion.Identity, Playground);
        return obj.GetComponent<DraggableObject>()!;
    }

    /// <summary>Places a cube and runs frames until it is past its first second (no longer shuffling).</summary>
    public DraggableObject PlaceSettled(int id, Vector3 position)
    {
        var d = Place(id, position);
        // 62 frames of 1/60 s are about 1.03 s, just over the first second. The cube falls during
        // that time, so it may no longer be at the given position.
        Step(62);
        return d;
    }

    /// <summary>Starts a level as if it were running, without the setup: playing, with time on the clock.</summary>
    public void Play(float seconds = 60)
    {
        // Only the state fields are set and no level start is called, so the test supplies its own
        // objects. Both times get the same value, which makes the clock start full.
        Game.isPlaying = true;
        Game.totalTime = seconds;
        Game.remainingTime = seconds;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void RunSeconds(double seconds) => Host.RunSeconds(seconds);

    public int LogCount(string text) => Runtime.Log.Count(text);

    public void Dispose() => Host.Dispose();
}
