using System.Numerics;

namespace Zanplo.Engine.Physics;

// A fingerprint of where every body is, for telling whether two runs played the same game.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// FNV-1a over the bits of every body's position and rotation, in the order the bodies joined
    /// the world: two runs that stepped the same bodies the same way end on the same value.
    /// </summary>
    public ulong PoseHash()
    {
        var hash = 14695981039346656037UL;
        foreach (var state in _bodies)
        {
            var p = state.Component.Owner.Position;
            var q = state.Component.Owner.Rotation;
            hash = Mix(hash, p);
            hash = Mix(hash, new Vector3(q.X, q.Y, q.Z));
            hash = Mix(hash, q.W);
        }
        return hash;
    }

    private static ulong Mix(ulong hash, Vector3 v) => Mix(Mix(Mix(hash, v.X), v.Y), v.Z);

    private static ulong Mix(ulong hash, float f)
    {
        var bits = BitConverter.SingleToUInt32Bits(f);
        for (var i = 0; i < 4; i++)
        {
            hash ^= (bits >> (8 * i)) & 0xFF;
            hash *= 1099511628211UL;
        }
        return hash;
    }
}
