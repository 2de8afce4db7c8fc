using System.Numerics;
using Zanplo.Engine.Rendering;

namespace Zanplo.Desktop.Rendering;

/// <summary>The sphere around a mesh's bounds as placed in the world, grown by the largest axis scale.</summary>
internal static class WorldSphere
{
    public static (Vector3 Centre, float Radius) Of(Mesh mesh, in Matrix4x4 world)
    {
        var bounds = mesh.Bounds;
        var maxScale = MathF.Sqrt(MathF.Max(
            new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));
        return (Vector3.Transform(bounds.Center, world), bounds.Size.Length() * 0.5f * maxScale);
    }
}
