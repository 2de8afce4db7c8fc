using System.Numerics;
using Zanplo.Engine;
using Zanplo.Engine.Input;
using Zanplo.Engine.Physics;
using Zanplo.Engine.Rendering;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.UI;
using Zanplo.Game.Board;
using Zanplo.Game.Play;
using Zanplo.Game.Screens;

namespace Zanplo.Game.Autoplay;

/// <summary>
/// Plays a level the way a good player would, through the real drag input only: it looks at the
/// board (what the camera sees), presses on an object whose twin it can also see, drags it over
/// the well and lets go, then brings the twin while the first one lands. A buried twin is dug out
/// by moving aside what covers it. It writes a scripted pointer before each frame and never
/// changes the game's state itself.
/// </summary>
public sealed class AutoPlayer
{
    private const int LiftFrames = 8;
    private const int DragFrames = 14;
    private const int HoldFrames = 2;
    private const int MaxHoldFrames = 150;
    private const int LandingFrames = 90;

    // Frames the complete screen shows before the bot presses on, and the button it presses.
    private const int ReadFrames = 45;
    private const string NextButtonName = "NextButton";

    // Points of a model tried, beside its middle, when looking for a pixel that shows it.
    private const int AimPoints = 16;

    // What the bot saw of an object is trusted this many frames; it looks again (a few pick rays)
    // only when it is choosing and what it saw is older. Carrying an object, it looks at nothing.
    private const int SightFrames = 15;

    private readonly Runtime _runtime;
    private readonly ScriptedInput _input;
    private readonly GameRandom _random;
    private readonly List<DraggableObject> _candidates = [];
    // What the bot last saw of each object, and in which frame it looked.
    private readonly Dictionary<DraggableObject, Sight> _sight = [];
    private int _tick;
    private readonly ByDistance _byDistance = new();
    // Sorting through an IComparer wraps it in a new delegate on every call; this one is made once.
    private readonly Comparison<DraggableObject> _nearerFirst;
    private Phase _phase = Phase.Choosing;
    private DraggableObject? _carried;
    private DraggableObject? _landing;
    private int _landingFrames;
    private DraggableObject? _falling;
    private int _fallingFrames;
    private bool _aside;
    private Vector2 _from;
    private Vector2 _lift;
    private Vector2 _to;
    private int _frame;
    private int _idleFrames;
    private DragManager? _drag;
    private int _completeFrames;

    public AutoPlayer(Runtime runtime, ScriptedInput input)
    {
        _runtime = runtime;
        _input = input;
        // Its choices come from a random of its own: the game's random stays the level's alone, so a
        // replay of the bot's play re-runs on the input without the bot.
        _random = new GameRandom(runtime.Random.Seed);
        _nearerFirst = _byDistance.Compare;
    }

    /// <summary>Levels it went on from by pressing the complete screen's next-level button.</summary>
    public int NextPresses { get; private set; }

    /// <summary>
    /// On the level-complete screen, presses its next-level button through the pointer, as a
    /// player does once the tally has been shown: so the bot plays on from level to level.
    /// </summary>
    private void PlayOn()
    {
        if (_runtime.FindComponent<LevelCompleteScreen>() is not { } screen)
        {
            _completeFrames = 0;
            return;
        }
        _completeFrames++;
        if (_completeFrames == ReadFrames && FindButton(screen.Owner, NextButtonName) is { Owner.ActiveInHierarchy: true, Interactable: true } next
            && next.Owner.GetComponent<RectTransform>() is { } rect)
        {
            _input.PressPointer(rect.ScreenRect.Center);
        }
        else if (_completeFrames == ReadFrames + 1)
        {
            _input.ReleasePointer();
            NextPresses++;
        }
        // A press that did not take (a dialog over the screen) is tried again a while later.
        else if (_completeFrames > ReadFrames + 60)
        {
            _completeFrames = 0;
        }
    }

    private static Button? FindButton(SceneObject root, string name)
    {
        if (root.Name == name && root.GetComponent<Button>() is { } found)
            return found;
        for (var i = 0; i < root.ChildCount; i++)
        {
            if (FindButton(root.GetChild(i), name) is { } b)
                return b;
        }
        return null;
    }

    /// <summary>Objects carried so far, to the well or aside.</summary>
    public int Drags { get; private set; }

    /// <summary>Shuffles asked for because nothing was in sight.</summary>
    public int Shuffles { get; private set; }

    private enum Phase
    {
        Choosing,
        Pressing,
        Lifting,
        Dragging,
        Holding,
    }

    /// <summary>Decides this frame's pointer; call it once before every frame.</summary>
    public void BeforeFrame()
    {
        _tick++;
        var game = GameManager.Instance;
        var camera = Camera.Main(_runtime);
        var well = game?.well;
        if (game is null || camera is null || well?.centerTransform is null || !game.isPlaying || !game.IsTimerRunning(GameManager.SecondDownName))
        {
            if (_phase != Phase.Choosing)
                _input.ReleasePointer();
            _phase = Phase.Choosing;
            _landing = null;
            _sight.Clear();
            PlayOn();
            return;
        }
        _completeFrames = 0;

        TrackLanding(well);
        switch (_phase)
        {
            case Phase.Choosing:
                Choose(game, camera, well);
                break;
            case Phase.Pressing:
                _input.PressPointer(_from);
                _phase = Phase.Lifting;
                _frame = 0;
                break;
            case Phase.Lifting:
                // Lift it clear of the heap first, as a player pulls an object up before moving it.
                _input.MovePointer(_lift);
                if (++_frame >= LiftFrames)
                {
                    _phase = Phase.Dragging;
                    _frame = 0;
                }
                break;
            case Phase.Dragging:
                _frame++;
                _input.MovePointer(Vector2.Lerp(_lift, _to, Math.Min(1f, _frame / (float)DragFrames)));
                if (_frame >= DragFrames)
                {
                    _phase = Phase.Holding;
                    _frame = 0;
                }
                break;
            case Phase.Holding:
                _input.MovePointer(_to);
                if (++_frame >= HoldFrames && (ReadyToLetGo(well) || _frame > MaxHoldFrames))
                    LetGo(well);
                break;
        }
    }

    // The first of a pair lands on its own; its twin is brought meanwhile.
    private void TrackLanding(Well well)
    {
        if (_landing is not null && (_landing.IsDestroyed || well.objects.Contains(_landing) || ++_landingFrames > LandingFrames))
            _landing = null;
        // What was just let go is left alone until it has come down.
        if (_falling is not null && (_falling.IsDestroyed || _falling.isInWell || _falling.IsMoving || ++_fallingFrames > LandingFrames / 2))
            _falling = null;
    }

    private bool ReadyToLetGo(Well well)
    {
        if (_aside)
            return true;
        // Let go only once it hangs over the tray.
        var c = well.centerTransform!.Position;
        var p = _carried?.Owner.Position ?? c;
        if (new Vector2(p.X - c.X, p.Z - c.Z).Length() > 0.3f)
            return false;
        // A twin let go while the doors still cycle would match without a star; one let go before
        // its partner has landed would be taken as the first of a pair.
        var waiting = well.objects.Count == 1 ? well.objects[0] : null;
        if (waiting is not null && _carried is not null && waiting.id == _carried.id)
            return well.CanOpen;
        return well.objects.Count == 0 && _landing is null;
    }

    private void LetGo(Well well)
    {
        _input.ReleasePointer(_to);
        Drags++;
        _falling = _carried;
        _fallingFrames = 0;
        if (!_aside && well.objects.Count == 0)
        {
            _landing = _carried;
            _landingFrames = 0;
        }
        _phase = Phase.Choosing;
    }

    private void Choose(GameManager game, Camera camera, Well well)
    {
        _aside = false;
        var target = PickTarget(game, camera, well);
        if (target is null)
        {
            // Nothing to do yet (a pair sinking, an object landing), or nothing found: stir the heap after a while.
            if (++_idleFrames < 45)
                return;
            if (_candidates.Count == 0)
            {
                // Nothing in sight at all: the shuffle button throws the heap up for a new look.
                if (!game.shuffle.freezShuffle && _landing is null && _falling is null && AnyOutOfSight(game))
                {
                    _input.PressKey(Key.S);
                    Shuffles++;
                    _idleFrames = 0;
                }
                return;
            }
            target = _candidates[_random.Range(0, _candidates.Count)];
            _aside = true;
        }
        if (!AimAt(camera, target, out _from))
        {
            // Covered since the last look at it: look again before pressing anything.
            var wasInSight = _sight.TryGetValue(target, out var seen) && seen.Visible;
            _sight[target] = new Sight(_tick, false);
            if (wasInSight)
                return;
            _from = ScreenPointOf(camera, target);
        }
        _idleFrames = 0;
        _carried = target;
        var at = target.Owner.Position;
        _ = Mask;
        _lift = PointerFor(camera, at.X, at.Z);
        _to = _aside ? AsidePoint(camera, well) : WellPoint(camera, well);
        _input.MovePointer(_from);
        _phase = Phase.Pressing;
    }

    private Vector2 WellPoint(Camera camera, Well well)
    {
        var c = well.centerTransform!.Position;
        return PointerFor(camera, c.X, c.Z);
    }

    private Vector2 AsidePoint(Camera camera, Well well)
    {
        // Somewhere in the back half of the board, well away from the tray.
        var c = well.centerTransform!.Position;
        return PointerFor(camera, _random.Range(-1.1f, 1.1f), c.Z - _random.Range(2.3f, 3.4f));
    }

    /// <summary>
    /// The pointer position that puts the dragger over (x, z): the drag input turns a screen point
    /// into the world point at its depth in front of the camera and then keeps only its x and z.
    /// </summary>
    private Vector2 PointerFor(Camera camera, float x, float z)
    {
        var depth = _drag?.dist ?? 10f;
        var eye = camera.Owner.Position;
        var forward = camera.Owner.Forward;
        // The point straight above or below (x, z) that lies at that depth.
        var y = MathF.Abs(forward.Y) < 1e-4f
            ? eye.Y
            : (depth - (x - eye.X) * forward.X - (z - eye.Z) * forward.Z) / forward.Y + eye.Y;
        var s = camera.WorldToScreenPoint(new Vector3(x, y, z));
        return new Vector2(s.X, s.Y);
    }

    private DraggableObject? PickTarget(GameManager game, Camera camera, Well well)
    {
        CollectCandidates(game, camera, well);
        // While a pair sinks, the next pair's first object is already brought over the well.
        var pending = well.objects.Count == 1 ? well.objects[0] : well.objects.Count == 0 ? _landing : null;
        // A wrong object left lying in the tray is kicked again and again: lift it out first.
        if (well.objects.Count == 1)
        {
            foreach (var o in game.allObjects)
            {
                if (o.isInWell && o.id != pending!.id && !well.objects.Contains(o) && !o.IsMoving && o != _landing && o != _falling && IsVisible(camera, o))
                {
                    _aside = true;
                    return o;
                }
            }
        }
        if (pending is not null)
            return TwinInSight(pending) ?? DigFor(camera, game, pending);
        foreach (var o in _candidates)
        {
            foreach (var twin in _candidates)
            {
                if (twin != o && twin.id == o.id)
                    return o;
            }
        }
        // No pair in sight: uncover the twin of the object nearest the well.
        return _candidates.Count > 0 ? DigFor(camera, game, _candidates[0]) : null;
    }

    /// <summary>Whether the object shows, from a look at most <see cref="SightFrames"/> old; an older one is looked at again now.</summary>
    private bool InSight(Camera camera, DraggableObject o)
    {
        if (_sight.TryGetValue(o, out var seen) && _tick - seen.Tick < SightFrames)
            return seen.Visible;
        var visible = AimAt(camera, o, out _);
        _sight[o] = new Sight(_tick, visible);
        return visible;
    }

    private void CollectCandidates(GameManager game, Camera camera, Well well)
    {
        _candidates.Clear();
        foreach (var o in game.allObjects)
        {
            if (o != _landing && o != _falling && !o.isInWell && !o.isShuffling && !o.IsMoving && InSight(camera, o))
                _candidates.Add(o);
        }
        _byDistance.Point = well.centerTransform!.Position;
        _candidates.Sort(_nearerFirst);
    }

    // Objects lying free on the board that no pixel shows: not one in the well, nor a matched one
    // (its colliders are off while it slides to the centre and sinks).
    private static bool AnyOutOfSight(GameManager game)
    {
        foreach (var o in game.allObjects)
        {
            if (!o.isInWell && !o.IsMoving && !o.isShuffling && !o.isHeld && o.Owner.GetComponent<Collider>() is { Enabled: true })
                return true;
        }
        return false;
    }

    private DraggableObject? TwinInSight(DraggableObject of)
    {
        foreach (var o in _candidates)
        {
            if (o != of && o.id == of.id)
                return o;
        }
        return null;
    }

    /// <summary>The object that covers <paramref name="of"/>'s twin, to be moved aside; null when none is found.</summary>
    private DraggableObject? DigFor(Camera camera, GameManager game, DraggableObject of)
    {
        var physics = _runtime.GetSystem<PhysicsWorld>();
        if (physics is null)
            return null;
        foreach (var o in game.allObjects)
        {
            if (o == of || o.id != of.id || o.IsMoving)
                continue;
            // The first object met on the way to any point of the twin's model is what covers it.
            var count = MeshPoints.Count(o, AimPoints);
            for (var i = -1; i < count; i++)
            {
                var point = MeshPoints.AimPoint(o, i, count);
                var s = camera.WorldToScreenPoint(point);
                var ray = camera.ScreenPointToRay(new Vector2(s.X, s.Y));
                if (!physics.Raycast(ray.Origin, ray.Direction, DragManager.PickDistance, Mask, out var hit))
                    continue;
                var cover = hit.RigidBody?.Owner.GetComponent<DraggableObject>();
                if (cover is null || cover == o || cover == _landing || cover == _falling || cover.isInWell || cover.IsMoving || cover.isShuffling)
                    continue;
                _aside = true;
                return cover;
            }
            return null;
        }
        return null;
    }

    private int Mask
    {
        get
        {
            if (_drag is null || _drag.IsDestroyed)
                _drag = _runtime.FindComponent<DragManager>();
            return _drag?.layerMask ?? PhysicsWorld.AllLayers;
        }
    }

    /// <summary>What a player sees: some pixel of the object's drawn model whose pick ray hits the object first.</summary>
    private bool IsVisible(Camera camera, DraggableObject o) => AimAt(camera, o, out _);

    /// <summary>
    /// A screen point to press the object at: its middle when that shows the object, else the first
    /// of a spread of points of its drawn model whose pick ray hits the object before anything else.
    /// </summary>
    private bool AimAt(Camera camera, DraggableObject o, out Vector2 screen)
    {
        screen = default;
        var physics = _runtime.GetSystem<PhysicsWorld>();
        if (physics is null)
            return false;
        var count = MeshPoints.Count(o, AimPoints);
        for (var i = -1; i < count; i++)
        {
            var s = camera.WorldToScreenPoint(MeshPoints.AimPoint(o, i, count));
            if (s.Z > 0 && Hits(camera, physics, o, new Vector2(s.X, s.Y)))
            {
                screen = new Vector2(s.X, s.Y);
                return true;
            }
        }
        return false;
    }

    private bool Hits(Camera camera, PhysicsWorld physics, DraggableObject o, Vector2 screen)
    {
        var size = camera.ScreenSize;
        if (screen.X < 0.05f * size.X || screen.X > 0.95f * size.X || screen.Y < 0.05f * size.Y || screen.Y > 0.95f * size.Y)
            return false;
        var ray = camera.ScreenPointToRay(screen);
        if (!physics.Raycast(ray.Origin, ray.Direction, DragManager.PickDistance, Mask, out var hit) || hit.RigidBody != o.rBody)
            return false;
        // A press over the interface (a button over the board) is the interface's, never a pick.
        return _runtime.GetSystem<UiSystem>()?.HitTest(screen) is null;
    }

    private static Vector2 ScreenPointOf(Camera camera, DraggableObject o)
    {
        // The root sits at the middle of the model, so its screen point lands on the object.
        var s = camera.WorldToScreenPoint(o.Owner.Position);
        return new Vector2(s.X, s.Y);
    }

    private readonly record struct Sight(int Tick, bool Visible);

    /// <summary>Nearer a point first: the shortest drags.</summary>
    private sealed class ByDistance : IComparer<DraggableObject>
    {
        public Vector3 Point;

        public int Compare(DraggableObject? a, DraggableObject? b) =>
            Vector3.DistanceSquared(a!.Owner.Position, Point).CompareTo(Vector3.DistanceSquared(b!.Owner.Position, Point));
    }
}
