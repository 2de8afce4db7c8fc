/*
 * Tests the tutorial hand, which rests on an object, glides to the well and jumps back, and moves
 * to another object when the board changes. The first class uses a bare level with a few
 * hand-placed pairs and a plain hand, to check timing and the choice of target. The second runs
 * the full main scene with its real camera and models, to check what the player sees on the
 * screen. In both, a change on the board is followed by at least one step before the hand is
 * judged, because the tutorial reacts as frames run.
 */
using System.Numerics;
using Zanplo.Engine.Rendering;
using Zanplo.Engine.Scenes;
using Zanplo.Game.Board;
using Zanplo.Game.Play;
using Zanplo.Game.Play.Settings;
using Zanplo.Game.Screens;
using Zanplo.Game.Tests.Screens;

namespace Zanplo.Game.Tests.Play;

/// <summary>
/// Pairs share an id, 3 or 4, and which object the hand picks first is left open. The tests
/// therefore read the target and work out its twin from it.
/// </summary>
public class TutorialTests
{
    private const float HandArc = 0.4f;

    /// <summary>
    /// Builds the smallest tutorial that works, a root with one empty child as its hand, and
    /// registers the root with the game. The tests add it after placing their objects, then step
    /// once so that a target is chosen.
    /// </summary>
    private static (Tutorial Tutorial, SceneObject Hand) AddTutorial(LevelFixture level)
    {
        var root = level.Runtime.Instantiate(new Template("Tutorial", r =>
        {
            var hand = r.AddChild("Hand");
            r.AddComponent<Tutorial>(t =>
            {
                t.hand = hand;
                t.z = HandArc;
            });
        }));
        level.Game.tutorial = root;
        return (root.GetComponent<Tutorial>()!, root.GetChild(0));
    }

    /// <summary>
    /// Places the object slightly above the well's centre and off to one side, so that it still has
    /// to settle in; callers wait until the well lists it.
    /// </summary>
    private static void DropIntoWell(DraggableObject o) =>
        o.Owner.Position = LevelFixture.WellCentre + new Vector3(0.2f, 0.25f, 0);

    private static float HorizontalDistance(Vector3 a, Vector3 b) => Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));

    [Fact]
    public void TheHandRestsASecondOnAnObjectGlidesToTheWellAtOneUnitASecondAndJumpsBack()
    {
        using var level = new LevelFixture();
        level.Play();
        level.PlaceSettled(3, new(2, 0.2f, 2));
        level.PlaceSettled(3, new(-2, 0.2f, 2));
        var (tutorial, hand) = AddTutorial(level);
        level.Step();

        var target = tutorial.targetObject!;
        var start = hand.Position;
        Assert.Equal(Tutorial.TouchPoint(target), start);
        level.RunSeconds(0.9);
        Assert.Equal(start, hand.Position);

        // After the rest the hand carries the object towards the well at one unit a second, in an
        // arc that lifts it off the board half way and sets it down on the well's centre.
        level.RunSeconds(1.1);
        // Of the 2.0 s run so far the first second was rest, which leaves one second of glide at
        // one unit a second.
        Assert.InRange(tutorial.Travelled, 0.9f, 1.1f);
        var centre = level.Well.centerTransform!.Position;
        var length = Vector3.Distance(start, centre);
        // The share of the way covered gives the point on the straight line. X and Z must match
        // it, while Y is checked apart because the arc only lifts the hand.
        var onLine = Vector3.Lerp(start, centre, tutorial.Travelled / length);
        Assert.Equal(onLine.X, hand.Position.X, 3);
        Assert.Equal(onLine.Z, hand.Position.Z, 3);
        Assert.True(hand.Position.Y > onLine.Y + 0.1f, "the glide lifts the hand off the straight line");

        var closest = float.MaxValue;
        var frames = 0;
        // Ends when the hand is back at its start. The limit allows 60 frames for each unit of the
        // way and 30 to spare, so a hand that never returns fails the test instead of hanging it.
        while (Vector3.Distance(hand.Position, start) > 1e-3f && frames++ < (int)(length * 60) + 30)
        {
            closest = MathF.Min(closest, Vector3.Distance(hand.Position, centre));
            level.Step();
        }
        Assert.InRange(closest, 0, 0.12f);
        Assert.Equal(start, hand.Position);
        Assert.True(hand.ActiveSelf);
    }

    [Fact]
    public void AMatchedTargetIsLeftAtOnceForAPairStillOnTheBoard()
    {
        using var level = new LevelFixture();
        level.Play();
        var a1 = level.PlaceSettled(3, new(1, 0.2f, 1));
        var a2 = level.PlaceSettled(3, new(-1, 0.2f, 1));
        var b1 = level.PlaceSettled(4, new(1, 0.2f, -1));
        var b2 = level.PlaceSettled(4, new(-1, 0.2f, -1));
        var (tutorial, hand) = AddTutorial(level);
        level.Step();
        var first = tutorial.targetObject!;
        // If the hand chose a2, the twin is a1 and the others are b1 and b2, the only objects it
        // may point at from now on.
        var (twin, others) = first.id == 3 ? (first == a1 ? a2 : a1, new[] { b1, b2 }) : (first == b1 ? b2 : b1, new[] { a1, a2 });

        // The pair sinks for about a second before it is deleted: the hand must not point at it meanwhile.
        first.AddToWell(0.2f);
        twin.AddToWell(0.2f);
        for (var frame = 0; frame < 90; frame++)
        {
            level.Step();
            Assert.Contains(tutorial.targetObject, others);
            Assert.True(hand.ActiveSelf);
            var touch = Tutorial.TouchPoint(tutorial.targetObject!);
            Assert.False(Vector3.Distance(hand.Position, Tutorial.TouchPoint(first)) < 0.3f, $"frame {frame}: the hand points where the matched object sinks");
            // The new target begins with its own second of rest, so for the first 50 frames the
            // hand must sit exactly on it; later it may already be gliding.
            if (frame < 50)
                Assert.Equal(touch, hand.Position);
        }
    }

    [Fact]
    public void AWrongObjectInTheWellTurnsTheHandToItsTwin()
    {
        using var level = new LevelFixture();
        level.Play();
        var a1 = level.PlaceSettled(3, new(2, 0.2f, 2));
        var a2 = level.PlaceSettled(3, new(-2, 0.2f, 2));
        var b1 = level.PlaceSettled(4, new(2, 0.2f, -2));
        var b2 = level.PlaceSettled(4, new(-2, 0.2f, -2));
        var (tutorial, hand) = AddTutorial(level);
        level.Step();

        var target = tutorial.targetObject!;
        // Takes an object from the pair that is not pointed at: with a target of id 3 it is b1,
        // whose twin is b2.
        var wrong = target.id == 3 ? b1 : a1;
        var wrongTwin = wrong == b1 ? b2 : a2;
        DropIntoWell(wrong);
        Assert.True(level.Host.RunUntil(() => level.Well.objects.Contains(wrong), 60));
        level.Step();

        Assert.Same(wrongTwin, tutorial.targetObject);
        // Only X and Z are compared, since the touch point need not be at the height of the
        // object's origin.
        Assert.True(HorizontalDistance(hand.Position, wrongTwin.Owner.Position) < 1e-3f);
        Assert.True(hand.ActiveSelf);
    }

    [Fact]
    public void ThePointedObjectInTheWellSendsTheHandToItsTwinAndAHeldTargetHidesIt()
    {
        using var level = new LevelFixture();
        level.Play();
        var a1 = level.PlaceSettled(3, new(2, 0.2f, 2));
        var a2 = level.PlaceSettled(3, new(-2, 0.2f, 2));
        var (tutorial, hand) = AddTutorial(level);
        level.Step();

        var target = tutorial.targetObject!;
        // Sets the flag directly instead of dragging, so the object stays in place and only the
        // hand's visibility changes.
        target.isHeld = true;
        level.Step();
        Assert.False(hand.ActiveSelf);
        target.isHeld = false;
        level.Step();
        Assert.True(hand.ActiveSelf);

        DropIntoWell(target);
        Assert.True(level.Host.RunUntil(() => level.Well.objects.Contains(target), 60));
        level.Step();
        Assert.Same(target == a1 ? a2 : a1, tutorial.targetObject);
    }

    [Fact]
    public void AnEmptyBoardStoresTheTutorialAsDoneAndSwitchesItOff()
    {
        using var level = new LevelFixture();
        level.Play();
        var a1 = level.PlaceSettled(3, new(2, 0.2f, 2));
        var a2 = level.PlaceSettled(3, new(-2, 0.2f, 2));
        var (tutorial, _) = AddTutorial(level);
        level.Step();
        Assert.False(level.Runtime.Store.HasKey(StoredSettings.Tutorial.Key));

        a1.AddToWell(0.2f);
        a2.AddToWell(0.2f);
        // Matched objects sink before they are deleted, so the board is not empty at once and the
        // test has to wait for the switch-off.
        Assert.True(level.Host.RunUntil(() => !tutorial.Owner.ActiveSelf, 240));
        Assert.Equal(1, level.Runtime.Store.GetInt(StoredSettings.Tutorial.Key));
    }
}

/// <summary>
/// These checks need real meshes and a camera, because they compare places as projected on the
/// screen.
/// </summary>
public class TutorialHandOnTheBoardTests
{
    /// <summary>
    /// The middle of the mesh's bounds in world space, taken from the first child, which carries
    /// the model. The owner's own position may lie elsewhere in the shape.
    /// </summary>
    private static Vector3 ModelCentre(DraggableObject o)
    {
        var model = o.Owner.GetChild(0);
        var b = model.GetComponent<MeshRenderer>()!.Mesh!.Bounds;
        return model.TransformPoint((b.Min + b.Max) * 0.5f);
    }

    // The rectangle the hand's model covers on the screen: its bounds' corners, projected.
    private static (Vector2 Min, Vector2 Max) ScreenBounds(Camera camera, SceneObject pointer)
    {
        var b = pointer.GetComponent<MeshRenderer>()!.Mesh!.Bounds;
        // Starting with the ends swapped lets the first corner replace both.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < 8; i++)
        {
            // Three bits of i choose the corner: 5 is binary 101 and takes the maximum X, the
            // minimum Y and the maximum Z. All eight are needed, since after rotation and
            // projection any of them can be outermost.
            var corner = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
            var s = camera.WorldToScreenPoint(pointer.TransformPoint(corner));
            min = Vector2.Min(min, new Vector2(s.X, s.Y));
            max = Vector2.Max(max, new Vector2(s.X, s.Y));
        }
        return (min, max);
    }

    [Fact]
    public void TheFingertipTouchesEachPointedObjectFromTheCamerasSideWithoutCoveringIt()
    {
        using var main = new MainSceneFixture(new GameStartOptions { Level = 0 });
        main.UntilCountingDown();
        var camera = Camera.Main(main.Runtime)!;
        var tutorial = main.Runtime.FindComponent<Tutorial>()!;
        var pointer = tutorial.pointer!;
        var checkedTargets = new HashSet<DraggableObject>();

        for (var pair = 0; pair < 3; pair++)
        {
            main.RunSeconds(0.5);
            var resting = 0;
            for (var frame = 0; frame < 300; frame++)
            {
                main.Step();
                var target = tutorial.targetObject!;
                Assert.True(main.Game.allObjects.Contains(target) && !target.IsMatched, "the hand points at an object that left the board");
                // Skips frames in which the hand is hidden or gliding; the checks below hold only
                // for a hand at rest on its object.
                if (!tutorial.hand!.ActiveSelf || Vector3.Distance(tutorial.hand.Position, Tutorial.TouchPoint(target)) > 1e-3f)
                    continue;
                resting++;
                var centre = ModelCentre(target);
                var eye = camera.Owner.Position;
                Assert.True(Vector3.Distance(eye, tutorial.hand.Position) < Vector3.Distance(eye, centre), "the fingertip is behind its object");
                var (min, max) = ScreenBounds(camera, pointer);
                var c = camera.WorldToScreenPoint(centre);
                // The model's middle must lie outside the hand's rectangle on the screen, which is
                // stricter than missing the hand's own outline.
                Assert.False(c.X >= min.X && c.X <= max.X && c.Y >= min.Y && c.Y <= max.Y,
                    $"the hand ({min}..{max}) covers the middle of {target.Owner.Name} at ({c.X}, {c.Y})");
                // The fingertip lies on the object's own picture, below its middle.
                var tip = camera.WorldToScreenPoint(tutorial.hand.Position);
                Assert.InRange(Vector2.Distance(new(tip.X, tip.Y), new(c.X, c.Y)), 2f, 60f);
                checkedTargets.Add(target);
            }
            // Without this, a hand that never came to rest would skip every check above and still
            // pass.
            Assert.True(resting > 30, "the hand never rested on its object");

            // The pointed pair goes, as if the player had made it; the hand moves on.
            var done = tutorial.targetObject!;
            // ToList fixes the pair before the first object goes, so the loop does not depend on
            // the list staying unchanged.
            foreach (var o in main.Game.allObjects.Where(o => o.id == done.id).ToList())
                o.AddToWell(0.2f);
        }
        // Three rounds and three different objects: the hand kept to one target within each round
        // and took a new one after each pair left.
        Assert.Equal(3, checkedTargets.Count);
    }
}
