using System.Globalization;
using System.Numerics;
using Zanplo.Engine.Physics;
using Zanplo.Engine.Rendering;
using Zanplo.Engine.Scenes;
using Zanplo.Game.Play;

namespace Zanplo.Game.Board;

/// <summary>
/// Puts back on the heap any object that can no longer be played: one that left the playground
/// (through the floor, past a wall, over the lid), and one that came to rest where no press can
/// reach it (inside the floor, under the tray's bank, in the pit under closed doors). It is dropped
/// again from the drop point like a freshly spawned object and stays the same object. Each object
/// is looked at about once per <see cref="checkInterval"/>, a few per frame; only resting objects
/// cost ray casts, and a resting object found reachable is not cast again until it moves.
/// </summary>
public sealed class PlaygroundNet : Component
{
    /// <summary>
    /// An object's centre this far below the floor's top or past a wall's face is lost whatever it
    /// does. Less is a dip that the contacts push back out of (a thin object hitting a wall at
    /// speed sinks a few centimetres into it for a step or two); at rest, any amount is a strike.
    /// </summary>
    public const float Beyond = 0.25f;

    /// <summary>Points of an object's model tried for a free line of sight.</summary>
    public const int SightPoints = 12;

    private const float RestingSpeed = 0.05f;
    private const int StrikesToReturn = 2;

    public SceneObject? dropPoint;
    public float halfWidth = 1.5f;
    public float backZ = -2.2f;
    public float frontZ = 2.3f;
    public float floorTop;
    public float lidBottom = 4.6f;

    /// <summary>Layers of the geometry that stops a pick ray (floor, tray, doors), without the objects'.</summary>
    public int blockingMask = 1;

    public float checkInterval = 1f;

    private int _cursor;
    private float _budget;

    /// <summary>Objects put back on the heap so far.</summary>
    public int Returned { get; private set; }

    protected override void Update()
    {
        var game = GameManager.Instance;
        if (game is null || !game.isPlaying || checkInterval <= 0)
            return;
        var objects = game.allObjects;
        if (objects.Count == 0)
            return;
        // Every object once per interval, spread evenly over the frames.
        _budget += objects.Count * Time.DeltaTime / checkInterval;
        var physics = Runtime.GetSystem<PhysicsWorld>();
        var camera = Camera.Main(Runtime);
        while (_budget >= 1f)
        {
            _budget -= 1f;
            if (_cursor >= objects.Count)
                _cursor = 0;
            var o = objects[_cursor++];
            if (Check(o, game, physics, camera))
                ReturnToHeap(o);
        }
    }

    /// <summary>Whether the object is to go back on the heap now.</summary>
    private bool Check(DraggableObject o, GameManager game, PhysicsWorld? physics, Camera? camera)
    {
        // Held, in the well, or matched (colliders off while it slides to the centre and sinks): not the net's.
        if (o.IsDestroyed || o.isHeld || o.isInWell || o.IsMoving || o.rBody is not { } body || (game.well?.objects.Contains(o) ?? false)
            || o.Owner.GetComponent<Collider>() is not { Enabled: true })
        {
            o.NetStrikes = 0;
            return false;
        }
        var p = o.Owner.Position;
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z) || Outside(p, Beyond))
            return true;
        if (!body.IsSleeping && body.Velocity.LengthSquared() > RestingSpeed * RestingSpeed)
        {
            o.NetStrikes = 0;
            o.NetSeenAt = -1;
            return false;
        }
        // A sleeping object found reachable before has not moved since.
        if (body.IsSleeping && o.NetSeenAt == o.Owner.TransformVersion)
            return false;
        var stuck = Outside(p, 0) || !InSight(o, physics, camera);
        if (!stuck)
        {
            o.NetStrikes = 0;
            o.NetSeenAt = body.IsSleeping ? o.Owner.TransformVersion : -1;
            return false;
        }
        // Twice in a row, a check apart: an object only passing through a bad spot gets out itself.
        return ++o.NetStrikes >= StrikesToReturn;
    }

    private bool Outside(Vector3 p, float margin) =>
        p.Y < floorTop - margin || p.Y > lidBottom + margin || MathF.Abs(p.X) > halfWidth + margin || p.Z < backZ - margin || p.Z > frontZ + margin;

    /// <summary>Whether a pick ray from the camera can reach a point of the object's model without meeting the board first.</summary>
    private bool InSight(DraggableObject o, PhysicsWorld? physics, Camera? camera)
    {
        if (physics is null || camera is null)
            return true;
        var eye = camera.Owner.Position;
        var size = camera.ScreenSize;
        var count = MeshPoints.Count(o, SightPoints);
        for (var i = -1; i < count; i++)
        {
            var point = MeshPoints.AimPoint(o, i, count);
            var screen = camera.WorldToScreenPoint(point);
            if (screen.Z <= 0 || screen.X < 0 || screen.Y < 0 || screen.X > size.X || screen.Y > size.Y)
                continue;
            var toPoint = point - eye;
            var distance = toPoint.Length();
            // A point on the underside touches the floor: stop a hair short of it.
            if (!physics.Raycast(eye, toPoint, distance - 0.01f, blockingMask, out _))
                return true;
        }
        return false;
    }

    /// <summary>Drops the object again from the drop point, upright and still, as the level setup spawns one.</summary>
    public void ReturnToHeap(DraggableObject o)
    {
        var drop = dropPoint?.Position ?? Vector3.Zero;
        var at = new Vector3(drop.X + Random.Range(-0.75f, 0.75f), drop.Y, drop.Z + Random.Range(-0.7f, 1.0f));
        var from = o.Owner.Position;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Put back on the heap: {o.Owner.Name} from ({from.X:F2}, {from.Y:F2}, {from.Z:F2})"));
        Returned++;
        o.NetStrikes = 0;
        o.NetSeenAt = -1;
        o.DropAgain(at);
    }
}
