using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Zanplo.Engine.Rendering;
using JShape = Jitter2.Collision.Shapes.RigidBodyShape;

namespace Zanplo.Engine.Physics;

/// <summary>The first collider a ray meets.</summary>
/// <param name="Collider">The collider hit.</param>
/// <param name="RigidBody">The body that collider belongs to; null for static geometry.</param>
/// <param name="Point">Where the ray meets the collider, in world space.</param>
/// <param name="Distance">Distance from the ray's origin to <paramref name="Point"/>.</param>
/// <param name="Normal">Surface normal at the point; zero when the ray starts inside the collider.</param>
public readonly record struct RaycastHit(Collider Collider, RigidBody? RigidBody, Vector3 Point, float Distance, Vector3 Normal)
{
    /// <summary>The object of the body hit, or of the collider for static geometry.</summary>
    public Scenes.SceneObject Object => RigidBody?.Owner ?? Collider.Owner;
}

// Ray casts and the layer collision matrix. Both read a collider's layer from its object when
// they run; a contact that already exists when a layer pair is switched off is dropped at once.
public sealed partial class PhysicsWorld
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = -1;

    private readonly uint[] _layerMasks = new uint[32];
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly LayerFilter _layerFilter;
    private readonly List<Arbiter> _dropped = [];
    private uint _rayMask;

    /// <summary>
    /// The first collider along the ray within <paramref name="maxDistance"/>, on a layer of
    /// <paramref name="layerMask"/> (bit i = layer i). Trigger volumes and switched-off colliders
    /// are never hit. Sees bodies where the last physics step left them.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        var length = direction.Length();
        if (_disposed || length < 1e-12f || !(maxDistance > 0))
            return false;
        var unit = direction / length;
        _rayMask = unchecked((uint)layerMask);
        var max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        if (!_world.DynamicTree.RayCast(PhysicsMath.ToJ(origin), PhysicsMath.ToJ(unit), max, _rayPre, null,
                out var proxy, out var normal, out var distance))
            return false;
        if (proxy is not JShape shape || !_shapeColliders.TryGetValue(shape, out var collider))
            return false;
        hit = new RaycastHit(collider, collider.AttachedBody, origin + unit * distance, distance, PhysicsMath.ToNumerics(normal));
        return true;
    }

    public bool Raycast(Ray ray, float maxDistance, int layerMask, out RaycastHit hit) =>
        Raycast(ray.Origin, ray.Direction, maxDistance, layerMask, out hit);

    private bool AcceptRayProxy(IDynamicTreeProxy proxy) =>
        proxy is JShape shape && _shapeColliders.TryGetValue(shape, out var c) && ((_rayMask >> c.Layer) & 1u) != 0;

    /// <summary>Whether colliders on layers <paramref name="a"/> and <paramref name="b"/> touch each other (and triggers see them).</summary>
    public void SetLayerCollision(int a, int b, bool collide)
    {
        ArgumentOutOfRangeException.ThrowIfNotEqual((uint)a < 32 && (uint)b < 32, true);
        if (collide)
        {
            _layerMasks[a] |= 1u << b;
            _layerMasks[b] |= 1u << a;
        }
        else
        {
            _layerMasks[a] &= ~(1u << b);
            _layerMasks[b] &= ~(1u << a);
        }
        var all = true;
        foreach (var m in _layerMasks)
            all &= m == uint.MaxValue;
        _world.BroadPhaseFilter = all ? null : _layerFilter;
        if (!collide)
            DropContacts(a, b);
    }

    public bool GetLayerCollision(int a, int b) => LayersCollide(a, b);

    private bool LayersCollide(int a, int b) => ((_layerMasks[a & 31] >> (b & 31)) & 1u) != 0;

    /// <summary>A pair filter stops only new contacts; the existing ones between the two layers go here.</summary>
    private void DropContacts(int a, int b)
    {
        // A resting body is static to the library: it would stay on what it may no longer touch.
        foreach (var body in _bodies)
            Unrest(body);
        _dropped.Clear();
        foreach (var body in _bodies)
        {
            foreach (var arbiter in body.Body.Contacts)
            {
                if (HasLayer(arbiter.Body1, a, b) || HasLayer(arbiter.Body2, a, b))
                {
                    if (!_dropped.Contains(arbiter))
                        _dropped.Add(arbiter);
                }
            }
        }
        foreach (var arbiter in _dropped)
            _world.Remove(arbiter);
        _dropped.Clear();
    }

    private static bool HasLayer(Jitter2.Dynamics.RigidBody body, int a, int b)
    {
        switch (body.Tag)
        {
            case StaticState s:
                return s.Collider.Layer == a || s.Collider.Layer == b;
            case BodyState s:
                foreach (var c in s.Colliders)
                {
                    if (c.Layer == a || c.Layer == b)
                        return true;
                }
                return false;
            default:
                return false;
        }
    }

    /// <summary>The layer matrix as a broad-phase pair filter; it only reads, so it is safe on worker threads.</summary>
    private sealed class LayerFilter(PhysicsWorld physics) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not JShape a || proxyB is not JShape b)
                return true;
            var colliders = physics._shapeColliders;
            if (!colliders.TryGetValue(a, out var ca) || !colliders.TryGetValue(b, out var cb))
                return true;
            return physics.LayersCollide(ca.Layer, cb.Layer);
        }
    }
}
