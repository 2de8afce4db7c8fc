/*
 * Builds toy-shaped models, one method per kind, out of overlapping coloured primitives. Each
 * method creates its own MeshBuilder, adds parts to it and returns it, so the models share no
 * state and can be built in any order. Parts are positioned through T and TS, with rotations in
 * degrees, while P supplies the outlines that are spun into round bodies. Boxes, cylinders and
 * spheres sit around their middle, so a part's height and its y offset must change together, or it
 * floats or sinks.
 */
using Zanplo.Engine.Rendering;
using static Zanplo.Game.Content.Palette;

namespace Zanplo.Game.Content;

internal static partial class KindModels
{
    public static MeshBuilder RubberDuck()
    {
        var b = new MeshBuilder();
        b.Ellipsoid(V(0.2f, 0.13f, 0.15f), Yellow, T(0, 0.13f, 0), 9, 5);
        b.Sphere(0.1f, Yellow, T(0.1f, 0.3f, 0), 9, 5);
        b.Ellipsoid(V(0.06f, 0.022f, 0.045f), Orange, T(0.2f, 0.29f, 0), 5, 3);
        b.Sphere(0.018f, Black, T(0.17f, 0.33f, 0.06f), 5, 3);
        b.Sphere(0.018f, Black, T(0.17f, 0.33f, -0.06f), 5, 3);
        b.Cone(0.05f, 0.1f, Yellow, T(-0.2f, 0.2f, 0, 0, 0, 60), 6);
        return b;
    }

    public static MeshBuilder TeddyHead()
    {
        var b = new MeshBuilder();
        b.Sphere(0.18f, Brown, T(0, 0.19f, 0), 10, 6);
        b.Sphere(0.07f, Brown, T(-0.14f, 0.34f, 0), 7, 4);
        b.Sphere(0.07f, Brown, T(0.14f, 0.34f, 0), 7, 4);
        // The scale squashes the muzzle to 0.07 * 0.7 or so in depth, and its centre at z = 0.15
        // leaves it half sunk in the head; the nose at z = 0.2 then sits on its front.
        b.Sphere(0.08f, Tan, TS(0, 0.14f, 0.15f, 1, 0.8f, 0.7f), 7, 4);
        b.Sphere(0.03f, Black, T(0, 0.17f, 0.2f), 5, 3);
        AddEyes(b, 0.24f, 0.16f, 0.06f, 0.02f);
        return b;
    }

    public static MeshBuilder ToyCar()
    {
        var b = new MeshBuilder();
        b.RoundedBox(V(0.46f, 0.12f, 0.24f), 0.035f, Red, T(0, 0.12f, 0));
        b.RoundedBox(V(0.24f, 0.1f, 0.2f), 0.03f, Sky, T(-0.03f, 0.22f, 0));
        // The index encodes the corner: i < 2 picks the x side and the parity of i the z side, so
        // i = 1 gives (-0.14, 0.12) and i = 2 gives (0.14, -0.12). The 90 degree turn about x lays
        // the axles along z, and the height equals the wheel radius, so the wheels touch y = 0.
        for (var i = 0; i < 4; i++)
            b.Cylinder(0.065f, 0.05f, Black, T(i < 2 ? -0.14f : 0.14f, 0.065f, i % 2 == 0 ? -0.12f : 0.12f, 90, 0, 0), 10);
        return b;
    }

    public static MeshBuilder Rocket()
    {
        var b = new MeshBuilder();
        b.Lathe(P(0, 0.06f, 0.09f, 0.06f, 0.11f, 0.2f, 0.1f, 0.32f, 0.06f, 0.42f, 0, 0.48f), White, slices: 10, smoothAngle: 60);
        b.Cone(0.07f, 0.08f, Red, T(0, 0.45f, 0), 10);
        b.Sphere(0.04f, Sky, TS(0, 0.28f, 0.095f, 1, 1, 0.4f), 8, 4);
        // The position uses radians and the turn degrees, and both must describe the same third of
        // a circle: 2.094 is about 120 degrees. For i = 1 the fin lands at x = 0.104, z = -0.06
        // and is turned by 120, which keeps its 0.09 side pointing outwards.
        for (var i = 0; i < 3; i++)
            b.Box(V(0.02f, 0.14f, 0.09f), Red, T(MathF.Sin(i * 2.094f) * 0.12f, 0.1f, MathF.Cos(i * 2.094f) * 0.12f, 0, i * 120f, 0));
        b.Cone(0.06f, 0.06f, Orange, T(0, 0.03f, 0, 180, 0, 0), 8);
        return b;
    }

    public static MeshBuilder SpinningTop()
    {
        var b = new MeshBuilder();
        b.Lathe(P(0, 0, 0.05f, 0.06f, 0.2f, 0.16f, 0.21f, 0.19f, 0.14f, 0.24f, 0, 0.25f), Cyan, slices: 14, smoothAngle: 40);
        b.Torus(0.205f, 0.02f, HotPink, T(0, 0.175f, 0), 14, 4);
        b.Cylinder(0.025f, 0.1f, HotPink, T(0, 0.29f, 0), 8);
        return b;
    }

    public static MeshBuilder YoYo()
    {
        var b = new MeshBuilder();
        // The outline is symmetric about height 0, with the string groove between -0.01 and 0.01.
        // Turning it by 90 degrees about x stands the discs on edge, and the lift of 0.19 matches
        // the largest radius, so the rim rests at y = 0.
        b.Lathe(P(0, -0.1f, 0.1f, -0.1f, 0.19f, -0.04f, 0.19f, -0.015f, 0.04f, -0.01f, 0.04f, 0.01f, 0.19f, 0.015f, 0.19f, 0.04f, 0.1f, 0.1f, 0, 0.1f), Blue, T(0, 0.19f, 0, 90, 0, 0), 14, 40);
        // Wider than the groove's 0.04 radius and 0.01 longer than the body's 0.2, so white shows
        // both at the bottom of the groove and as a hub on either side.
        b.Cylinder(0.06f, 0.21f, White, T(0, 0.19f, 0, 90, 0, 0), 8);
        return b;
    }

    public static MeshBuilder BeachBall()
    {
        var b = new MeshBuilder();
        Color[] bands = [Red, Yellow, Blue, Green];
        for (var i = 0; i < 4; i++)
        {
            // Each band covers 45 degrees of latitude, starting at the south pole: band 0 runs
            // from -90 to -45, band 3 from 45 to 90. Three samples per band put one point halfway,
            // so band 1 has radii of about 0.141, 0.185 and 0.2.
            var a0 = -MathF.PI / 2f + MathF.PI * i / 4f;
            var profile = new System.Numerics.Vector2[3];
            for (var k = 0; k < 3; k++)
            {
                var a = a0 + MathF.PI / 4f * k / 2f;
                profile[k] = new(MathF.Cos(a) * 0.2f, MathF.Sin(a) * 0.2f);
            }
            // The cosine of a float quarter turn is not exactly zero, so the two poles are put on
            // the axis by hand.
            if (i == 0)
                profile[0].X = 0;
            if (i == 3)
                profile[2].X = 0;
            // The extra points on the axis, at the heights of the band's first and last sample,
            // close the band with flat discs and make it a solid of its own colour.
            b.Lathe([System.Numerics.Vector2.Zero with { Y = profile[0].Y }, .. profile, System.Numerics.Vector2.Zero with { Y = profile[2].Y }], bands[i], T(0, 0.2f, 0), 12, 60);
        }
        return b;
    }

    public static MeshBuilder Basketball()
    {
        var b = new MeshBuilder();
        b.Sphere(0.2f, Color.Hex("#D2691E"), T(0, 0.2f, 0), 10, 6);
        // The ring radius equals the ball's, so half of the 0.008 tube stands out of the surface
        // as a seam. The second ring is the same one turned upright.
        b.Torus(0.2f, 0.008f, Black, T(0, 0.2f, 0), 16, 3);
        b.Torus(0.2f, 0.008f, Black, T(0, 0.2f, 0, 90, 0, 0), 16, 3);
        return b;
    }

    public static MeshBuilder Dice()
    {
        var b = new MeshBuilder();
        b.RoundedBox(V(0.32f, 0.32f, 0.32f), 0.05f, White, T(0, 0.16f, 0));
        // Pips are spheres centred on a face and flattened along that face's normal: y for the
        // top, z for the front, x for the side. A new pip needs its small scale on the matching
        // axis, or it bulges out.
        b.Sphere(0.035f, Red, TS(0, 0.32f, 0, 1, 0.35f, 1), 5, 3);
        b.Sphere(0.03f, Black, TS(-0.07f, 0.09f, 0.16f, 1, 1, 0.35f), 5, 3);
        b.Sphere(0.03f, Black, TS(0.07f, 0.23f, 0.16f, 1, 1, 0.35f), 5, 3);
        // Climbs the side face diagonally, from (y 0.09, z -0.07) through the face's centre at
        // (0.16, 0) to (0.23, 0.07).
        for (var i = 0; i < 3; i++)
            b.Sphere(0.03f, Black, TS(0.16f, 0.09f + i * 0.07f, -0.07f + i * 0.07f, 0.35f, 1, 1), 5, 3);
        return b;
    }

    public static MeshBuilder ChessPawn()
    {
        var b = new MeshBuilder();
        b.Lathe(P(0, 0, 0.15f, 0, 0.15f, 0.04f, 0.11f, 0.06f, 0.06f, 0.2f, 0.1f, 0.23f, 0.05f, 0.25f, 0, 0.25f), Navy, slices: 12, smoothAngle: 50);
        // The head's lowest point is at 0.23, which sinks it 0.02 into the body's top at 0.25 and
        // hides the joint.
        b.Sphere(0.09f, Navy, T(0, 0.32f, 0), 9, 5);
        return b;
    }

    public static MeshBuilder ChessRook()
    {
        var b = new MeshBuilder();
        b.Lathe(P(0, 0, 0.16f, 0, 0.16f, 0.05f, 0.11f, 0.08f, 0.09f, 0.28f, 0.13f, 0.3f, 0.13f, 0.36f, 0, 0.36f), Cream, slices: 12, smoothAngle: 50);
        // Four battlements at quarter turns, each turned along with its position. Their undersides
        // at 0.355 reach just below the tower's top at 0.36, so no gap shows.
        for (var i = 0; i < 4; i++)
            b.Box(V(0.07f, 0.07f, 0.07f), Cream, T(MathF.Cos(i * MathF.PI / 2f) * 0.1f, 0.39f, MathF.Sin(i * MathF.PI / 2f) * 0.1f, 0, i * 90f, 0));
        return b;
    }

    public static MeshBuilder Brick()
    {
        var b = new MeshBuilder();
        b.Box(V(0.4f, 0.16f, 0.2f), Red, T(0, 0.08f, 0));
        // The studs stand at x = -0.15, -0.05, 0.05 and 0.15; half their height added to the
        // brick's top, 0.16 + 0.025, gives the 0.185.
        for (var i = 0; i < 4; i++)
            b.Cylinder(0.035f, 0.05f, Red, T(-0.15f + i * 0.1f, 0.185f, 0), 8);
        return b;
    }

    public static MeshBuilder Drum()
    {
        var b = new MeshBuilder();
        b.Cylinder(0.19f, 0.22f, Red, T(0, 0.13f, 0), 14);
        b.Cylinder(0.2f, 0.03f, White, T(0, 0.25f, 0), 14);
        b.Cylinder(0.2f, 0.03f, White, T(0, 0.015f, 0), 14);
        b.Capsule(0.012f, 0.26f, Biscuit, T(0.02f, 0.3f, 0.03f, 0, 30, 80), 6, 1);
        return b;
    }

    public static MeshBuilder Sailboat()
    {
        var b = new MeshBuilder();
        b.Prism([V2(-0.24f, 0.06f), V2(-0.15f, -0.06f), V2(0.15f, -0.06f), V2(0.24f, 0.06f)], 0.16f, Blue, T(0, 0.06f, 0));
        // The mast spans 0.11 to 0.45, so its foot is 0.01 inside the hull, whose deck is at 0.12.
        b.Cylinder(0.012f, 0.34f, Brown, T(0, 0.28f, 0), 6);
        b.Prism([V2(-0.01f, -0.12f), V2(0.16f, -0.12f), V2(-0.01f, 0.16f)], 0.02f, White, T(0.01f, 0.27f, 0));
        b.Prism([V2(0, -0.02f), V2(0.08f, 0.01f), V2(0, 0.03f)], 0.01f, Red, T(0, 0.44f, 0));
        return b;
    }

    public static MeshBuilder RobotHead()
    {
        var b = new MeshBuilder();
        b.RoundedBox(V(0.34f, 0.28f, 0.26f), 0.04f, Silver, T(0, 0.14f, 0));
        AddEyes(b, 0.18f, 0.12f, 0.07f, 0.035f, Cyan);
        b.Box(V(0.16f, 0.03f, 0.02f), DarkGrey, T(0, 0.07f, 0.13f));
        b.Cylinder(0.012f, 0.1f, DarkGrey, T(0, 0.33f, 0), 6);
        b.Sphere(0.03f, Red, T(0, 0.39f, 0), 5, 3);
        // The turn about z points the cylinder along x; it spans 0.16 to 0.2, overlapping the
        // head's side at 0.17.
        b.Cylinder(0.04f, 0.04f, DarkGrey, T(-0.18f, 0.15f, 0, 0, 0, 90), 8);
        b.Cylinder(0.04f, 0.04f, DarkGrey, T(0.18f, 0.15f, 0, 0, 0, 90), 8);
        return b;
    }

    public static MeshBuilder PuzzleCube()
    {
        var b = new MeshBuilder();
        b.RoundedBox(V(0.3f, 0.3f, 0.3f), 0.02f, Black, T(0, 0.15f, 0));
        Color[] faces = [Red, Orange, White, Yellow, Green, Blue];
        var f = 0;
        for (var axis = 0; axis < 3; axis++)
        {
            // The face index advances with the sign, once per face and not per sticker, so the
            // colours follow the order -x, +x, -y, +y, -z, +z.
            for (var sign = -1; sign <= 1; sign += 2, f++)
            {
                for (var u = -1; u <= 1; u += 2)
                {
                    for (var v = -1; v <= 1; v += 2)
                    {
                        var c = new float[3];
                        // The sticker lies on the face across the current axis, and the modulo
                        // picks the other two axes for its 2 by 2 grid. With axis 1 and sign 1, y
                        // is 0.151, u moves it along z and v along x. Being 0.01 thick, it stands
                        // 0.006 out of the black cube's surface at 0.15.
                        c[axis] = sign * 0.151f;
                        c[(axis + 1) % 3] = u * 0.07f;
                        c[(axis + 2) % 3] = v * 0.07f;
                        var size = new float[] { 0.12f, 0.12f, 0.12f };
                        size[axis] = 0.01f;
                        // The cube was worked out around the origin, so only here is y raised by
                        // half its height.
                        b.Box(V(size[0], size[1], size[2]), faces[f], T(c[0], c[1] + 0.15f, c[2]));
                    }
                }
            }
        }
        return b;
    }

    public static MeshBuilder Snowman()
    {
        var b = new MeshBuilder();
        b.Sphere(0.15f, White, T(0, 0.14f, 0), 9, 5);
        b.Sphere(0.1f, White, T(0, 0.34f, 0), 9, 5);
        // Turned by 90 degrees about x so that the tip points to +z, the side the eyes are on.
        b.Cone(0.025f, 0.1f, Orange, T(0, 0.34f, 0.14f, 90, 0, 0), 6);
        AddEyes(b, 0.38f, 0.085f, 0.035f, 0.015f);
        b.Cylinder(0.1f, 0.015f, Black, T(0, 0.43f, 0), 8);
        b.Cylinder(0.065f, 0.1f, Black, T(0, 0.48f, 0), 8);
        b.Torus(0.1f, 0.02f, Red, T(0, 0.26f, 0), 8, 3);
        return b;
    }

    public static MeshBuilder Ghost()
    {
        var b = new MeshBuilder();
        b.Lathe(P(0, 0, 0.17f, 0, 0.17f, 0.22f, 0.15f, 0.32f, 0.09f, 0.39f, 0, 0.41f), new Color(0.78f, 0.88f, 1f), slices: 12, smoothAngle: 60);
        // Five spheres 72 degrees apart (1.2566 radians) give the flat-bottomed body a scalloped
        // hem. They reach down to y = -0.04.
        for (var i = 0; i < 5; i++)
            b.Sphere(0.06f, new Color(0.78f, 0.88f, 1f), T(MathF.Cos(i * 1.2566f) * 0.13f, 0.02f, MathF.Sin(i * 1.2566f) * 0.13f), 5, 3);
        b.Ellipsoid(V(0.03f, 0.045f, 0.02f), Black, T(-0.06f, 0.28f, 0.15f), 5, 3);
        b.Ellipsoid(V(0.03f, 0.045f, 0.02f), Black, T(0.06f, 0.28f, 0.15f), 5, 3);
        return b;
    }

    public static MeshBuilder GiftBox()
    {
        var b = new MeshBuilder();
        b.Box(V(0.3f, 0.24f, 0.3f), HotPink, T(0, 0.12f, 0));
        b.Box(V(0.32f, 0.05f, 0.32f), HotPink, T(0, 0.25f, 0));
        b.Box(V(0.06f, 0.27f, 0.325f), Gold, T(0, 0.14f, 0));
        b.Box(V(0.325f, 0.27f, 0.06f), Gold, T(0, 0.14f, 0));
        // The bow's two loops mirror each other: opposite x and opposite tilt about z, so change
        // both together.
        b.Torus(0.05f, 0.02f, Gold, T(-0.05f, 0.3f, 0, 90, 0, 30), 8, 4);
        b.Torus(0.05f, 0.02f, Gold, T(0.05f, 0.3f, 0, 90, 0, -30), 8, 4);
        return b;
    }

    public static MeshBuilder Balloon()
    {
        var b = new MeshBuilder();
        // The body starts at 0.18 because the knot and the string, which spans 0 to 0.16, take up
        // the space below it.
        b.Lathe(P(0, 0.18f, 0.08f, 0.2f, 0.15f, 0.28f, 0.17f, 0.38f, 0.14f, 0.48f, 0.07f, 0.54f, 0, 0.55f), Red, slices: 12, smoothAngle: 70);
        b.Cone(0.03f, 0.04f, Red, T(0, 0.17f, 0), 6);
        b.Cylinder(0.006f, 0.16f, Grey, T(0, 0.08f, 0), 4);
        return b;
    }

}
