/*
 * Builds low-polygon meshes of fruit, vegetables and similar food from coloured primitives. Each
 * method creates its own MeshBuilder, adds overlapping parts and returns it to the caller; the
 * methods share no mutable state, so they can run in any order. In the calls, y points up, P takes
 * radius and height pairs for a lathe outline, T takes a position followed by turns in degrees,
 * and TS puts a scale between the two. Parts sink into each other to hide the joins, so moving or
 * resizing one usually means adjusting its neighbours.
 */
using Zanplo.Engine.Rendering;
using static Zanplo.Game.Content.Palette;

namespace Zanplo.Game.Content;

internal static partial class KindModels
{
    public static MeshBuilder Apple()
    {
        var b = new MeshBuilder();
        // The outline starts and ends at radius 0, which closes the skin on the axis. Its last
        // step drops from 0.37 to 0.33 and forms the dimple that the stem stands in.
        b.Lathe(P(0, 0.03f, 0.12f, 0, 0.2f, 0.08f, 0.22f, 0.2f, 0.17f, 0.34f, 0.06f, 0.37f, 0, 0.33f), Red, slices: 12, smoothAngle: 70);
        AddStem(b, 0, 0.39f, 0, 0.1f, 0.015f, DarkBrown, -12);
        AddLeaf(b, 0.07f, 0.41f, 0, 0.14f, 25, Leaf);
        return b;
    }

    public static MeshBuilder Pear()
    {
        var b = new MeshBuilder();
        b.Lathe(P(0, 0, 0.12f, 0.01f, 0.18f, 0.09f, 0.17f, 0.2f, 0.1f, 0.28f, 0.08f, 0.38f, 0.05f, 0.44f, 0, 0.46f), Lime, slices: 12, smoothAngle: 80);
        AddStem(b, 0.01f, 0.5f, 0, 0.09f, 0.014f, Brown, -15);
        return b;
    }

    public static MeshBuilder Banana()
    {
        var b = new MeshBuilder();
        for (var i = 0; i < 5; i++)
        {
            // Five capsules follow an arc of radius 0.21 around (0, 0.28), from -60 to 60 degrees.
            // The middle one has a = 0, so it lies level at (0, 0.07); the first lands near
            // (-0.18, 0.175). Adding a to the -90 turn keeps each capsule along the curve.
            var a = -60f + i * 30f;
            var rad = a * MathF.PI / 180f;
            var x = MathF.Sin(rad) * 0.21f;
            var y = 0.28f - MathF.Cos(rad) * 0.21f;
            var r = i is 0 or 4 ? 0.045f : 0.06f;
            b.Capsule(r, 0.16f, Yellow, T(x, y, 0, 0, 0, -90 + a), 7, 2);
        }
        b.Sphere(0.03f, DarkBrown, T(-0.25f, 0.2f, 0), 5, 3);
        b.Cylinder(0.025f, 0.06f, Green, T(0.25f, 0.21f, 0, 0, 0, 30), 6);
        return b;
    }

    public static MeshBuilder CherryPair()
    {
        var b = new MeshBuilder();
        b.Sphere(0.1f, Cherry, T(-0.1f, 0.1f, 0), 9, 5);
        b.Sphere(0.1f, Cherry, T(0.1f, 0.1f, 0.02f), 9, 5);
        // The opposite tilts bring the stems together: each runs from near its cherry at x = -0.09
        // or 0.09 up to almost x = 0 at a height of about 0.39, where the leaf hides the meeting
        // point.
        AddStem(b, -0.05f, 0.28f, 0, 0.24f, 0.012f, Leaf, -20);
        AddStem(b, 0.05f, 0.28f, 0, 0.24f, 0.012f, Leaf, 20);
        AddLeaf(b, 0.07f, 0.4f, 0, 0.14f, 20, Green);
        return b;
    }

    public static MeshBuilder Strawberry()
    {
        var b = new MeshBuilder();
        b.Lathe(P(0, 0, 0.06f, 0.04f, 0.14f, 0.16f, 0.17f, 0.26f, 0.12f, 0.32f, 0, 0.33f), HotPink with { R = 0.93f, G = 0.16f, B = 0.3f }, slices: 10, smoothAngle: 80);
        // 1.256 radians is about a fifth of a turn, so five steps close the ring. The tilts use
        // the same sine and cosine as the position, so each leaf leans according to its place on
        // the ring.
        for (var i = 0; i < 5; i++)
            b.Cone(0.05f, 0.14f, Leaf, T(MathF.Cos(i * 1.256f) * 0.07f, 0.33f, MathF.Sin(i * 1.256f) * 0.07f, MathF.Sin(i * 1.256f) * 70f, 0, -MathF.Cos(i * 1.256f) * 70f), 4);
        AddStem(b, 0, 0.37f, 0, 0.07f, 0.015f, DarkGreen);
        return b;
    }

    public static MeshBuilder Carrot()
    {
        var b = new MeshBuilder();
        b.Lathe(P(0, 0, 0.03f, 0.06f, 0.08f, 0.3f, 0.09f, 0.36f, 0, 0.37f), Tangerine, slices: 10, smoothAngle: 60);
        b.Cone(0.03f, 0.2f, Leaf, T(0, 0.44f, 0), 5);
        // The side leaves are placed off centre and tilted outwards, which brings their bases back
        // to within about 0.012 of the axis, below the crown at 0.37.
        b.Cone(0.03f, 0.18f, Green, T(-0.05f, 0.43f, 0, 0, 0, 25), 5);
        b.Cone(0.03f, 0.18f, Green, T(0.05f, 0.43f, 0, 0, 0, -25), 5);
        return b;
    }

    public static MeshBuilder OrangeFruit()
    {
        var b = new MeshBuilder();
        b.Sphere(0.2f, Palette.Orange, TS(0, 0.19f, 0, 1, 0.95f, 1), 10, 6);
        b.Cylinder(0.03f, 0.02f, DarkGreen, T(0, 0.38f, 0), 6);
        AddLeaf(b, 0.06f, 0.39f, 0.02f, 0.12f, 10, Leaf);
        return b;
    }

    public static MeshBuilder LemonFruit()
    {
        var b = new MeshBuilder();
        // The outline is centred on y = 0 so that the 90 degree turn lays the fruit on its side
        // without shifting it. The lift of 0.14 equals the largest radius, which puts the
        // underside at ground level.
        b.Lathe(P(0, -0.22f, 0.03f, -0.19f, 0.1f, -0.12f, 0.14f, 0, 0.1f, 0.12f, 0.03f, 0.19f, 0, 0.22f), Lemon, TS(0, 0.14f, 0, 1, 1, 1, 0, 0, 90), 10, 80);
        return b;
    }

    public static MeshBuilder WatermelonSlice()
    {
        var b = new MeshBuilder();
        b.Prism(Sector(90, 0.36f, 8, 0.12f), 0.12f, DarkGreen, T(0, 0, 0, 0, 0, 180));
        // The flesh has a smaller radius than the rind but is 0.13 thick against 0.12, so it
        // stands 0.005 proud of both flat faces and the rind shows only around the edge.
        b.Prism(Sector(90, 0.32f, 8, 0.11f), 0.13f, Red, T(0, -0.01f, 0, 0, 0, 180));
        // The seeds sit just in front of the flesh, and the absolute value bends their row: the
        // outer two are at y = -0.07 and the inner two at -0.09.
        for (var i = 0; i < 4; i++)
            b.Ellipsoid(V(0.012f, 0.02f, 0.01f), Black, T(-0.09f + i * 0.06f, -0.1f + MathF.Abs(i - 1.5f) * 0.02f, 0.066f), 5, 3);
        return b;
    }

    public static MeshBuilder Grapes()
    {
        var b = new MeshBuilder();
        // The three arrays are read by the same index and the loop runs to xs.Length, so a new
        // grape needs an entry in each; a shorter ys or zs would throw.
        float[] xs = [-0.11f, 0, 0.11f, -0.055f, 0.055f, 0, 0];
        float[] ys = [0.33f, 0.34f, 0.33f, 0.23f, 0.23f, 0.12f, 0.3f];
        float[] zs = [0, 0.02f, 0, 0.03f, 0.03f, 0.02f, -0.08f];
        for (var i = 0; i < xs.Length; i++)
            b.Sphere(0.068f, Purple, T(xs[i], ys[i], zs[i]), 6, 4);
        AddStem(b, 0, 0.43f, 0, 0.1f, 0.014f, Brown);
        AddLeaf(b, 0.07f, 0.44f, 0, 0.14f, 15, Leaf);
        return b;
    }

    public static MeshBuilder Pineapple()
    {
        var b = new MeshBuilder();
        b.Ellipsoid(V(0.14f, 0.18f, 0.14f), Gold, T(0, 0.18f, 0), 9, 5);
        for (var i = 0; i < 5; i++)
        {
            var a = i * 72f;
            // The yaw is -a because the position uses +sin for z. The two signs belong together:
            // they turn each leaf's lean to match its own direction from the axis.
            b.Cone(0.035f, 0.2f, Leaf, T(MathF.Cos(a * MathF.PI / 180f) * 0.03f, 0.43f, MathF.Sin(a * MathF.PI / 180f) * 0.03f, 0, -a, -25), 4);
        }
        b.Cone(0.035f, 0.24f, Green, T(0, 0.46f, 0), 4);
        return b;
    }

    public static MeshBuilder Mushroom()
    {
        var b = new MeshBuilder();
        b.Frustum(0.07f, 0.055f, 0.2f, Cream, T(0, 0.1f, 0), 10);
        b.Hemisphere(0.2f, Red, TS(0, 0.18f, 0, 1, 0.75f, 1), 12, 3);
        b.Sphere(0.035f, White, TS(0.1f, 0.3f, 0.03f, 1, 0.5f, 1), 5, 3);
        b.Sphere(0.03f, White, TS(-0.08f, 0.31f, 0.07f, 1, 0.5f, 1), 5, 3);
        b.Sphere(0.03f, White, TS(-0.02f, 0.32f, -0.1f, 1, 0.5f, 1), 5, 3);
        return b;
    }

    public static MeshBuilder Eggplant()
    {
        var b = new MeshBuilder();
        b.Lathe(P(0, 0, 0.1f, 0.02f, 0.14f, 0.1f, 0.12f, 0.22f, 0.07f, 0.34f, 0.05f, 0.4f, 0, 0.41f), Plum, slices: 10, smoothAngle: 80);
        // At this height the body is about 0.06 in radius, so the 0.07 cap fits over it.
        b.Hemisphere(0.07f, DarkGreen, T(0, 0.37f, 0), 8, 2);
        AddStem(b, 0, 0.46f, 0, 0.1f, 0.02f, DarkGreen);
        return b;
    }

    public static MeshBuilder Corn()
    {
        var b = new MeshBuilder();
        b.Capsule(0.1f, 0.44f, Yellow, T(0, 0.24f, 0), 10, 3);
        AddLeaf(b, -0.07f, 0.15f, 0, 0.34f, 70, Green);
        AddLeaf(b, 0.07f, 0.15f, 0, 0.34f, -70, Green);
        return b;
    }

    public static MeshBuilder Pumpkin()
    {
        var b = new MeshBuilder();
        for (var i = 0; i < 6; i++)
        {
            var a = i * 60f;
            // Here z uses -sin and the yaw is +a, so the long side of each lobe still points
            // outwards. The ring is 0.13 wide in x but only 0.1 in z.
            b.Ellipsoid(V(0.13f, 0.13f, 0.08f), Tangerine, T(MathF.Cos(a * MathF.PI / 180f) * 0.13f, 0.13f, -MathF.Sin(a * MathF.PI / 180f) * 0.1f, 0, a, 0), 7, 4);
        }
        AddStem(b, 0, 0.28f, 0, 0.1f, 0.025f, DarkGreen, 10);
        return b;
    }

    public static MeshBuilder Avocado()
    {
        var b = new MeshBuilder();
        b.Lathe(P(0, 0, 0.13f, 0.04f, 0.16f, 0.14f, 0.1f, 0.3f, 0, 0.34f), DarkGreen, TS(0, 0, 0, 1, 1, 0.7f), 10, 80);
        // The flesh must break through the skin at the front only. Its depth of 0.14 * 0.7 = 0.098
        // plus the 0.02 shift reaches z = 0.118, past the skin's 0.112, while at the back it stops
        // at -0.078, well inside.
        b.Lathe(P(0, 0, 0.11f, 0.05f, 0.14f, 0.14f, 0.08f, 0.28f, 0, 0.31f), Lime, TS(0, 0.015f, 0.02f, 1, 1, 0.7f), 10, 80);
        b.Sphere(0.07f, Brown, T(0, 0.12f, 0.09f), 7, 4);
        return b;
    }

    public static MeshBuilder Broccoli()
    {
        var b = new MeshBuilder();
        b.Frustum(0.06f, 0.08f, 0.2f, Lime, T(0, 0.1f, 0), 8);
        b.Sphere(0.1f, DarkGreen, T(0, 0.3f, 0), 7, 4);
        b.Sphere(0.08f, DarkGreen, T(-0.11f, 0.25f, 0.02f), 7, 4);
        b.Sphere(0.08f, DarkGreen, T(0.11f, 0.25f, 0.02f), 7, 4);
        b.Sphere(0.08f, DarkGreen, T(0, 0.25f, -0.1f), 7, 4);
        b.Sphere(0.07f, Leaf, T(0.02f, 0.25f, 0.1f), 7, 4);
        return b;
    }

    public static MeshBuilder Acorn()
    {
        var b = new MeshBuilder();
        b.Lathe(P(0, 0, 0.06f, 0.03f, 0.12f, 0.12f, 0.13f, 0.22f, 0, 0.22f), Tan, slices: 10, smoothAngle: 70);
        // The cap starts at 0.2, below the nut's flat top at 0.22, and its radius of 0.15
        // overhangs the nut's 0.13, so the top edge is covered.
        b.Hemisphere(0.15f, DarkBrown, TS(0, 0.2f, 0, 1, 0.6f, 1), 10, 3);
        AddStem(b, 0, 0.31f, 0, 0.06f, 0.018f, DarkBrown);
        return b;
    }


    public static MeshBuilder ChiliPepper()
    {
        var b = new MeshBuilder();
        b.Frustum(0.06f, 0.07f, 0.16f, DeepRed, T(0.08f, 0.22f, 0, 0, 0, -20), 8);
        b.Frustum(0.04f, 0.06f, 0.16f, DeepRed, T(-0.01f, 0.1f, 0, 0, 0, 35), 8);
        b.Cone(0.04f, 0.12f, DeepRed, T(-0.1f, 0.05f, 0, 0, 0, 100), 8);
        b.Frustum(0.075f, 0.03f, 0.04f, Green, T(0.12f, 0.31f, 0, 0, 0, -20), 8);
        AddStem(b, 0.14f, 0.36f, 0, 0.08f, 0.015f, Green, -30);
        return b;
    }

    public static MeshBuilder TomatoFruit()
    {
        var b = new MeshBuilder();
        b.Sphere(0.2f, Tomato, TS(0, 0.15f, 0, 1, 0.72f, 1), 10, 6);
        // The star is turned flat by -90 degrees about x. The squashed fruit peaks at 0.15 + 0.2 *
        // 0.72 = 0.294, so a star spanning 0.29 to 0.31 beds into it.
        b.Prism(Star(5, 0.1f, 0.03f), 0.02f, DarkGreen, T(0, 0.3f, 0, -90, 0, 0));
        AddStem(b, 0, 0.33f, 0, 0.05f, 0.014f, DarkGreen);
        return b;
    }

}
