using System.Collections;
using System.Numerics;
using Zanplo.Engine.Physics;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.Timing;
using Zanplo.Game.Play;

namespace Zanplo.Game.Board;

/// <summary>
/// One puzzle piece on the board: a rigid body lying in the playground among the others. It
/// registers with the level controller when it starts, offers itself to the well when it lies in
/// the well's volume, can be shuffled, and once matched slides to the well's centre, sinks and
/// removes itself from the level.
/// </summary>
public sealed class DraggableObject : Component
{
    public const string WellTag = "Well";
    public const float ShuffleForce = 150f;

    public RigidBody? rBody;
    public int id;
    public bool isInWell;
    public bool isHeld;
    public bool isShuffling = true;
    public Well? well;
    private bool _isMoving;
    private float _time;

    /// <summary>
    /// The layer the object moves to once the player picks it or it is sent to the well, which
    /// the well's lid lets through; -1 keeps the object on its own layer.
    /// </summary>
    public int sentLayer = -1;
    private int _heapLayer = -1;
    // Routines that keep the object marked as shuffling: the start-up second, shuffles, drops.
    private int _stirs;

    private readonly List<Collider> _colliders = [];

    // Waits hold no state of their own, so every object shares these.
    private static readonly Wait s_startUpWait = Wait.Seconds(1.0f);
    private static readonly Wait s_sinkWait = Wait.Seconds(0.1f);

    /// <summary>The root's world position minus its model's: added to a point, it stands the model on that point.</summary>
    public Vector3 PositionOffset => Owner.ChildCount > 0 ? Owner.Position - Owner.GetChild(0).Position : Vector3.Zero;

    public bool IsMoving => _isMoving;

    /// <summary>The object was picked or sent to the well since it was dropped or last shuffled.</summary>
    public bool IsSent => sentLayer >= 0 && Owner.Layer == sentLayer;

    /// <summary>Checks in a row that found the object out of reach (kept by <see cref="PlaygroundNet"/>).</summary>
    internal int NetStrikes { get; set; }

    /// <summary>The transform version at which the net last found the object asleep and reachable; −1 for none.</summary>
    internal int NetSeenAt { get; set; } = -1;

    protected override void OnStarted() => StartRoutine(StartUp());

    private IEnumerator StartUp()
    {
        ResolveReferences();
        Stir();
        GameManager.Instance?.AddObject(this);
        yield return s_startUpWait;
        Settled();
    }

    // Each stir (the start-up second, a shuffle, a drop) keeps the object marked as shuffling
    // until its own Settled; the mark goes with the last one.
    private void Stir()
    {
        isShuffling = true;
        _stirs++;
    }

    private void Settled()
    {
        if (--_stirs <= 0)
        {
            _stirs = 0;
            isShuffling = false;
        }
    }

    // A physics step can report the well's volume before the start-up routine ran (an object
    // spawned straight into the tray), so the references are also taken on first need.
    private void ResolveReferences()
    {
        rBody ??= GetComponent<RigidBody>();
        well ??= Runtime.FindComponent<Well>();
    }

    protected override void Update()
    {
        _time += Time.DeltaTime;
        if (_time > 0.2f && !isHeld && isInWell && well is not null && !well.objects.Contains(this))
        {
            _time = 0;
            AddToWell(0.2f);
        }
    }

    protected override void OnTriggerEntered(Collider trigger)
    {
        if (trigger.Tag != WellTag)
            return;
        Log.Info("is in well");
        isInWell = true;
        if (!isHeld)
            AddToWell(0.2f);
    }

    protected override void OnTriggerLeft(Collider trigger)
    {
        if (trigger.Tag != WellTag)
            return;
        Log.Info("not in well");
        isInWell = false;
    }

    public void AddToWell(float animDuration)
    {
        Log.Info("DO.AddToWell");
        ResolveReferences();
        well?.AddObject(this, animDuration);
    }

    public void RemoveFromWell()
    {
        if (!isInWell)
            return;
        isInWell = false;
        well?.RemoveObject(this);
    }

    public void Shuffle()
    {
        if (isShuffling)
            return;
        // A shuffle throws the object back into the heap, which the well's lid turns away; one
        // that lies in the well stays where the lid cannot push it.
        if (!isInWell && !(well?.objects.Contains(this) ?? false))
            ReturnToHeap();
        StartRoutine(IterativeShuffle(4));
    }

    /// <summary>Lets the object through the well's lid: the player picked it, or it is on its way to the well.</summary>
    public void MarkSent()
    {
        if (sentLayer < 0 || Owner.Layer == sentLayer)
            return;
        _heapLayer = Owner.Layer;
        SetLayer(Owner, _heapLayer, sentLayer);
    }

    private void ReturnToHeap()
    {
        if (_heapLayer < 0 || Owner.Layer != sentLayer)
            return;
        SetLayer(Owner, sentLayer, _heapLayer);
    }

    private static void SetLayer(SceneObject obj, int from, int to)
    {
        if (obj.Layer == from)
            obj.Layer = to;
        for (var i = 0; i < obj.ChildCount; i++)
            SetLayer(obj.GetChild(i), from, to);
    }

    private IEnumerator IterativeShuffle(int iterations)
    {
        Stir();
        for (var i = 0; i < iterations; i++)
        {
            var x = Random.Range(-1f, 1f);
            var y = Random.Range(0.3f, 0.6f);
            var z = Random.Range(-1f, 1f);
            rBody?.AddForce(new Vector3(x, y, z) * ShuffleForce);
            yield return Wait.Seconds(Random.Range(0.3f, 0.6f));
        }
        yield return null;
        Settled();
    }

    /// <summary>
    /// Puts the object back on the heap: at <paramref name="dropAt"/>, upright as when it was
    /// spawned, still, and shuffling for a second again while it falls. Same object, same kind,
    /// still registered with the level.
    /// </summary>
    public void DropAgain(Vector3 dropAt)
    {
        // Back on the heap, it falls like the heap does: the well's lid turns it away.
        ReturnToHeap();
        Owner.EulerAngles = Owner.ChildCount > 0 ? -Owner.GetChild(0).LocalEulerAngles : Vector3.Zero;
        Owner.Position = dropAt;
        if (rBody is not null)
        {
            rBody.Constraints = BodyConstraints.None;
            rBody.Velocity = Vector3.Zero;
            rBody.AngularVelocity = Vector3.Zero;
        }
        StartRoutine(Falling());
    }

    private IEnumerator Falling()
    {
        Stir();
        yield return s_startUpWait;
        Settled();
    }

    /// <summary>The well matched the object: it is on its way to the centre and down through the doors.</summary>
    public bool IsMatched { get; private set; }

    public void MoveToPosition(Vector3 targetPosition, float wait, float duration)
    {
        IsMatched = true;
        StartRoutine(MoveTo(targetPosition, wait, duration));
    }

    private IEnumerator MoveTo(Vector3 targetPosition, float wait, float duration)
    {
        if (_isMoving)
            yield break;
        _isMoving = true;
        yield return Wait.Seconds(wait);
        yield return Tween.Position(Owner, targetPosition, duration);
        StartRoutine(MoveDown());
        _isMoving = false;
    }

    private IEnumerator MoveDown()
    {
        // The sink starts from where the object stood before the pause: a slide the well started
        // meanwhile does not move its end.
        var start = Owner.Position;
        var target = start - new Vector3(0, 0.3f, 0);
        yield return s_sinkWait;
        yield return Tween.Position(Owner, start, target, 0.3f);
        _isMoving = false;
        Destroy();
    }

    /// <summary>Removes the object from the level and deletes it.</summary>
    public void Destroy()
    {
        GameManager.Instance?.RemoveObject(this);
        Owner.SetActive(false);
        Runtime.Destroy(Owner);
    }

    /// <summary>Switches every collider of the object (its root and its model) on or off.</summary>
    public void SetCollidersEnabled(bool enabled)
    {
        _colliders.Clear();
        CollectColliders(Owner, _colliders);
        foreach (var c in _colliders)
            c.Enabled = enabled;
    }

    private static void CollectColliders(SceneObject obj, List<Collider> into)
    {
        obj.GetComponents(into);
        // By index: a foreach over the read-only list would box its enumerator on every call.
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
            CollectColliders(children[i], into);
    }
}
