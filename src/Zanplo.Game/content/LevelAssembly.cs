/*
 * Adds to a built board the components that run a level and hands each one its references. Build
 * works in order of need: the interface objects and the star pool come first, the well takes the
 * pool, and the level controller takes the well, the tutorial and the interface parts. The buttons
 * are tied to the controller once it exists, and the drag input follows, needing only the board's
 * camera. The finished pieces go back to the caller as one record.
 */
using System.Numerics;
using Zanplo.Engine.Physics;
using Zanplo.Engine.Rendering;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.UI;
using Zanplo.Game.Board;
using Zanplo.Game.Play;

namespace Zanplo.Game.Content;

/// <summary>The level's pieces put into the scene "Main", with every reference the components need.</summary>
public sealed record LevelParts(GameManager Game, Well Well, DragManager Drag, Tutorial Tutorial, Hud Hud);

/// <summary>
/// The level's labels, bars and buttons. Plain interface objects for now; the screens give them
/// their look and place.
/// </summary>
public sealed record Hud(
    SceneObject Root,
    Label Level,
    SceneObject TimerPanel,
    Label Time,
    Image TimeBar,
    Label Stars,
    Button HintButton,
    Image HintFill,
    Label HintCount,
    Button ShuffleButton,
    Image ShuffleFill,
    Animator ShufflePulse,
    SceneObject CompleteScreen,
    SceneObject FailedScreen,
    Button ExtraTimeButton,
    Label ExtraTimeText);

/// <summary>Adds the level controller, the well's logic, the star pool, the drag input and the tutorial hand to the board.</summary>
public static class LevelAssembly
{
    /// <summary>
    /// Fixes the length of the array BuildStarPool fills, and so how many stars the well is given
    /// to work with.
    /// </summary>
    public const int MovingStarCount = 4;

    /// <summary>Height above the floor at which a held object is carried.</summary>
    public const float CarryHeight = 1.3f;

    /// <summary>Height of the tutorial hand's fingertip.</summary>
    public const float HandHeight = 1.15f;

    public static LevelParts Build(SceneBuild scene, BoardParts board)
    {
        var hud = BuildHud(scene);

        // Made before the well, whose init delegate stores this array.
        var stars = BuildStarPool(scene, board);
        var well = board.Well.AddComponent<Well>(w =>
        {
            w.leftTransform = board.LeftTransform;
            w.rightTransform = board.RightTransform;
            w.centerTransform = board.CenterTransform;
            w.leftDoor = board.LeftDoor;
            w.rightDoor = board.RightDoor;
            w.movingStars = stars;
        });

        var tutorialObject = scene.Add("Tutorial");
        // Switched off at once, so the hand stays hidden until something activates this object;
        // the controller gets the object itself for that, not just its component.
        tutorialObject.SetActive(false);
        var hand = tutorialObject.AddChild("Hand");
        hand.AddChild("Pointer", Vector3.Zero).AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = EffectMeshes.Hand;
            r.CastsShadow = false;
        });
        var tutorial = tutorialObject.AddComponent<Tutorial>(t =>
        {
            t.hand = hand;
            t.z = HandHeight;
        });

        var timerNode = scene.Add("TimeStarStart");
        // Set 1.4 along +x from the star counter. The counter's position is read once here, so
        // moving the counter later does not carry this node along.
        timerNode.Position = board.StarCounter.Position + new Vector3(1.4f, 0, 0);
        // The controller sits on the drop point's own object. Its hint and shuffle members are
        // filled in field by field rather than assigned, so they must already exist when this
        // delegate runs.
        var game = board.DropPoint.AddComponent<GameManager>(g =>
        {
            g.tutorial = tutorialObject;
            g.failRewardedButton = hud.ExtraTimeButton;
            g.failRewardedText = hud.ExtraTimeText;
            g.timeProgress = hud.TimeBar;
            g.well = well;
            g.timeStar = TimeStarTemplate();
            g.starStar = timerNode;
            g.starStop = board.StarCounter;
            g.shuffleHint = hud.ShufflePulse;
            g.levelCompleteUI = hud.CompleteScreen;
            g.levelFailedUI = hud.FailedScreen;
            g.playground = board.Playground;
            // The delegate runs on each new root after its body, colliders and model are in place.
            // The id it stores is the kind's index in this same template array, so the array's
            // order must not change.
            g.objectTemplates = ObjectKinds.CreateTemplates(static (root, id) => root.AddComponent<DraggableObject>(d => d.id = id));
            g.currentStarsLabel = hud.Stars;
            g.timeLabel = hud.Time;
            g.playLevelLabel = hud.Level;
            g.hint.hintProgress = hud.HintFill;
            g.hint.hintButton = hud.HintButton;
            g.hint.hintsLabel = hud.HintCount;
            g.shuffle.shuffleProgress = hud.ShuffleFill;
            g.shuffle.suffleButton = hud.ShuffleButton;
        });
        // Handlers are methods of the controller, so they can only be added after it is made,
        // although the buttons were built first.
        hud.HintButton.Clicked += game.Hint;
        hud.ShuffleButton.Clicked += game.Shuffle;
        hud.ExtraTimeButton.Clicked += game.PlayExtraTimeVideo;

        var dragRoot = scene.Add("DragManager");
        // CarryHeight is used three times: for the dragger's start, for the drag plane's y and for
        // the depth below. They have to agree, or a held object would be carried at a height other
        // than the one the depth was worked out for.
        var dragger = dragRoot.AddChild("Dragger", new Vector3(0, CarryHeight, 0));
        var joint = dragger.AddComponent<ConfigurableJoint>();
        var camera = board.Camera;
        var drag = dragRoot.AddComponent<DragManager>(d =>
        {
            // Layers 6 and 0 give 64 + 1 = 65, so static geometry is in the mask along with the
            // heap's objects.
            d.layerMask = GameLayers.Mask(GameLayers.Pickable, GameLayers.Default);
            d.dragger = dragger;
            d.joint = joint;
            d.y = CarryHeight;
            // Worked out once from the camera's present position and direction, so the camera must
            // be in its final place before Build is called.
            d.dist = DepthOf(camera, new Vector3(0, CarryHeight, 0.2f));
            d.mode = DragInputMode.Mouse;
        });

        return new LevelParts(game, well, drag, tutorial, hud);
    }

    // The depth along the camera's view axis of a point: screen points turned into world points
    // at this depth land near the carry plane over the middle of the board.
    private static float DepthOf(SceneObject camera, Vector3 point) =>
        Vector3.Dot(point - camera.Position, camera.Forward);

    /// <summary>
    /// Lays eight waypoints from above the well to the star counter, then makes the stars, which
    /// share that one array: moving a waypoint changes the route of every star in the pool.
    /// </summary>
    private static SceneObject[] BuildStarPool(SceneBuild scene, BoardParts board)
    {
        // Up out of the well, over the heap, and on to the star counter at the top of the screen.
        var centre = board.CenterTransform.Position;
        var target = board.StarCounter.Position;
        var path = scene.Add("StarPath");
        var points = new List<SceneObject>();
        for (var i = 0; i < 8; i++)
        {
            // Runs from 1/8 to 1, so the path's starting point itself is not a waypoint.
            var t = (i + 1) / 8f;
            var p = Vector3.Lerp(centre + new Vector3(0, 0.8f, 0), target, t);
            // Adds a hump to the straight line: about 0.34 at the first waypoint (t = 0.125), the
            // full 0.9 at the fourth (t = 0.5), and back to almost nothing at the last.
            p.Y += MathF.Sin(t * MathF.PI) * 0.9f;
            points.Add(path.AddChild($"Waypoint{i}", p));
        }
        // The sine of a rounded pi is not exactly zero, so the last waypoint is put right on the
        // target.
        points[^1].Position = target;
        var waypoints = points.ToArray();

        var pool = new SceneObject[MovingStarCount];
        for (var i = 0; i < pool.Length; i++)
        {
            var star = scene.Add($"MovingStar{i}");
            // Pool stars start inactive and stay unseen until something switches them on.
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
        return pool;
    }

    /// <summary>
    /// The build delegate makes a fresh child for each root, so every TimeStar turns to its own
    /// look and not to a shared one.
    /// </summary>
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

    private static Hud BuildHud(SceneBuild scene)
    {
        var root = scene.Add("Hud");
        var level = root.AddChild("LevelLabel").AddComponent<Label>();
        var timerPanel = root.AddChild("TimerPanel");
        var time = timerPanel.AddChild("TimeLabel").AddComponent<Label>();
        var bar = timerPanel.AddChild("TimeProgress").AddComponent<Image>(i => i.Fill = FillMethod.Horizontal);
        var stars = root.AddChild("StarsLabel").AddComponent<Label>();
        var hint = root.AddChild("HintButton");
        var hintButton = hint.AddComponent<Button>();
        var hintFill = hint.AddChild("HintProgress").AddComponent<Image>(i => i.Fill = FillMethod.Radial);
        var hintCount = hint.AddChild("HintsLabel").AddComponent<Label>();
        var shuffle = root.AddChild("ShuffleButton");
        var shuffleButton = shuffle.AddComponent<Button>();
        var shuffleFill = shuffle.AddChild("ShuffleProgress").AddComponent<Image>(i => i.Fill = FillMethod.Radial);
        var pulse = shuffle.AddComponent<Animator>();

        // Both end screens start hidden. The extra-time button and its text are children of the
        // failed screen, so they show only while it does.
        var complete = root.AddChild("LevelComplete");
        complete.SetActive(false);
        var failed = root.AddChild("LevelFailed");
        failed.SetActive(false);
        var extra = failed.AddChild("ExtraTimeButton").AddComponent<Button>();
        var extraText = failed.AddChild("ExtraTimeText").AddComponent<Label>();

        // Arguments go by position and several neighbours share a type, so swapping two labels or
        // two fills would still compile; keep this order in step with the record.
        return new Hud(root, level, timerPanel, time, bar, stars, hintButton, hintFill, hintCount, shuffleButton, shuffleFill, pulse,
            complete, failed, extra, extraText);
    }
}
