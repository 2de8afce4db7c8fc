using System.Numerics;
using Zanplo.Engine.Rendering;

namespace Zanplo.Game.Content;

/// <summary>Meshes of the effects: the flying star and the tutorial's pointing hand.</summary>
public static class EffectMeshes
{
    private static readonly Lazy<Mesh> s_star = new(BuildStar);
    private static readonly Lazy<Mesh> s_hand = new(BuildHand);

    /// <summary>A plump golden five-pointed star, 0.4 across, facing +z.</summary>
    public static Mesh Star => s_star.Value;

    /// <summary>A white cartoon hand pointing down, its fingertip at the origin.</summary>
    public static Mesh Hand => s_hand.Value;

    private static Mesh BuildStar()
    {
        var outline = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var r = i % 2 == 0 ? 0.2f : 0.09f;
            var a = MathF.PI / 2 + i * MathF.PI / 5;
            outline[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        return new MeshBuilder()
            .Prism(outline, 0.08f, Color.Hex("#FFC83D"))
            .Prism(Scale(outline, 0.6f), 0.1f, Color.Hex("#FFE27A"))
            .Build("Star");
    }

    private static Vector2[] Scale(Vector2[] points, float f)
    {
        var scaled = new Vector2[points.Length];
        for (var i = 0; i < points.Length; i++)
            scaled[i] = points[i] * f;
        return scaled;
    }

    private static Mesh BuildHand()
    {
        var skin = Color.Hex("#FFF4EA");
        var cuff = Color.Hex("#4FA3E0");
        // The index finger points straight down to the origin; the fist and cuff sit above it.
        return new MeshBuilder()
            .Capsule(0.045f, 0.3f, skin, MeshBuilder.At(new Vector3(0, 0.15f, 0)), slices: 10, capStacks: 2)
            .RoundedBox(new Vector3(0.2f, 0.16f, 0.14f), 0.05f, skin, MeshBuilder.At(new Vector3(0.05f, 0.36f, 0)))
            .Capsule(0.04f, 0.14f, skin, MeshBuilder.At(new Vector3(-0.07f, 0.37f, 0.02f), new Vector3(0, 0, 60)), slices: 8, capStacks: 2)
            .Cylinder(0.1f, 0.08f, cuff, MeshBuilder.At(new Vector3(0.06f, 0.49f, 0)), slices: 12)
            .Build("Hand");
    }
}
