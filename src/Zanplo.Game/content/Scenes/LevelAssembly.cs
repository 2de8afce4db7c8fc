using System.Numerics;
using Zanplo.Engine.Input;
using Zanplo.Engine.Physics;
using Zanplo.Engine.Rendering;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.UI;
using Zanplo.Game.Board;
using Zanplo.Game.Play;
using Zanplo.Game.Screens;
using Zanplo.Game.Screens.Texts;

namespace Zanplo.Game.Content.Scenes;

/// <summary>The level's pieces put into the scene "Main", with every reference the components need.</summary>
public sealed record LevelParts(GameManager Game, Well Well, DragManager Drag, Tutorial Tutorial, Hud Hud, LevelScreens Screens);

/// <summary>The screens around the level, on the interface canvas over the board.</summary>
public sealed record LevelScreens(Canvas Canvas, ScreenFlow Flow, PauseScreen Pause, LevelEndScreens End);

/// <summary>Adds the level controller, the well's logic, the star pool, the drag input and the tutorial hand to the board.</summary>
public static class LevelAssembly
{
    public const int MovingStarCount = 4;

    /// <summary>Height above the floor at which a held object is carried.</summary>
    public const float CarryHeight = 1.3f;

    /// <summary>Height of the arc the tutorial hand lifts its object by on the way to the well.</summary>
    public const float HandArc = 0.15f;

    public static LevelParts Build(SceneBuild scene, BoardParts board)
    {
        var canvas = scene.Add("Interface");
        var ui = canvas.AddComponent<Canvas>();
        var hud = LevelHud.Build(canvas);
        var (hoverBox, hoverText) = HoverLabel.BuildLabel(canvas);
        var end = LevelEndScreens.Build(canvas);
        var pause = PauseUI.Build(canvas);
        // Over every other canvas, dialogs included, so a button's tooltip is never hidden.
        var tips = scene.Add("Tooltips");
        tips.AddComponent<Canvas>(c => c.SortOrder = 90);
        TipLabel.Build(tips);
        ControlHints.Build(tips);

        var stars = BuildStarPool(scene, board);
        var well = AddWell(board, stars.Pool);
        var (tutorialObject, tutorial) = BuildTutorial(scene);
        var timerNode = AnchorStarCounter(scene, board, hud, stars.Waypoints);
        var game = AddGame(board, hud, end, well, tutorialObject, timerNode);
        AddNet(board);
        var flow = AddScreenFlow(canvas, game, hud, pause, end);
        var drag = BuildDrag(scene, board.Camera);
        canvas.AddComponent<CursorHint>(c => c.drag = drag);
        drag.Owner.AddComponent<KeyboardSelection>(k => k.drag = drag);
        canvas.AddComponent<HoverLabel>(h =>
        {
            h.drag = drag;
            h.canvas = ui;
            h.box = hoverBox;
            h.text = hoverText;
        });

        return new LevelParts(game, well, drag, tutorial, hud, new LevelScreens(ui, flow, pause, end));
    }

    private static Well AddWell(BoardParts board, SceneObject[] starPool) =>
        board.Well.AddComponent<Well>(w =>
        {
            w.leftTransform = board.LeftTransform;
            w.rightTransform = board.RightTransform;
            w.centerTransform = board.CenterTransform;
            w.leftDoor = board.LeftDoor;
            w.rightDoor = board.RightDoor;
            w.movingStars = starPool;
        });

    private static (SceneObject Root, Tutorial Tutorial) BuildTutorial(SceneBuild scene)
    {
        var tutorialObject = scene.Add("Tutorial");
        tutorialObject.SetActive(false);
        var hand = tutorialObject.AddChild("Hand");
        var pointer = hand.AddChild("Pointer", Vector3.Zero);
        // The finger runs from the fingertip towards the camera and a little to the right, nearly
        // level: the hand reaches in from the side nearest the camera, lies below and beside its
        // object on the screen, never over it, and shows side-on rather than end-on.
        var reach = Vector3.Normalize(new Vector3(0.45f, 0.15f, 1f));
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, reach));
        pointer.LocalRotation = Quaternion.CreateFromAxisAngle(axis, MathF.Acos(Vector3.Dot(Vector3.UnitY, reach)));
        pointer.LocalScale = new Vector3(1.5f);
        pointer.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = EffectMeshes.Hand;
            r.CastsShadow = false;
        });
        var tutorial = tutorialObject.AddComponent<Tutorial>(t =>
        {
            t.hand = hand;
            t.pointer = pointer;
            t.reach = reach;
            t.z = HandArc;
        });
        return (tutorialObject, tutorial);
    }

    // Keeps the star counter, the stars' path and the time stars' start under their interface
    // parts; returns the node the time stars leave from.
    private static SceneObject AnchorStarCounter(SceneBuild scene, BoardParts board, Hud hud, SceneObject[] waypoints)
    {
        var timerNode = scene.Add("TimeStarStart");
        timerNode.Position = board.StarCounter.Position + new Vector3(1.4f, 0, 0);
        board.StarCounter.AddComponent<StarCounterAnchor>(a =>
        {
            a.counter = hud.StarCounter;
            a.starCounter = board.StarCounter;
            a.timer = hud.TimerPanel.GetComponent<RectTransform>();
            a.timeStarStart = timerNode;
            a.waypoints = waypoints;
            a.pathStart = StarPathStart(board);
            a.depth = DepthOf(board.Camera, board.StarCounter.Position);
        });
        return timerNode;
    }

    private static GameManager AddGame(BoardParts board, Hud hud, LevelEndScreens end, Well well, SceneObject tutorialObject, SceneObject timerNode)
    {
        var game = board.DropPoint.AddComponent<GameManager>(g =>
        {
            g.tutorial = tutorialObject;
            g.failRewardedButton = end.ExtraTime;
            g.failRewardedText = end.ExtraTimeText;
            g.timeProgress = hud.TimeBar;
            g.well = well;
            g.timeStar = TimeStarTemplate();
            g.starStar = timerNode;
            g.starStop = board.StarCounter;
            g.shuffleHint = hud.ShufflePulse;
            g.levelCompleteUI = end.Complete;
            g.levelFailedUI = end.Failed;
            g.playground = board.Playground;
            g.objectTemplates = ObjectKinds.CreateTemplates(static (root, id) =>
            {
                var draggable = root.AddComponent<DraggableObject>();
                draggable.id = id;
                draggable.sentLayer = GameLayers.Sent;
            });
            g.currentStarsLabel = hud.Stars;
            g.timeLabel = hud.Time;
            g.playLevelLabel = hud.Level;
            g.hint.hintProgress = hud.HintFill;
            g.hint.hintButton = hud.HintButton;
            g.hint.hintsLabel = hud.HintCount;
            g.hint.SecondsLabel = hud.HintSeconds;
            g.shuffle.shuffleProgress = hud.ShuffleFill;
            g.shuffle.suffleButton = hud.ShuffleButton;
            g.shuffle.SecondsLabel = hud.ShuffleSeconds;
        });
        hud.HintButton.Clicked += game.Hint;
        hud.ShuffleButton.Clicked += game.Shuffle;
        // Their tooltips say what they do and, while they cool down, when they are ready.
        hud.HintButton.Owner.AddComponent<ButtonTip>(t =>
        {
            t.entry = MenuTexts.Tips.Hint;
            t.key = Key.H;
            t.pad = GamepadButtons.LeftShoulder;
            t.secondsLeft = () => game.hint.freezHint ? game.hint.SecondsLeft : 0;
            t.blocked = () => game.hint.availableHints == 0 ? MenuTexts.Tips.NoHints : null;
        });
        hud.ShuffleButton.Owner.AddComponent<ButtonTip>(t =>
        {
            t.entry = MenuTexts.Tips.Shuffle;
            t.key = Key.S;
            t.pad = GamepadButtons.RightShoulder;
            t.secondsLeft = () => game.shuffle.freezShuffle ? game.shuffle.SecondsLeft : 0;
        });
        hud.PauseButton.Owner.AddComponent<ButtonTip>(t =>
        {
            t.entry = MenuTexts.Tips.Pause;
            t.key = Key.Escape;
            t.pad = GamepadButtons.Start;
        });
        end.ExtraTime.Clicked += game.PlayExtraTimeVideo;
        return game;
    }

    // Whatever leaves the playground or comes to rest out of every pick ray's reach goes back on the heap.
    private static PlaygroundNet AddNet(BoardParts board) =>
        board.DropPoint.AddComponent<PlaygroundNet>(n =>
        {
            n.dropPoint = board.DropPoint;
            n.halfWidth = BoardLayout.HalfWidth;
            n.backZ = BoardLayout.BackZ;
            n.frontZ = BoardLayout.FrontZ;
            n.floorTop = 0;
            n.lidBottom = BoardLayout.LidBottom;
            n.blockingMask = GameLayers.Mask(GameLayers.Default);
        });

    private static ScreenFlow AddScreenFlow(SceneObject canvas, GameManager game, Hud hud, PauseScreen pause, LevelEndScreens end)
    {
        hud.Controls.game = game;
        hud.Controls.pause = pause.Pause;
        var flow = canvas.AddComponent<ScreenFlow>(f =>
        {
            f.game = game;
            f.hud = hud.Root;
            f.pause = pause.Pause;
            f.levelComplete = end.Complete;
            f.levelFailed = end.Failed;
        });
        Bind(flow, pause, end);
        return flow;
    }

    private static DragManager BuildDrag(SceneBuild scene, SceneObject camera)
    {
        var dragRoot = scene.Add("DragManager");
        var dragger = dragRoot.AddChild("Dragger", new Vector3(0, CarryHeight, 0));
        var joint = dragger.AddComponent<ConfigurableJoint>();
        return dragRoot.AddComponent<DragManager>(d =>
        {
            d.layerMask = GameLayers.Mask(GameLayers.Pickable, GameLayers.Sent, GameLayers.Default);
            d.dragger = dragger;
            d.joint = joint;
            d.y = CarryHeight;
            d.dist = DepthOf(camera, new Vector3(0, CarryHeight, 0.2f));
            d.mode = DragInputMode.Mouse;
            d.boundsMin = new Vector2(-BoardLayout.HalfWidth, BoardLayout.BackZ);
            d.boundsMax = new Vector2(BoardLayout.HalfWidth, BoardLayout.FrontZ);
        });
    }

    // The depth along the camera's view axis of a point: screen points turned into world points
    // at this depth land near the carry plane over the middle of the board.
    private static float DepthOf(SceneObject camera, Vector3 point) =>
        Vector3.Dot(point - camera.Position, camera.Forward);

    private static Vector3 StarPathStart(BoardParts board) => board.CenterTransform.Position + new Vector3(0, 0.8f, 0);

    private static (SceneObject[] Pool, SceneObject[] Waypoints) BuildStarPool(SceneBuild scene, BoardParts board)
    {
        // Up out of the well, over the heap, and on to the star counter at the top of the screen.
        var path = scene.Add("StarPath");
        var waypoints = new SceneObject[8];
        for (var i = 0; i < waypoints.Length; i++)
            waypoints[i] = path.AddChild($"Waypoint{i}", Vector3.Zero);
        StarCounterAnchor.LayPath(waypoints, StarPathStart(board), board.StarCounter.Position);

        var pool = new SceneObject[MovingStarCount];
        for (var i = 0; i < pool.Length; i++)
        {
            var star = scene.Add($"MovingStar{i}");
            star.SetActive(false);
            star.AddChild("Look").AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = EffectMeshes.Star;
                r.Unlit = true;
                r.CastsShadow = false;
            });
            star.AddComponent<MovingStar>(m => m.waypoints = waypoints);
            pool[i] = star;
        }
        return (pool, waypoints);
    }

    private static Template TimeStarTemplate() => new("TimeStar", root =>
    {
        var look = root.AddChild("Star");
        look.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = EffectMeshes.Star;
            r.Unlit = true;
            r.CastsShadow = false;
        });
        root.AddComponent<TimeStar>(t => t.star = look);
    });

    // What the screens' buttons do.
    private static void Bind(ScreenFlow flow, PauseScreen pause, LevelEndScreens end)
    {
        pause.Home.Clicked += flow.PauseHome;
        pause.Restart.Clicked += flow.PauseRestart;
        end.NextLevel.Clicked += flow.NextLevel;
        end.CompleteHome.Clicked += flow.Home;
        end.Restart.Clicked += flow.Restart;
        end.FailedHome.Clicked += flow.Home;
    }
}
