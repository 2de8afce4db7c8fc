/*
 * Builds low-polygon animals, each from a handful of primitives added at fixed coordinates to a
 * fresh MeshBuilder. Every method returns the builder before Build is called, so finishing the
 * mesh is left to the caller. The methods do not call each other; they share only the palette, the
 * placing helpers, AddEyes and one colour field. The primitives overlap and nothing ties one to
 * another, so after moving or resizing a part, whatever sits on it has to be worked out again by
 * hand.
 */
using Zanplo.Engine.Rendering;
using static Zanplo.Game.Content.Palette;

namespace Zanplo.Game.Content;

internal static partial class KindModels
{
    public static MeshBuilder Penguin()
    {
        var b = new MeshBuilder();
        // Red, green and blue are all replaced, so changing Navy in the palette does not recolour
        // this body.
        b.Lathe(P(0, 0, 0.12f, 0.02f, 0.15f, 0.12f, 0.13f, 0.26f, 0.09f, 0.36f, 0, 0.4f), Navy with { R = 0.12f, G = 0.14f, B = 0.24f }, slices: 12, smoothAngle: 80);
        b.Ellipsoid(V(0.1f, 0.14f, 0.05f), White, T(0, 0.15f, 0.1f), 7, 4);
        b.Cone(0.035f, 0.07f, Orange, T(0, 0.3f, 0.14f, 90, 0, 0), 6);
        AddEyes(b, 0.33f, 0.1f, 0.045f, 0.018f, White);
        b.Ellipsoid(V(0.05f, 0.015f, 0.07f), Orange, T(-0.06f, 0.01f, 0.07f), 5, 3);
        b.Ellipsoid(V(0.05f, 0.015f, 0.07f), Orange, T(0.06f, 0.01f, 0.07f), 5, 3);
        return b;
    }

    public static MeshBuilder Frog()
    {
        var b = new MeshBuilder();
        b.Ellipsoid(V(0.2f, 0.12f, 0.18f), Green, T(0, 0.12f, 0), 10, 5);
        b.Sphere(0.06f, Green, T(-0.09f, 0.23f, 0.06f), 7, 4);
        b.Sphere(0.06f, Green, T(0.09f, 0.23f, 0.06f), 7, 4);
        b.Sphere(0.035f, Black, T(-0.09f, 0.25f, 0.1f), 5, 3);
        b.Sphere(0.035f, Black, T(0.09f, 0.25f, 0.1f), 5, 3);
        b.Torus(0.11f, 0.012f, DeepRed, TS(0, 0.12f, 0.1f, 1, 1, 0.6f), 10, 3, 180);
        return b;
    }

    public static MeshBuilder PigHead()
    {
        var b = new MeshBuilder();
        b.Sphere(0.18f, Pink, T(0, 0.18f, 0), 10, 6);
        b.Cylinder(0.07f, 0.06f, Rose, T(0, 0.15f, 0.18f, 90, 0, 0), 10);
        // The snout is 0.06 thick around z = 0.18, which puts its front face at 0.21. The nostrils
        // are centred on that face and show as half spheres; move them with the snout.
        b.Sphere(0.015f, HotPink, T(-0.025f, 0.15f, 0.21f), 5, 3);
        b.Sphere(0.015f, HotPink, T(0.025f, 0.15f, 0.21f), 5, 3);
        b.Cone(0.05f, 0.09f, Pink, T(-0.12f, 0.33f, 0, 0, 0, 30), 6);
        b.Cone(0.05f, 0.09f, Pink, T(0.12f, 0.33f, 0, 0, 0, -30), 6);
        AddEyes(b, 0.24f, 0.15f, 0.06f, 0.02f);
        return b;
    }

    public static MeshBuilder CatHead()
    {
        var b = new MeshBuilder();
        b.Sphere(0.18f, Grey, TS(0, 0.17f, 0, 1.1f, 0.95f, 1), 10, 6);
        b.Cone(0.07f, 0.12f, Grey, T(-0.12f, 0.33f, 0, 0, 0, 20), 4);
        b.Cone(0.07f, 0.12f, Grey, T(0.12f, 0.33f, 0, 0, 0, -20), 4);
        b.Ellipsoid(V(0.025f, 0.04f, 0.02f), Lime, T(-0.07f, 0.2f, 0.15f), 5, 3);
        b.Ellipsoid(V(0.025f, 0.04f, 0.02f), Lime, T(0.07f, 0.2f, 0.15f), 5, 3);
        // The -90 turn points the tip into the head, so the flat four-sided base is what shows as
        // the nose.
        b.Cone(0.02f, 0.025f, HotPink, T(0, 0.14f, 0.18f, -90, 0, 0), 4);
        return b;
    }

    public static MeshBuilder Fish()
    {
        var b = new MeshBuilder();
        b.Ellipsoid(V(0.2f, 0.12f, 0.07f), Orange, T(0.03f, 0.13f, 0), 10, 5);
        // The half turn about y sends the tail towards -x: the outline's 0.14 ends up at x =
        // -0.34. Negating the outline's x values instead would also reverse the order of its
        // points.
        b.Prism([V2(0, 0), V2(0.14f, -0.1f), V2(0.1f, 0), V2(0.14f, 0.1f)], 0.03f, Tangerine, T(-0.2f, 0.13f, 0, 0, 180, 0));
        b.Prism([V2(-0.08f, 0), V2(0.08f, 0), V2(-0.04f, 0.08f)], 0.02f, Tangerine, T(0.02f, 0.23f, 0));
        // The fish lies along x, so its eyes go on the two z sides. The body is about 0.053 deep
        // here, so a 0.025 sphere centred at 0.05 stands out by about 0.02.
        b.Sphere(0.025f, Black, T(0.15f, 0.16f, 0.05f), 5, 3);
        b.Sphere(0.025f, Black, T(0.15f, 0.16f, -0.05f), 5, 3);
        return b;
    }

    public static MeshBuilder Snail()
    {
        var b = new MeshBuilder();
        b.Capsule(0.06f, 0.42f, Lime with { G = 0.75f, R = 0.75f }, TS(0, 0.06f, 0, 1, 0.8f, 1, 0, 0, 90), 8, 2);
        b.Sphere(0.15f, Brown, TS(-0.03f, 0.2f, 0, 1, 1, 0.75f), 9, 5);
        b.Torus(0.08f, 0.035f, Tan, T(-0.03f, 0.2f, 0.1f, 90, 0, 0), 10, 4);
        b.Cylinder(0.01f, 0.1f, Lime, T(0.19f, 0.14f, 0.02f, 0, 0, -20), 4);
        // Sits on the tip of the stalk: half its 0.1 length, tilted by 20 degrees, leads from
        // (0.19, 0.14) to about (0.207, 0.187). A change to the stalk's length or tilt moves that
        // point.
        b.Sphere(0.02f, Black, T(0.21f, 0.2f, 0.02f), 5, 3);
        return b;
    }

    public static MeshBuilder Ladybug()
    {
        var b = new MeshBuilder();
        b.Hemisphere(0.2f, Red, TS(0, 0.02f, 0, 1, 0.75f, 1.15f), 12, 4);
        b.Sphere(0.08f, Black, T(0, 0.06f, 0.22f), 7, 4);
        b.Box(V(0.012f, 0.02f, 0.44f), Black, T(0, 0.16f, 0, -5, 0, 0));
        float[] xs = [-0.1f, 0.1f, -0.08f, 0.08f];
        float[] zs = [0.06f, 0.06f, -0.1f, -0.1f];
        // The two arrays are read in step and need an entry for each pass. One height serves all
        // the spots because the shell is about 0.14 high at each of these points.
        for (var i = 0; i < 4; i++)
            b.Sphere(0.035f, Black, TS(xs[i], 0.135f, zs[i], 1, 0.6f, 1), 5, 3);
        return b;
    }

    public static MeshBuilder Turtle()
    {
        var b = new MeshBuilder();
        b.Hemisphere(0.19f, DarkGreen, TS(0, 0.05f, 0, 1, 0.7f, 1.1f), 10, 3);
        // The rim repeats the shell's 1.1 stretch in z, so its slightly larger radius shows all
        // round.
        b.Cylinder(0.2f, 0.03f, Lime, TS(0, 0.05f, 0, 1, 1, 1.1f), 10);
        b.Sphere(0.065f, Lime, T(0, 0.1f, 0.25f), 7, 4);
        // i / 2 picks the side and i % 2 the end: 0 and 1 give x = -0.15 with z = -0.13 and 0.13,
        // 2 and 3 the same at x = 0.15.
        for (var i = 0; i < 4; i++)
            b.Capsule(0.04f, 0.12f, Lime, T(i < 2 ? -0.15f : 0.15f, 0.03f, i % 2 == 0 ? -0.13f : 0.13f, 0, 0, 90), 6, 1);
        AddEyes(b, 0.13f, 0.3f, 0.03f, 0.012f);
        return b;
    }

    public static MeshBuilder Octopus()
    {
        var b = new MeshBuilder();
        b.Lathe(P(0, 0.08f, 0.12f, 0.08f, 0.15f, 0.18f, 0.12f, 0.3f, 0, 0.34f), Violet, slices: 10, smoothAngle: 80);
        for (var i = 0; i < 6; i++)
        {
            // Six arms 60 degrees apart; a different count needs a different step. The turn takes
            // degrees, the sine and cosine radians.
            var a = i * 60f;
            var rad = a * MathF.PI / 180f;
            // A positive turn about y carries +x towards -z, hence the minus on the sine. For i =
            // 1 the arm sits at x = 0.07, z = -0.121 and is turned by the same 60 degrees.
            b.Capsule(0.035f, 0.18f, Violet, T(MathF.Cos(rad) * 0.14f, 0.04f, -MathF.Sin(rad) * 0.14f, 0, a, 70), 6, 1);
        }
        AddEyes(b, 0.2f, 0.13f, 0.05f, 0.025f);
        return b;
    }

    public static MeshBuilder Bee()
    {
        var b = new MeshBuilder();
        b.Ellipsoid(V(0.18f, 0.12f, 0.12f), Yellow, T(0, 0.13f, 0), 10, 5);
        // The rings follow the body's taper: its radius is about 0.118 at x = 0.03 and 0.107 at x
        // = -0.08, so each tube is partly sunk and partly raised.
        b.Torus(0.115f, 0.025f, Black, T(0.03f, 0.13f, 0, 0, 0, 90), 8, 3);
        b.Torus(0.1f, 0.025f, Black, T(-0.08f, 0.13f, 0, 0, 0, 90), 8, 3);
        b.Ellipsoid(V(0.06f, 0.1f, 0.015f), Sky with { B = 1f, G = 0.9f, R = 0.85f }, T(0, 0.27f, 0.06f, 20, 0, 20), 6, 3);
        b.Ellipsoid(V(0.06f, 0.1f, 0.015f), Sky with { B = 1f, G = 0.9f, R = 0.85f }, T(0, 0.27f, -0.06f, -20, 0, 20), 6, 3);
        b.Cone(0.02f, 0.05f, Black, T(-0.2f, 0.13f, 0, 0, 0, 90), 5);
        AddEyes(b, 0.16f, 0.16f, 0.04f, 0.02f);
        return b;
    }

    public static MeshBuilder Owl()
    {
        var b = new MeshBuilder();
        b.Lathe(P(0, 0, 0.13f, 0.02f, 0.16f, 0.14f, 0.14f, 0.28f, 0.1f, 0.36f, 0, 0.38f), Brown, slices: 12, smoothAngle: 80);
        b.Cylinder(0.055f, 0.03f, White, T(-0.06f, 0.28f, 0.12f, 90, 0, 0), 10);
        b.Cylinder(0.055f, 0.03f, White, T(0.06f, 0.28f, 0.12f, 90, 0, 0), 10);
        b.Sphere(0.025f, Black, T(-0.06f, 0.28f, 0.14f), 5, 3);
        b.Sphere(0.025f, Black, T(0.06f, 0.28f, 0.14f), 5, 3);
        b.Cone(0.025f, 0.05f, Orange, T(0, 0.22f, 0.14f, 180, 0, 0), 4);
        b.Cone(0.04f, 0.08f, Brown, T(-0.09f, 0.38f, 0, 0, 0, 20), 4);
        b.Cone(0.04f, 0.08f, Brown, T(0.09f, 0.38f, 0, 0, 0, -20), 4);
        b.Ellipsoid(V(0.08f, 0.1f, 0.04f), Tan, T(0, 0.12f, 0.12f), 8, 4);
        return b;
    }

    private static readonly Color s_bun = new(0.84f, 0.72f, 0.62f);

    public static MeshBuilder Bunny()
    {
        var b = new MeshBuilder();
        b.Sphere(0.15f, s_bun, T(0, 0.15f, 0), 10, 6);
        b.Capsule(0.04f, 0.24f, s_bun, T(-0.06f, 0.36f, 0, 0, 0, 12), 6, 2);
        b.Capsule(0.04f, 0.24f, s_bun, T(0.06f, 0.36f, 0, 0, 0, -12), 6, 2);
        // The ear's front is at z = 0.04 and this lining reaches 0.045; set any further back than
        // that 0.005 allows, it would vanish inside the ear.
        b.Ellipsoid(V(0.022f, 0.08f, 0.01f), Pink, T(-0.065f, 0.36f, 0.035f, 0, 0, 12), 5, 3);
        b.Ellipsoid(V(0.022f, 0.08f, 0.01f), Pink, T(0.065f, 0.36f, 0.035f, 0, 0, -12), 5, 3);
        b.Sphere(0.022f, HotPink, T(0, 0.14f, 0.15f), 5, 3);
        AddEyes(b, 0.2f, 0.12f, 0.055f, 0.018f);
        return b;
    }

    public static MeshBuilder Crab()
    {
        var b = new MeshBuilder();
        b.Ellipsoid(V(0.17f, 0.08f, 0.13f), Tomato, T(0, 0.09f, 0), 10, 5);
        b.Sphere(0.06f, Tomato, T(-0.2f, 0.13f, 0.1f), 6, 3);
        b.Sphere(0.06f, Tomato, T(0.2f, 0.13f, 0.1f), 6, 3);
        b.Cylinder(0.012f, 0.08f, Tomato, T(-0.05f, 0.19f, 0.07f), 4);
        b.Cylinder(0.012f, 0.08f, Tomato, T(0.05f, 0.19f, 0.07f), 4);
        // 0.07 and 0.05 repeat the stalks' z and x, and the stalks end at y = 0.23, just below
        // 0.24. Change them together.
        AddEyes(b, 0.24f, 0.07f, 0.05f, 0.025f);
        for (var i = 0; i < 2; i++)
        {
            b.Capsule(0.018f, 0.12f, Tomato, T(-0.17f, 0.04f, -0.04f + i * 0.07f, 0, 0, 60), 4, 1);
            b.Capsule(0.018f, 0.12f, Tomato, T(0.17f, 0.04f, -0.04f + i * 0.07f, 0, 0, -60), 4, 1);
        }
        return b;
    }

    public static MeshBuilder Starfish()
    {
        var b = new MeshBuilder();
        b.Prism(Star(5, 0.25f, 0.1f), 0.05f, Peach with { R = 1f, G = 0.55f, B = 0.45f }, T(0, 0.025f, 0, -90, 0, 0), true);
        for (var i = 0; i < 5; i++)
        {
            // Spots are 72 degrees apart, the first at x = 0, z = -0.12. The sine is negated
            // because laying the outline flat with -90 about x carries its +y to -z.
            var a = MathF.PI / 2f + i * 2f * MathF.PI / 5f;
            b.Sphere(0.022f, Cream, TS(MathF.Cos(a) * 0.12f, 0.05f, -MathF.Sin(a) * 0.12f, 1, 0.5f, 1), 5, 3);
        }
        return b;
    }


    public static MeshBuilder PandaHead()
    {
        var b = new MeshBuilder();
        b.Sphere(0.18f, White, T(0, 0.18f, 0), 10, 6);
        b.Sphere(0.06f, Black, T(-0.13f, 0.33f, 0), 8, 4);
        b.Sphere(0.06f, Black, T(0.13f, 0.33f, 0), 8, 4);
        b.Ellipsoid(V(0.04f, 0.05f, 0.02f), Black, T(-0.065f, 0.2f, 0.155f, 0, 0, 30), 5, 3);
        b.Ellipsoid(V(0.04f, 0.05f, 0.02f), Black, T(0.065f, 0.2f, 0.155f, 0, 0, -30), 5, 3);
        b.Sphere(0.025f, Black, T(0, 0.14f, 0.175f), 5, 3);
        return b;
    }

    public static MeshBuilder MouseHead()
    {
        var b = new MeshBuilder();
        // The quarter turn about x lays the lathe's axis along z, so the profile's end at 0.2
        // becomes the snout's tip, where the nose is placed.
        b.Lathe(P(0, -0.16f, 0.1f, -0.1f, 0.14f, 0, 0.08f, 0.12f, 0, 0.2f), Silver, TS(0, 0.14f, 0, 1, 1, 1, 90, 0, 0), 12, 80);
        b.Cylinder(0.1f, 0.02f, Silver, T(-0.12f, 0.28f, -0.04f, 90, 0, 0), 10);
        b.Cylinder(0.1f, 0.02f, Silver, T(0.12f, 0.28f, -0.04f, 90, 0, 0), 10);
        // The lining spans z = -0.0425 to -0.0175 and the ear -0.05 to -0.03, so the pink shows in
        // front but not behind.
        b.Cylinder(0.07f, 0.025f, Pink, T(-0.12f, 0.28f, -0.03f, 90, 0, 0), 10);
        b.Cylinder(0.07f, 0.025f, Pink, T(0.12f, 0.28f, -0.03f, 90, 0, 0), 10);
        b.Sphere(0.025f, HotPink, T(0, 0.14f, 0.2f), 5, 3);
        AddEyes(b, 0.2f, 0.06f, 0.05f, 0.02f);
        return b;
    }

    public static MeshBuilder Jellyfish()
    {
        var b = new MeshBuilder();
        b.Hemisphere(0.17f, Pink with { A = 1f, R = 0.95f, G = 0.6f, B = 0.95f }, T(0, 0.24f, 0), 12, 4);
        for (var i = 0; i < 5; i++)
        {
            // 1.2566 is a fifth of a full turn in radians, so it depends on the count of five.
            // Only the position follows the angle; the tilt of 8 is fixed, so the tentacles all
            // lean the same way.
            var a = i * 1.2566f;
            b.Capsule(0.02f, 0.26f, Violet, T(MathF.Cos(a) * 0.09f, 0.13f, MathF.Sin(a) * 0.09f, 0, 0, 8), 5, 1);
        }
        AddEyes(b, 0.3f, 0.15f, 0.05f, 0.018f);
        return b;
    }
}
