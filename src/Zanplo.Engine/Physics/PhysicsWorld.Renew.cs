using JWorld = Jitter2.World;

namespace Zanplo.Engine.Physics;

// The library steps the same contents the same way only after the same history of adds and
// removes: a world that many bodies went through numbers, sorts and pools its parts otherwise than
// a new one. Renewing it between two rounds of play makes the next round independent of the last.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Starts the library's world afresh while no body or joint is in it: the static colliders
    /// come back in the order of the scene, and the step's leftover time is dropped, so that what
    /// is played next steps as it would in a world just made. False, and nothing changed, while
    /// a body or a joint is in the world.
    /// </summary>
    public bool Renew()
    {
        if (_disposed || _bodies.Count > 0 || _joints.Count > 0)
            return false;
        var statics = new List<Collider>(_statics.Count);
        foreach (var obj in _runtime.AllObjects(includeInactive: false))
        {
            foreach (var c in obj.Components)
            {
                if (c is Collider { Static: not null } col)
                    statics.Add(col);
            }
        }
        while (_statics.Count > 0)
            RemoveStatic(_statics[^1].Collider);
        var old = _world;
        _world = new JWorld { Gravity = old.Gravity, SolveMode = old.SolveMode, BroadPhaseFilter = old.BroadPhaseFilter };
        old.Dispose();
        foreach (var c in statics)
            AddStatic(c);
        _accumulator = 0;
        return true;
    }
}
