/*
 * Builds meshes of sweets, baked goods and other prepared food, mostly by stacking primitives in
 * layers from the ground up. Each method fills a new MeshBuilder and hands it back, so a change to
 * one model leaves the rest alone. Primitives are placed by their centre, which makes a layer's
 * base its y minus half its height; hemispheres are placed by their flat side instead. Where a
 * palette colour needs adjusting, a with expression makes a changed copy and leaves the shared
 * palette value as it was.
 */
using Zanplo.Engine.Rendering;
using static Zanplo.Game.Content.Palette;

namespace Zanplo.Game.Content;

internal static partial class KindModels
{
    public static MeshBuilder Donut()
    {
        var b = new MeshBuilder();
        b.Torus(0.14f, 0.08f, Biscuit, T(0, 0.08f, 0), 14, 6);
        b.Torus(0.14f, 0.07f, Pink, TS(0, 0.11f, 0, 1, 0.6f, 1), 14, 5);
        return b;
    }

    public static MeshBuilder Cupcake()
    {
        var b = new MeshBuilder();
        b.Frustum(0.11f, 0.15f, 0.16f, Sky, T(0, 0.08f, 0), 12);
        // The frosting begins at 0.16, exactly where the cup ends, and its radius of 0.17
        // overhangs the cup's 0.15. Stepping the radius from 0.11 back out to 0.12 gives the piped
        // ridge.
        b.Lathe(P(0, 0.16f, 0.17f, 0.16f, 0.16f, 0.22f, 0.11f, 0.26f, 0.12f, 0.29f, 0.06f, 0.34f, 0, 0.37f), Rose, slices: 12, smoothAngle: 70);
        b.Sphere(0.045f, Cherry, T(0, 0.4f, 0), 7, 4);
        return b;
    }

    public static MeshBuilder IceCreamCone()
    {
        var b = new MeshBuilder();
        // The half turn about x points the cone downwards, with its tip at y = 0 and its open rim
        // at 0.32. The ring added last covers the join between rim and scoop.
        b.Cone(0.12f, 0.32f, Biscuit, T(0, 0.16f, 0, 180, 0, 0), 10);
        b.Sphere(0.14f, Mint, T(0, 0.38f, 0), 9, 5);
        b.Torus(0.12f, 0.03f, Mint, T(0, 0.33f, 0), 10, 4);
        return b;
    }

    public static MeshBuilder Lollipop()
    {
        var b = new MeshBuilder();
        b.Cylinder(0.015f, 0.28f, White, T(0, 0.14f, 0), 6);
        b.Cylinder(0.16f, 0.06f, HotPink, T(0, 0.42f, 0, 90, 0, 0), 14);
        // The disc's front face is at z = 0.03. Rings centred at 0.024 with a tube of about 0.02
        // stand out in front but end inside the disc at the back, so they decorate one side only.
        b.Torus(0.1f, 0.022f, White, T(0, 0.42f, 0.024f, 90, 0, 0), 12, 4);
        b.Torus(0.05f, 0.02f, Yellow, T(0, 0.42f, 0.024f, 90, 0, 0), 10, 4);
        return b;
    }

    public static MeshBuilder WrappedCandy()
    {
        var b = new MeshBuilder();
        b.Ellipsoid(V(0.13f, 0.09f, 0.09f), Violet, T(0, 0.09f, 0), 9, 5);
        // The -90 turn aims this cone's tip at the candy and its wide end outwards. The tip
        // reaches x = -0.105, inside the body's 0.13 half width, so the wrapper looks pinched.
        b.Cone(0.09f, 0.13f, Lemon, T(-0.17f, 0.09f, 0, 0, 0, -90), 6);
        b.Cone(0.09f, 0.13f, Lemon, T(0.17f, 0.09f, 0, 0, 0, 90), 6);
        return b;
    }

    public static MeshBuilder Burger()
    {
        var b = new MeshBuilder();
        b.Cylinder(0.19f, 0.06f, Biscuit, T(0, 0.03f, 0), 12);
        b.Cylinder(0.2f, 0.06f, DarkBrown, T(0, 0.09f, 0), 12);
        // Turned by 45 degrees, the square's corners reach about 0.24 from the centre and hang
        // past the 0.2 patty, while its sides stay inside at 0.17.
        b.Box(V(0.34f, 0.02f, 0.34f), Yellow, T(0, 0.13f, 0, 0, 45, 0));
        b.Cylinder(0.21f, 0.02f, Lime, T(0, 0.15f, 0), 12);
        b.Hemisphere(0.2f, Tan, TS(0, 0.16f, 0, 1, 0.6f, 1), 12, 3);
        return b;
    }

    public static MeshBuilder PizzaSlice()
    {
        var b = new MeshBuilder();
        // Laying the sector flat with -90 about x sends its +y side to -z, which is why the crust
        // is placed at z = -0.23.
        b.Prism(Sector(50, 0.44f, 6, 0.2f), 0.04f, Gold, T(0, 0.02f, 0, -90, 0, 0));
        b.Capsule(0.04f, 0.4f, Tan, T(0, 0.03f, -0.23f, 0, 0, 90), 8, 2);
        // Toppings are centred at 0.045 and 0.015 thick, so they start at 0.0375, just under the
        // slice's top at 0.04.
        b.Cylinder(0.04f, 0.015f, Red, T(0.02f, 0.045f, -0.1f), 8);
        b.Cylinder(0.035f, 0.015f, Red, T(-0.05f, 0.045f, 0.0f), 8);
        b.Cylinder(0.03f, 0.015f, Red, T(0.06f, 0.045f, -0.17f), 8);
        return b;
    }

    public static MeshBuilder BirthdayCake()
    {
        var b = new MeshBuilder();
        b.Cylinder(0.2f, 0.12f, Rose, T(0, 0.06f, 0), 14);
        // This disc also fills a gap: the lower tier ends at 0.12 and the upper one starts at
        // 0.135, and the icing spans 0.1175 to 0.1425. Moving either tier means moving it too.
        b.Cylinder(0.205f, 0.025f, White, T(0, 0.13f, 0), 14);
        b.Cylinder(0.15f, 0.09f, Rose, T(0, 0.18f, 0), 14);
        b.Cylinder(0.012f, 0.1f, Sky, T(0, 0.27f, 0), 6);
        b.Cone(0.018f, 0.04f, Gold, T(0, 0.34f, 0), 6);
        return b;
    }

    public static MeshBuilder Cookie()
    {
        var b = new MeshBuilder();
        b.Cylinder(0.22f, 0.06f, Biscuit, T(0, 0.03f, 0), 14);
        // xs and zs are paired by index and must stay the same length. The chips are centred on
        // the cookie's top at 0.06, so half of each one shows.
        float[] xs = [0.08f, -0.1f, 0.02f, -0.04f, 0.13f];
        float[] zs = [0.06f, 0.04f, -0.12f, 0.14f, -0.06f];
        for (var i = 0; i < xs.Length; i++)
            b.Sphere(0.028f, DarkBrown, T(xs[i], 0.06f, zs[i]), 5, 3);
        return b;
    }

    public static MeshBuilder Macaron()
    {
        var b = new MeshBuilder();
        b.Sphere(0.17f, Mint, TS(0, 0.05f, 0, 1, 0.35f, 1), 10, 5);
        // The filling spans 0.085 to 0.135 and runs into both shells, which stop about 0.001
        // apart. Its radius is 0.02 smaller than theirs, so it sits back between them.
        b.Cylinder(0.15f, 0.05f, Cream, T(0, 0.11f, 0), 12);
        b.Sphere(0.17f, Mint, TS(0, 0.17f, 0, 1, 0.35f, 1), 10, 5);
        return b;
    }

    public static MeshBuilder Popsicle()
    {
        var b = new MeshBuilder();
        b.RoundedBox(V(0.2f, 0.32f, 0.08f), 0.03f, Tangerine, T(0, 0.28f, 0));
        // The band ends level with the body's top at 0.44. Its extra 0.005 of depth lifts its
        // front and back faces off the body's, so the two colours do not share a plane there.
        b.RoundedBox(V(0.2f, 0.08f, 0.085f), 0.03f, Lemon, T(0, 0.4f, 0));
        b.Box(V(0.04f, 0.14f, 0.015f), Biscuit, T(0, 0.07f, 0));
        return b;
    }

    public static MeshBuilder CheeseWedge()
    {
        var b = new MeshBuilder();
        // The outline runs from a height of 0.22 on the left to 0.06 on the right. Extruded by
        // 0.26, its front face lies at z = 0.13, where the holes are centred so that they are half
        // sunk.
        b.Prism([V2(-0.22f, 0), V2(0.22f, 0), V2(0.22f, 0.06f), V2(-0.22f, 0.22f)], 0.26f, Lemon with { G = 0.8f, B = 0.2f });
        b.Ellipsoid(V(0.035f, 0.035f, 0.01f), Gold, T(0.05f, 0.06f, 0.13f), 5, 3);
        b.Ellipsoid(V(0.025f, 0.025f, 0.01f), Gold, T(-0.12f, 0.1f, 0.13f), 5, 3);
        return b;
    }

    public static MeshBuilder Croissant()
    {
        var b = new MeshBuilder();
        for (var i = 0; i < 5; i++)
        {
            var a = -70f + i * 35f;
            var rad = a * MathF.PI / 180f;
            // The radius depends on the distance from the middle, giving 0.05, 0.075, 0.09, 0.075,
            // 0.05. It is also used as the y position, so each lump rests on the ground whatever
            // its size.
            var r = i == 2 ? 0.09f : i is 1 or 3 ? 0.075f : 0.05f;
            b.Ellipsoid(V(r * 1.3f, r, r), Orange with { G = 0.6f }, T(MathF.Sin(rad) * 0.18f, r, -MathF.Cos(rad) * 0.18f, 0, -a + 90, 0), 7, 4);
        }
        return b;
    }

    public static MeshBuilder HotDog()
    {
        var b = new MeshBuilder();
        b.Capsule(0.06f, 0.44f, Tomato with { G = 0.32f }, T(0, 0.1f, 0, 0, 0, 90), 8, 2);
        b.Capsule(0.055f, 0.38f, Biscuit, T(0, 0.06f, 0.06f, 0, 0, 90), 8, 2);
        b.Capsule(0.055f, 0.38f, Biscuit, T(0, 0.06f, -0.06f, 0, 0, 90), 8, 2);
        // The sausage's top is at 0.1 + 0.06 = 0.16, so the mustard centred there is half embedded
        // along it.
        b.Capsule(0.012f, 0.3f, Yellow, T(0, 0.16f, 0, 0, 0, 90), 6, 1);
        return b;
    }

    public static MeshBuilder Sushi()
    {
        var b = new MeshBuilder();
        b.RoundedBox(V(0.3f, 0.12f, 0.16f), 0.04f, White, T(0, 0.06f, 0));
        b.RoundedBox(V(0.34f, 0.05f, 0.18f), 0.025f, Tangerine with { G = 0.55f, B = 0.35f }, T(0, 0.14f, 0));
        b.Box(V(0.06f, 0.16f, 0.2f), Black, T(0, 0.08f, 0));
        return b;
    }

    public static MeshBuilder FriedEgg()
    {
        var b = new MeshBuilder();
        b.Prism(Circle(12, 0.22f), 0.03f, White, TS(0, 0.015f, 0, 1, 0.85f, 1, -90, 0, 0), true);
        // The white spans 0 to 0.03, so the yolk's flat side sits on its surface; the x and z
        // shift puts it off centre.
        b.Hemisphere(0.08f, Yellow, T(0.03f, 0.03f, 0.02f), 10, 3);
        return b;
    }

    public static MeshBuilder Gingerbread()
    {
        var b = new MeshBuilder();
        // One colour is shared by the head, body and limbs, so changing it here recolours the
        // whole figure evenly.
        var c = Brown with { R = 0.72f, G = 0.42f, B = 0.2f };
        b.Cylinder(0.09f, 0.06f, c, T(0, 0.33f, 0, 90, 0, 0), 10);
        b.Capsule(0.08f, 0.22f, c, T(0, 0.18f, 0), 8, 1);
        b.Capsule(0.04f, 0.24f, c, T(-0.12f, 0.23f, 0, 0, 0, 60), 6, 1);
        b.Capsule(0.04f, 0.24f, c, T(0.12f, 0.23f, 0, 0, 0, -60), 6, 1);
        b.Capsule(0.045f, 0.2f, c, T(-0.06f, 0.06f, 0, 0, 0, 20), 6, 1);
        b.Capsule(0.045f, 0.2f, c, T(0.06f, 0.06f, 0, 0, 0, -20), 6, 1);
        AddEyes(b, 0.35f, 0.03f, 0.03f, 0.015f, White);
        // The body's radius is 0.08, so a button centred at z = 0.07 shows as a bump of about
        // 0.008.
        b.Sphere(0.018f, White, T(0, 0.2f, 0.07f), 5, 3);
        return b;
    }

    public static MeshBuilder CandyCane()
    {
        var b = new MeshBuilder();
        // Five segments of 0.07 fill the stick from 0 to 0.35 without gaps. Even indexes are red,
        // so both the bottom and the top segment are red.
        for (var i = 0; i < 5; i++)
            b.Cylinder(0.04f, 0.07f, i % 2 == 0 ? Red : White, T(0, 0.035f + i * 0.07f, 0), 8);
        // The half ring is centred at x = -0.09 with that same radius, so its ends fall at x = 0,
        // over the stick, and x = -0.18, over the white tip. Its tube matches the 0.04 cylinders.
        b.Torus(0.09f, 0.04f, Red, T(-0.09f, 0.35f, 0, 90, 0, 0), 8, 6, 180);
        b.Cylinder(0.04f, 0.05f, White, T(-0.18f, 0.325f, 0), 8);
        return b;
    }

    public static MeshBuilder ChocolateBar()
    {
        var b = new MeshBuilder();
        b.Box(V(0.42f, 0.04f, 0.28f), DarkBrown, T(0, 0.02f, 0));
        // Squares 0.12 wide are spaced 0.135 apart in x and 0.132 in z, which leaves the narrow
        // grooves. They start at 0.03, below the base's top at 0.04.
        for (var x = 0; x < 3; x++)
        {
            for (var z = 0; z < 2; z++)
                b.RoundedBox(V(0.12f, 0.04f, 0.12f), 0.015f, Brown with { R = 0.45f, G = 0.27f, B = 0.15f }, T(-0.135f + x * 0.135f, 0.05f, -0.066f + z * 0.132f));
        }
        b.Box(V(0.43f, 0.06f, 0.1f), Red, T(0, 0.025f, 0.1f));
        return b;
    }

    public static MeshBuilder Pudding()
    {
        var b = new MeshBuilder();
        b.Lathe(P(0, 0, 0.17f, 0, 0.12f, 0.22f, 0, 0.22f), Yellow with { G = 0.85f, B = 0.45f }, slices: 12);
        // At y = 0.2 the sloping body is about 0.1245 in radius, so the caramel's 0.127 edge just
        // clears it. A change to the body's slope has to be followed here.
        b.Lathe(P(0, 0.2f, 0.127f, 0.2f, 0.1f, 0.27f, 0, 0.27f), DarkBrown, slices: 12);
        b.Sphere(0.04f, Cherry, T(0, 0.3f, 0), 7, 4);
        return b;
    }

    public static MeshBuilder HoneyPot()
    {
        var b = new MeshBuilder();
        b.Lathe(P(0, 0, 0.14f, 0, 0.19f, 0.12f, 0.14f, 0.24f, 0.1f, 0.26f, 0, 0.26f), Gold with { R = 0.98f, G = 0.8f, B = 0.1f }, slices: 12, smoothAngle: 70);
        b.Cylinder(0.13f, 0.05f, Tan, T(0, 0.29f, 0), 12);
        b.Sphere(0.04f, Tan, T(0, 0.33f, 0), 5, 3);
        // The belt's height and radius repeat the pot's widest outline point, 0.19 at 0.12, so
        // half of its tube shows.
        b.Torus(0.19f, 0.02f, Brown, T(0, 0.12f, 0), 14, 4);
        return b;
    }

    public static MeshBuilder BreadLoaf()
    {
        var b = new MeshBuilder();
        b.RoundedBox(V(0.42f, 0.16f, 0.24f), 0.04f, Tan, T(0, 0.08f, 0));
        b.Capsule(0.12f, 0.42f, Biscuit with { R = 0.85f, G = 0.6f }, TS(0, 0.16f, 0, 1, 0.7f, 1, 0, 0, 90), 10, 3);
        return b;
    }

    public static MeshBuilder Egg()
    {
        var b = new MeshBuilder();
        b.Lathe(P(0, 0, 0.1f, 0.02f, 0.15f, 0.1f, 0.14f, 0.22f, 0.1f, 0.32f, 0.05f, 0.37f, 0, 0.38f), Cream, slices: 12, smoothAngle: 80);
        return b;
    }


    /// <summary>
    /// Shortens the hand-written outlines passed to Prism here and in House, which list their
    /// corners counterclockwise.
    /// </summary>
    private static System.Numerics.Vector2 V2(float x, float y) => new(x, y);
}
