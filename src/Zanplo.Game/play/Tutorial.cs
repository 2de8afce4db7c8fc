using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Zanplo.Engine.Rendering;
using Zanplo.Engine.Scenes;
using Zanplo.Game.Board;
using Zanplo.Game.Play.Settings;

namespace Zanplo.Game.Play;

/// <summary>
/// The hand of the first level: it presses on an object that would make a match, drags it in a low arc
/// to the well's centre, jumps back and repeats, and follows the player's moves. Its fingertip
/// touches the object's face towards the camera and the hand reaches in from that side, so it
/// never covers what it points at. Stored as completed only when the first level's board is empty.
/// </summary>
public sealed class Tutorial : Component
{
    public const float GlideSpeed = 1f;

    /// <summary>How far the fingertip stands back from the touched face along the hand, at the top of a press.</summary>
    public const float TapLift = 0.12f;

    /// <summary>Of the 1 s rest, the last part in which the fingertip presses on the object.</summary>
    public const float PressTime = 0.4f;

    // The fingertip's round end stands this far off the face it touches.
    private const float FingerGap = 0.05f;

    public DraggableObject? targetObject;

    /// <summary>The hand's fingertip: placed on the point the hand touches.</summary>
    public SceneObject? hand;

    /// <summary>The hand's drawn model under <see cref="hand"/>; each press moves it along <see cref="reach"/>.</summary>
    public SceneObject? pointer;

    /// <summary>The world direction from the fingertip up the finger to the wrist: upwards and towards the camera.</summary>
    public Vector3 reach = Vector3.Normalize(new Vector3(0, 0.5f, 0.87f));

    /// <summary>Height of the arc the hand lifts its object by on the way to the well.</summary>
    public float z;

    private float _waitTime = 1f;
    private Vector3 _glideFrom;
    private float _travelled;

    /// <summary>Distance the hand has covered on its way to the well since it left the object.</summary>
    public float Travelled => _travelled;

    protected override void Update()
    {
        var game = GameManager.Instance;
        if (game is null)
            return;

        if (IsGone(targetObject))
        {
            // Every pair left is matched and sinking: nothing to point at until the board empties.
            if (game.allObjects.Count > 0 && !AnyPointable(game))
            {
                hand?.SetActive(false);
                return;
            }
            if (game.GetHintObjects() is null)
            {
                StoredSettings.Tutorial.Write(Store, 1);
                Store.Save();
                Owner.SetActive(false);
                return;
            }
            // The look-up draws a kind at random and may draw the sinking pair's: draw again.
            for (var attempt = 0; attempt < 4 && IsGone(targetObject); attempt++)
                Retarget(game);
            if (IsGone(targetObject))
            {
                hand?.SetActive(false);
                return;
            }
        }
        var target = targetObject!;
        var well = target.well ?? game.well;

        // A wrong object alone in the well: the hint look-up follows it, so the hand moves to its twin.
        if (!target.isHeld && well is not null && well.objects.Count == 1 && well.objects[0].id != target.id)
        {
            if (!TryRetarget(game, out target))
                return;
        }
        if (!target.isHeld && (target.isInWell || (well?.objects.Contains(target) ?? false)))
        {
            if (!TryRetarget(game, out target))
                return;
        }

        var shown = !target.isHeld && !target.isInWell && !IsGone(target);
        hand?.SetActive(shown);
        if (!shown || hand is null)
            return;

        if (_waitTime > 0)
        {
            _waitTime -= Time.DeltaTime;
            // The object may still roll or settle: the fingertip stays on it while it rests.
            _glideFrom = TouchPoint(target);
            hand.Position = _glideFrom;
            ShowTap(MathF.Max(0, _waitTime - PressTime) / (1 - PressTime));
            return;
        }
        if (well?.centerTransform is null)
            return;
        ShowTap(0);
        var destination = well.centerTransform.Position;
        var length = Vector3.Distance(_glideFrom, destination);
        _travelled = MathF.Min(length, _travelled + Time.DeltaTime * GlideSpeed);
        if (length - _travelled > 0.1f)
        {
            var f = length > 0 ? _travelled / length : 1;
            hand.Position = Vector3.Lerp(_glideFrom, destination, f) + new Vector3(0, z * MathF.Sin(MathF.PI * f), 0);
        }
        else
        {
            Rest(target);
        }
    }

    // Destroyed, or matched and on its way down through the doors: no longer on the board.
    private static bool IsGone(DraggableObject? o) =>
        o is null || o.IsDestroyed || !o.Owner.IsLive || o.IsMatched;

    private static bool Pointable(DraggableObject o) => !IsGone(o) && !o.isInWell && !(o.well?.objects.Contains(o) ?? false);

    private static bool AnyPointable(GameManager game)
    {
        foreach (var o in game.allObjects)
        {
            if (Pointable(o))
                return true;
        }
        return false;
    }

    // The look-up may find nothing to point at (a lone object in the well with its twin sinking or
    // not on the board): the hand hides until there is something.
    private bool TryRetarget(GameManager game, [NotNullWhen(true)] out DraggableObject? target)
    {
        Retarget(game);
        if (targetObject is { } next)
        {
            target = next;
            return true;
        }
        hand?.SetActive(false);
        target = null;
        return false;
    }

    private void Retarget(GameManager game)
    {
        var list = game.GetHintObjects();
        if (list is null || list.Count == 0)
            return;
        DraggableObject? pick = null;
        foreach (var o in list)
        {
            if (!Pointable(o))
                continue;
            pick = o;
            break;
        }
        if (pick is null)
        {
            targetObject = null;
            return;
        }
        targetObject = pick;
        Rest(pick);
    }

    private void Rest(DraggableObject target)
    {
        _waitTime = 1f;
        _travelled = 0;
        _glideFrom = TouchPoint(target);
        if (hand is not null)
            hand.Position = _glideFrom;
        ShowTap(1);
    }

    // The fingertip backs off along the hand, which keeps it on the camera's side of the object.
    private void ShowTap(float lift)
    {
        if (pointer is not null)
            pointer.Position = (hand?.Position ?? Vector3.Zero) + reach * (TapLift * lift);
    }

    /// <summary>
    /// A point on the front face of the object's drawn model (the side nearest the camera), a
    /// little below its middle and just off it: the camera sees it, it lies below the object's
    /// middle on the screen, and the hand reaches in from there.
    /// </summary>
    public static Vector3 TouchPoint(DraggableObject target)
    {
        var root = target.Owner;
        var model = root.ChildCount > 0 ? root.GetChild(0) : root;
        if (model.GetComponent<MeshRenderer>() is not { Mesh: { } mesh })
            return root.Position;
        var b = mesh.Bounds;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
            var w = model.TransformPoint(corner);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        var centre = (min + max) * 0.5f;
        return new Vector3(centre.X, centre.Y - (max.Y - centre.Y) * 0.35f, max.Z + FingerGap);
    }
}
