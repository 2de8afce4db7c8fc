using System.Collections;
using System.Globalization;
using System.Numerics;
using Zanplo.Engine.Diagnostics;
using Zanplo.Engine.Input;
using Zanplo.Engine.Physics;
using Zanplo.Engine.Rendering;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.Timing;
using Zanplo.Game.Content;
using Zanplo.Game.Play;
using Zanplo.Game.Play.Settings;

namespace Zanplo.Game.Board;

/// <summary>How the drag input reads the player: the mouse, which the desktop game always uses, or the engine's first touch point, which only scripted input supplies (the desktop reports no touches).</summary>
public enum DragInputMode
{
    Mouse,
    Touch,
}

/// <summary>
/// Turns the pointer into physics: pressing on an object picks it up by a spring joint tied to a
/// hidden body, which we move with the pointer across a flat plane; letting go throws the object
/// at the mean speed of the whole drag. Does nothing unless a level is running.
/// </summary>
public sealed class DragManager : Component
{
    public const float PickDistance = 100f;

    /// <summary>Longest gap, in seconds of game time, between the two presses of a double-click.</summary>
    public const float DoubleClickTime = 0.4f;

    /// <summary>How far, in window pixels, the pointer may wander during a click and between the two.</summary>
    public const float ClickSlop = 8f;

    public int layerMask = ~0;
    public SceneObject? dragger;
    public float dist = 10f;
    private bool _dragging;
    private SceneObject? _toDrag;
    private RigidBody? _targetRigidbody;
    public ConfigurableJoint? joint;
    public Vector3 objectLastPosition;
    public float startTime = -1f;
    public float y = 1f;

    public DragInputMode mode = DragInputMode.Mouse;

    /// <summary>Corners (x, z) of the area the dragger stays in: the playground, so no pointer carries or throws an object out of it.</summary>
    public Vector2 boundsMin = new(-PickDistance);
    public Vector2 boundsMax = new(PickDistance);

    /// <summary>Strongest throw in touch mode, in newtons: however fast the touch point leaves, the object flies no harder than a shuffle pushes it.</summary>
    public float maxTouchThrow = DraggableObject.ShuffleForce;

    // The last click (a press and release that stayed in place) and whether this press is the
    // second of a double-click, whose release sends its object to the well.
    private DraggableObject? _clicked;
    private float _clickTime;
    private Vector2 _clickPoint;
    private Vector2 _pressPoint;
    private bool _sendOnRelease;

    public bool IsDragging => _dragging;

    /// <summary>The body picked last; it stays set after the release.</summary>
    public RigidBody? TargetRigidbody => _targetRigidbody;

    protected override void Update()
    {
        var game = GameManager.Instance;
        if (game is null || !game.isPlaying)
        {
            if (joint is not null)
                joint.ConnectedBody = null;
            _dragging = false;
            return;
        }

        var input = Runtime.Input;
        if (mode == DragInputMode.Mouse ? !input.PointerHeld : input.TouchCount != 1)
        {
            if (_dragging)
                Throw();
            return;
        }

        var pointer = mode == DragInputMode.Mouse ? input.PointerPosition : input.GetTouch(0).Position;
        var touchPhase = mode == DragInputMode.Touch ? input.GetTouch(0).Phase : TouchPhase.Stationary;

        // A press that the interface took (a button over the board) is never also a pick. A
        // pointer that is no position at all (NaN) is never a pick either.
        var picks = !input.PointerTakenByInterface && IsFinite(pointer)
            && (mode == DragInputMode.Mouse ? !_dragging && input.PointerPressed : touchPhase == TouchPhase.Began);
        if (picks)
        {
            Pick(game, pointer);
            return;
        }
        if (!_dragging)
            return;

        if (mode == DragInputMode.Mouse || touchPhase == TouchPhase.Moved)
        {
            var screen = Runtime.Screen;
            var x = pointer.X > 0.95f * screen.Width ? 0.95f * screen.Width : pointer.X < 0.05f * screen.Width ? 0.05f * screen.Width : pointer.X;
            var yy = pointer.Y > 0.95f * screen.Height ? 0.95f * screen.Height : pointer.Y < 0.05f * screen.Height ? 0.05f * screen.Height : pointer.Y;
            MoveDragger(new Vector2(x, yy));
        }
        else if (touchPhase is TouchPhase.Ended or TouchPhase.Cancelled)
        {
            // Let go, but the throw waits for the first frame without exactly one touch.
            MoveDragger(pointer);
            if (joint is not null)
                joint.ConnectedBody = null;
            if (_targetRigidbody?.Owner.GetComponent<Collider>() is { } collider)
                collider.Enabled = true;
        }
    }

    /// <summary>Whether a press at this window point would pick an object up: the pick's own ray cast, without picking.</summary>
    public bool CanPickAt(Vector2 pointer) => CastPickRay(pointer, out var hit) && Picks(hit);

    /// <summary>The object a press at this window point would pick up, or null.</summary>
    public DraggableObject? PickableAt(Vector2 pointer) =>
        CastPickRay(pointer, out var hit) && Picks(hit) ? hit.RigidBody!.Owner.GetComponent<DraggableObject>() : null;

    // Only a draggable's collider on a body is picked up; anything else under the pointer stops the pick.
    private static bool Picks(in RaycastHit hit) => hit.Collider.Tag == ObjectKinds.DraggableTag && hit.RigidBody is not null;

    // The first thing under the pointer on the pickable layers, triggers ignored.
    private bool CastPickRay(Vector2 pointer, out RaycastHit hit)
    {
        hit = default;
        var camera = Camera.Main(Runtime);
        var physics = Runtime.GetSystem<PhysicsWorld>();
        if (camera is null || physics is null || !IsFinite(pointer))
            return false;
        var ray = camera.ScreenPointToRay(pointer);
        if (!IsFinite(ray.Direction))
            return false;
        return physics.Raycast(ray.Origin, ray.Direction, PickDistance, layerMask, out hit);
    }

    private void Pick(GameManager game, Vector2 pointer)
    {
        if (!CastPickRay(pointer, out var hit))
            return;
        Log.Info(hit.Collider.Owner.Name);
        if (!Picks(hit))
            return;

        _targetRigidbody = hit.RigidBody!;
        var draggable = _targetRigidbody.Owner.GetComponent<DraggableObject>();
        if (draggable is not null)
        {
            draggable.isHeld = true;
            draggable.MarkSent();
            draggable.RemoveFromWell();
        }
        if (game.tutorial is { ActiveInHierarchy: true } && game.tutorial.GetComponent<Tutorial>() is { } tutorial)
            tutorial.targetObject = draggable;

        hit.Collider.Enabled = false;
        _targetRigidbody.Constraints = BodyConstraints.None;
        _toDrag = _targetRigidbody.Owner;
        if (dragger is not null)
            dragger.Position = _toDrag.Position;
        if (joint is not null)
        {
            joint.ConnectedBody = _targetRigidbody;
            joint.ConnectedAnchor = _toDrag.InverseTransformPoint(hit.Point);
        }
        _dragging = true;
        objectLastPosition = dragger?.Position ?? _toDrag.Position;
        _sendOnRelease = mode == DragInputMode.Mouse && draggable is not null && draggable == _clicked
            && Time.Time - _clickTime <= DoubleClickTime && Vector2.Distance(pointer, _clickPoint) <= ClickSlop
            && StoredSettings.DoubleClick.Read(Store);
        _pressPoint = pointer;
        startTime = Time.Time;
        StartRoutine(enablecollider(hit.Collider));
    }

    private void MoveDragger(Vector2 screen)
    {
        if (dragger is null || Camera.Main(Runtime) is not { } camera || !IsFinite(screen))
            return;
        var w = camera.ScreenToWorldPoint(screen, dist);
        // A pointer far off the screen gives a point far off the board, or none at all.
        if (!float.IsFinite(w.X) || !float.IsFinite(w.Z))
            return;
        dragger.Position = new Vector3(Math.Clamp(w.X, boundsMin.X, boundsMax.X), y, Math.Clamp(w.Z, boundsMin.Y, boundsMax.Y));
    }

    private static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private void Throw()
    {
        if (joint is not null)
            joint.ConnectedBody = null;
        _dragging = false;
        if (_targetRigidbody is null || _targetRigidbody.IsDestroyed)
            return;

        if (_sendOnRelease)
        {
            SendToWell();
            return;
        }
        var pressedAt = startTime;
        var release = dragger?.Position ?? _targetRigidbody.Owner.Position;
        var d = Vector3.Distance(objectLastPosition, release);
        var towardsPick = objectLastPosition - release;
        var u = towardsPick.LengthSquared() > 0 ? Vector3.Normalize(towardsPick) : Vector3.Zero;
        var elapsed = Time.Time - startTime;
        // A release in the very frame of the pick has no speed to speak of; without this guard
        // the division would hand the body an infinite force.
        var speed = elapsed > 0 ? d / elapsed : 0f;
        Vector3 force;
        if (mode == DragInputMode.Touch)
        {
            force = u * Math.Max(speed * -20f, -maxTouchThrow);
        }
        else
        {
            var m = Math.Max(speed * -20f, -50f);
            Log.Error("force: " + m.ToString(CultureInfo.InvariantCulture), LogEcho.FileOnly);
            force = u * m;
        }
        if (IsFinite(force))
            _targetRigidbody.AddForce(force);

        if (_targetRigidbody.Owner.GetComponent<Collider>() is { } collider)
            collider.Enabled = true;
        var draggable = _targetRigidbody.Owner.GetComponent<DraggableObject>();
        if (draggable is null)
            return;
        draggable.isHeld = false;
        RememberClick(draggable, pressedAt);
        if (draggable.isInWell)
        {
            if (mode == DragInputMode.Touch)
                Log.Info("aaaa");
            draggable.AddToWell(0.2f);
        }
        else if (mode == DragInputMode.Touch)
        {
            Log.Info("bbbb");
        }
    }

    // A press and release that stayed in place may be the first half of a double-click.
    private void RememberClick(DraggableObject draggable, float pressedAt)
    {
        var still = mode == DragInputMode.Mouse && Vector2.Distance(Runtime.Input.PointerPosition, _pressPoint) <= ClickSlop;
        _clicked = still ? draggable : null;
        _clickTime = pressedAt;
        _clickPoint = _pressPoint;
    }

    // The second release of a double-click: no throw, the object is offered to the well as a
    // release over it would be, so the well's own rules match it or kick it out.
    private void SendToWell()
    {
        _sendOnRelease = false;
        _clicked = null;
        if (_targetRigidbody!.Owner.GetComponent<Collider>() is { } collider)
            collider.Enabled = true;
        if (_targetRigidbody.Owner.GetComponent<DraggableObject>() is not { } draggable)
            return;
        draggable.isHeld = false;
        draggable.AddToWell(0.2f);
    }

    /// <summary>
    /// Offers an object to the well as the second release of a double-click does, without the
    /// pointer (the keyboard's Enter): through the well's lid, followed by the tutorial's hand.
    /// </summary>
    public void Send(DraggableObject draggable)
    {
        if (draggable.IsDestroyed || draggable.isHeld || GameManager.Instance is not { isPlaying: true } game)
            return;
        if (game.tutorial is { ActiveInHierarchy: true } && game.tutorial.GetComponent<Tutorial>() is { } tutorial)
            tutorial.targetObject = draggable;
        draggable.MarkSent();
        draggable.AddToWell(0.2f);
    }

    public IEnumerator enablecollider(Collider collider)
    {
        yield return Wait.Seconds(0.1f);
        collider.Enabled = true;
    }
}
