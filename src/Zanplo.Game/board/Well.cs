/*
 * Runs the matching of pairs as one timed sequence. AddObject passes an object to Offer, which
 * ignores it, kicks it or stores it; storing a second object starts the slide to the centre and
 * OpenDoors, which in turn starts CloseDoors. The routines run on after AddObject has returned, so
 * the objects list and _canOpen carry the state between them. The list is emptied as the doors'
 * routine begins, not when the doors have moved.
 */
using System.Collections;
using System.Numerics;
using Zanplo.Engine.Physics;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.Timing;
using Zanplo.Game.Screens.Sound;

namespace Zanplo.Game.Board;

/// <summary>
/// The two-place tray where pairs are made. The first object to arrive is frozen on the left;
/// the only object accepted on the right is its twin. Once both sit, they slide together, drop
/// through the doors as they open, and a moving star flies off while the doors shut. Anything
/// else is kicked out. The well never calls the level controller: a matched pair removes itself.
/// </summary>
public sealed class Well : Component
{
    public const float KickForce = 100f;
    public const float DoorTravel = 0.2f;

    /// <summary>
    /// In order of arrival: index 0 stands on the left, index 1 on the right. Offer never lets it
    /// grow past two.
    /// </summary>
    public List<DraggableObject> objects = [];
    public SceneObject? leftTransform;
    public SceneObject? rightTransform;
    public SceneObject? centerTransform;
    public SceneObject? leftDoor;
    public SceneObject? rightDoor;
    private SceneObject? _movingStar;
    public SceneObject[] movingStars = [];
    public bool addingObject;
    /// <summary>
    /// False from the start of OpenDoors until CloseDoors has finished its slide.
    /// </summary>
    private bool _canOpen = true;

    public bool CanOpen => _canOpen;

    public void AddObject(DraggableObject dObject, float animDuration)
    {
        addingObject = true;
        Log.Info("well add object");
        try
        {
            Offer(dObject, animDuration);
        }
        finally
        {
            // Cleared on every way out of Offer, early returns and exceptions included. The flag
            // covers only this call, not the movement it starts.
            addingObject = false;
        }
    }

    private void Offer(DraggableObject dObject, float animDuration)
    {
        if (objects.Count >= 2)
        {
            Log.Info("well is full");
            return;
        }
        // Tested before the match, so a shuffling object is kicked even if it is the twin, and
        // without the error sound or vibration.
        if (dObject.isShuffling)
        {
            Kick(dObject);
            return;
        }
        if (objects.Count == 1)
        {
            Log.Info("well is 1");
            // An object offered twice has its own id and would otherwise pass the test below as
            // its own twin.
            if (objects[0] == dObject)
            {
                Log.Info("same object");
                return;
            }
            if (objects[0].id != dObject.id)
            {
                Log.Info("do not match");
                Kick(dObject);
                AudioManager.Instance.Viberate();
                AudioManager.Instance.PlayErrorSound();
                return;
            }
        }

        if (dObject.rBody is not null)
            dObject.rBody.Constraints = BodyConstraints.FreezeAll;
        objects.Add(dObject);
        var root = dObject.Owner;
        // Turns the root against its first child's local rotation. For a turn about one axis they
        // cancel: a child at 30 degrees about y gives a root at -30.
        if (root.ChildCount > 0)
            root.EulerAngles = -root.GetChild(0).LocalEulerAngles;

        if (objects.Count == 1)
        {
            StartRoutine(MoveTo(dObject, PlacePosition(leftTransform) + dObject.PositionOffset, animDuration));
            return;
        }

        StartRoutine(MoveTo(dObject, PlacePosition(rightTransform) + dObject.PositionOffset, animDuration));
        foreach (var x in objects)
            x.MoveToPosition(PlacePosition(centerTransform) + x.PositionOffset, animDuration + 0.2f, 0.2f);
        AudioManager.Instance.PlayMatchSound();
        // Started last, because OpenDoors empties the list the loop above reads. With an
        // animDuration of 0.3 the doors start to move after 0.7 s, are open at 0.9 and shut at
        // about 1.2.
        StartRoutine(OpenDoors(animDuration + 0.4f, 0.2f));
    }

    /// <summary>Forgets an object that was picked up or deleted; a frozen body stays frozen.</summary>
    public void RemoveObject(DraggableObject dobject) => objects.Remove(dobject);

    private void Kick(DraggableObject dObject)
    {
        var up = centerTransform?.Up ?? Vector3.UnitY;
        dObject.rBody?.AddForce(up * KickForce);
    }

    private static Vector3 PlacePosition(SceneObject? node) => node?.Position ?? Vector3.Zero;

    public IEnumerator MoveTo(DraggableObject dObject, Vector3 targetPosition, float duration)
    {
        Log.Info("move");
        yield return Tween.Position(dObject.Owner, targetPosition, duration);
    }

    public IEnumerator OpenDoors(float wait, float duration)
    {
        // A second run during a cycle would record half-moved doors as its starting positions.
        if (!_canOpen)
            yield break;
        _canOpen = false;
        var (leftFrom, rightFrom) = DoorPositions();
        var leftTo = leftFrom - new Vector3(DoorTravel, 0, 0);
        var rightTo = rightFrom + new Vector3(DoorTravel, 0, 0);

        // Must come before the Clear, which drops the well's references to the pair.
        foreach (var o in objects)
            o.SetCollidersEnabled(false);
        objects.Clear();

        yield return Wait.Seconds(wait);
        yield return MoveDoors(leftFrom, leftTo, rightFrom, rightTo, duration);
        StartRoutine(CloseDoors(0.1f, 0.2f));
    }

    public IEnumerator CloseDoors(float wait, float duration)
    {
        // Reads the open positions and reverses the offsets, so it must run only after OpenDoors
        // has finished its slide.
        var (leftFrom, rightFrom) = DoorPositions();
        var leftTo = leftFrom + new Vector3(DoorTravel, 0, 0);
        var rightTo = rightFrom - new Vector3(DoorTravel, 0, 0);

        foreach (var star in movingStars)
        {
            if (!star.ActiveSelf)
            {
                _movingStar = star;
                break;
            }
        }
        if (_movingStar is not null)
        {
            // Placed before it is activated, so it appears at the centre.
            _movingStar.Position = PlacePosition(centerTransform);
            _movingStar.SetActive(true);
        }

        yield return Wait.Seconds(wait);
        yield return MoveDoors(leftFrom, leftTo, rightFrom, rightTo, duration);
        _canOpen = true;
        yield return null;
    }

    private (Vector3 Left, Vector3 Right) DoorPositions() =>
        (leftDoor?.Position ?? Vector3.Zero, rightDoor?.Position ?? Vector3.Zero);

    // Both doors slide together from the positions recorded before the routine's wait.
    private IEnumerator MoveDoors(Vector3 leftFrom, Vector3 leftTo, Vector3 rightFrom, Vector3 rightTo, float duration) =>
        Tween.Fraction(Time, duration, f =>
        {
            // The last step assigns the target itself, so rounding in the interpolation does not
            // add up over many cycles.
            if (leftDoor is not null)
                leftDoor.Position = f >= 1f ? leftTo : Vector3.Lerp(leftFrom, leftTo, f);
            if (rightDoor is not null)
                rightDoor.Position = f >= 1f ? rightTo : Vector3.Lerp(rightFrom, rightTo, f);
        });
}
