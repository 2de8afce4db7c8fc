using System.Numerics;
using Zanplo.Engine.Rendering;

namespace Zanplo.Game.Board;

/// <summary>
/// Points on an object's drawn model, where a player would press it: the centres of triangles
/// spread over its mesh, in world space. The root point alone can lie outside the model (a flat
/// hammer's middle is the air between its head and its handle's end).
/// </summary>
public static class MeshPoints
{
    /// <summary>How many points <see cref="Point"/> gives for an object, at most <paramref name="most"/>.</summary>
    public static int Count(DraggableObject o, int most) =>
        ModelOf(o, out _) is { } mesh ? Math.Min(most, mesh.TriangleCount) : 0;

    /// <summary>The world position of point <paramref name="index"/> of <paramref name="count"/> on the object's model.</summary>
    public static Vector3 Point(DraggableObject o, int index, int count)
    {
        var mesh = ModelOf(o, out var world)!;
        // Strides through the triangle list, so the points cover every part the mesh was built from.
        var triangle = (int)((long)index * mesh.TriangleCount / count);
        var indices = mesh.Indices;
        var positions = mesh.Positions;
        var centre = (positions[indices[3 * triangle]] + positions[indices[3 * triangle + 1]] + positions[indices[3 * triangle + 2]]) / 3f;
        return Vector3.Transform(centre, world);
    }

    /// <summary>
    /// Point <paramref name="index"/> of those tried when aiming at the object, from −1: the root's
    /// position (its middle) first, then the <paramref name="count"/> points of <see cref="Point"/>.
    /// </summary>
    public static Vector3 AimPoint(DraggableObject o, int index, int count) =>
        index < 0 ? o.Owner.Position : Point(o, index, count);

    private static Mesh? ModelOf(DraggableObject o, out Matrix4x4 world)
    {
        world = Matrix4x4.Identity;
        if (o.Owner.ChildCount == 0 || o.Owner.GetChild(0).GetComponent<MeshRenderer>() is not { Mesh: { TriangleCount: > 0 } mesh } renderer)
            return null;
        world = renderer.Owner.WorldMatrix;
        return mesh;
    }
}
