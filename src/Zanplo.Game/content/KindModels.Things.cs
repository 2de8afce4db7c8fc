/*
 * Builds meshes of household objects, tools, plants, buildings and toys. Each method is
 * self-contained: it starts an empty MeshBuilder, adds primitives with fixed sizes and positions,
 * and returns the result. Upright round bodies are mostly lathes or stacked cylinders and
 * frustums, while repeated details are placed by loops around a circle. Many parts depend on
 * numbers in a neighbouring line, such as a radius that must match the next segment or a label
 * that must be slightly larger than its body, so check those before changing a size.
 */
using Zanplo.Engine.Rendering;
using static Zanplo.Game.Content.Palette;

namespace Zanplo.Game.Content;

internal static partial class KindModels
{
    public static MeshBuilder Mug()
    {
        var b = new MeshBuilder();
        // The outline climbs the outside at 0.13, crosses the rim and comes back down the inside
        // at 0.11 to a floor at 0.05. That makes a really hollow mug with walls 0.02 thick.
        b.Lathe(P(0, 0, 0.13f, 0, 0.13f, 0.3f, 0.11f, 0.3f, 0.11f, 0.05f, 0, 0.05f), Blue, slices: 14, smoothAngle: 50);
        b.Torus(0.08f, 0.025f, Blue, T(0.14f, 0.16f, 0, 90, 0, 90), 10, 5, 180);
        return b;
    }

    public static MeshBuilder Teapot()
    {
        var b = new MeshBuilder();
        b.Lathe(P(0, 0, 0.13f, 0, 0.18f, 0.08f, 0.17f, 0.18f, 0.1f, 0.25f, 0, 0.26f), Teal, slices: 12, smoothAngle: 70);
        b.Sphere(0.035f, Cream, T(0, 0.28f, 0), 5, 3);
        // Tilted by -50 degrees, the spout leans towards +x. Its wide end lies near (0.13, 0.11),
        // inside the body, so only the narrowing part is seen.
        b.Frustum(0.045f, 0.02f, 0.18f, Teal, T(0.2f, 0.17f, 0, 0, 0, -50), 8);
        b.Torus(0.07f, 0.02f, Teal, T(-0.17f, 0.14f, 0, 90, 0, -90), 10, 4, 200);
        return b;
    }

    public static MeshBuilder Bell()
    {
        var b = new MeshBuilder();
        b.Lathe(P(0, 0.03f, 0.2f, 0.03f, 0.19f, 0.06f, 0.14f, 0.12f, 0.11f, 0.24f, 0.09f, 0.32f, 0, 0.35f), Orange with { R = 0.93f, G = 0.62f, B = 0.16f }, slices: 12, smoothAngle: 50);
        // The clapper is centred on the level of the bell's mouth, 0.03, so its lower half shows
        // beneath the rim.
        b.Sphere(0.05f, DarkBrown, T(0, 0.03f, 0), 5, 3);
        b.Torus(0.04f, 0.015f, DarkBrown, T(0, 0.38f, 0, 90, 0, 0), 8, 4);
        return b;
    }

    public static MeshBuilder Trophy()
    {
        var b = new MeshBuilder();
        b.Box(V(0.2f, 0.06f, 0.2f), DarkBrown, T(0, 0.03f, 0));
        // The outline starts on top of the 0.06 plinth, narrows to a stem and opens into the bowl.
        // Ending at 0.31 on the axis, below the 0.39 lip, makes the cup look hollow from above.
        b.Lathe(P(0, 0.06f, 0.06f, 0.06f, 0.03f, 0.1f, 0.025f, 0.2f, 0.1f, 0.25f, 0.15f, 0.38f, 0.13f, 0.39f, 0, 0.31f), Gold, slices: 12, smoothAngle: 60);
        b.Torus(0.06f, 0.015f, Gold, T(-0.15f, 0.3f, 0, 90, 0, 0), 8, 4, 200);
        // The half turn about y serves as a mirror, since the ring looks the same from front and
        // back.
        b.Torus(0.06f, 0.015f, Gold, T(0.15f, 0.3f, 0, 90, 180, 0), 8, 4, 200);
        return b;
    }

    public static MeshBuilder Crown()
    {
        var b = new MeshBuilder();
        b.Lathe(P(0, 0, 0.19f, 0, 0.2f, 0.12f, 0.17f, 0.12f, 0.16f, 0.02f, 0, 0.02f), Gold, slices: 10, smoothAngle: 50);
        for (var i = 0; i < 5; i++)
        {
            var a = i * 2f * MathF.PI / 5f;
            // The points stand at radius 0.18, between the rim's inner 0.17 and outer 0.2, and
            // start at 0.11, just under the rim at 0.12.
            b.Cone(0.05f, 0.12f, Gold, T(MathF.Cos(a) * 0.18f, 0.17f, MathF.Sin(a) * 0.18f), 5);
            // The offset of 0.63 is about half the 1.257 radian step, so each jewel falls between
            // two points. With five jewels the colours do not alternate all the way round: the
            // last and the first are both red.
            b.Sphere(0.025f, i % 2 == 0 ? Red : Blue, T(MathF.Cos(a + 0.63f) * 0.2f, 0.06f, MathF.Sin(a + 0.63f) * 0.2f), 5, 3);
        }
        return b;
    }

    public static MeshBuilder HeartToken()
    {
        var b = new MeshBuilder();
        b.Prism(Heart(24, 0.4f), 0.14f, Red, T(0, 0.2f, 0), true);
        return b;
    }

    public static MeshBuilder StarToken()
    {
        var b = new MeshBuilder();
        b.Prism(Star(5, 0.25f, 0.11f), 0.12f, Gold with { G = 0.8f }, T(0, 0.22f, 0));
        return b;
    }

    public static MeshBuilder Gem()
    {
        var b = new MeshBuilder();
        // The low smoothAngle keeps the facets sharp. With eight slices, neighbouring faces differ
        // by about 30 degrees or more, far above 10.
        b.Lathe(P(0, 0, 0.2f, 0.2f, 0.14f, 0.28f, 0, 0.28f), Cyan, slices: 8, smoothAngle: 10);
        return b;
    }

    public static MeshBuilder Key()
    {
        var b = new MeshBuilder();
        b.Torus(0.08f, 0.028f, Silver, T(-0.16f, 0.03f, 0), 12, 5);
        // The shaft runs from x = -0.1 to 0.2. It starts inside the ring's tube, which spans
        // -0.108 to -0.052, so it joins the ring without crossing the hole.
        b.Cylinder(0.025f, 0.3f, Silver, T(0.05f, 0.03f, 0, 0, 0, 90), 8);
        b.Box(V(0.035f, 0.03f, 0.08f), Silver, T(0.15f, 0.03f, 0.05f));
        b.Box(V(0.035f, 0.03f, 0.06f), Silver, T(0.08f, 0.03f, 0.04f));
        return b;
    }

    public static MeshBuilder LightBulb()
    {
        var b = new MeshBuilder();
        b.Lathe(P(0, 0.12f, 0.06f, 0.12f, 0.08f, 0.18f, 0.14f, 0.28f, 0.13f, 0.36f, 0.07f, 0.41f, 0, 0.42f), Lemon with { B = 0.55f }, slices: 12, smoothAngle: 70);
        b.Cylinder(0.065f, 0.1f, Grey, T(0, 0.07f, 0), 10);
        b.Cone(0.04f, 0.03f, DarkGrey, T(0, 0.01f, 0, 180, 0, 0), 8);
        return b;
    }

    public static MeshBuilder AlarmClock()
    {
        var b = new MeshBuilder();
        b.Cylinder(0.16f, 0.1f, Red, T(0, 0.2f, 0, 90, 0, 0), 14);
        // Depths are layered along z: the case ends at 0.05, the dial at 0.055, and the hands fill
        // 0.055 to 0.065. Moving one layer back would hide it behind the next.
        b.Cylinder(0.13f, 0.02f, White, T(0, 0.2f, 0.045f, 90, 0, 0), 14);
        b.Box(V(0.015f, 0.09f, 0.01f), Black, T(0, 0.24f, 0.06f));
        // This hand starts at x = 0 and the upright one starts just below y = 0.2, so they meet at
        // the dial's centre and show three o'clock.
        b.Box(V(0.07f, 0.015f, 0.01f), Black, T(0.035f, 0.2f, 0.06f));
        b.Hemisphere(0.06f, Gold, T(-0.1f, 0.33f, 0, 0, 0, 30), 8, 2);
        b.Hemisphere(0.06f, Gold, T(0.1f, 0.33f, 0, 0, 0, -30), 8, 2);
        b.Cylinder(0.02f, 0.08f, DarkGrey, T(-0.09f, 0.04f, 0, 0, 0, -25), 5);
        b.Cylinder(0.02f, 0.08f, DarkGrey, T(0.09f, 0.04f, 0, 0, 0, 25), 5);
        return b;
    }

    public static MeshBuilder Umbrella()
    {
        var b = new MeshBuilder();
        // Starting at radius 0 on the rim's own level of 0.3 closes the underside with a flat
        // face.
        b.Lathe(P(0, 0.3f, 0.24f, 0.3f, 0.2f, 0.36f, 0.1f, 0.42f, 0, 0.44f), Violet, slices: 8, smoothAngle: 60);
        b.Cylinder(0.012f, 0.38f, DarkGrey, T(0, 0.22f, 0), 5);
        b.Torus(0.04f, 0.013f, DarkGrey, T(0.04f, 0.03f, 0, 90, 0, 180), 8, 4, 180);
        b.Sphere(0.02f, DarkGrey, T(0, 0.46f, 0), 5, 3);
        return b;
    }

    public static MeshBuilder TopHat()
    {
        var b = new MeshBuilder();
        b.Cylinder(0.22f, 0.02f, Black, T(0, 0.01f, 0), 14);
        b.Frustum(0.13f, 0.14f, 0.26f, Black, T(0, 0.15f, 0), 14);
        // The crown widens upwards and is about 0.131 in radius at this height, so the band is
        // only just larger.
        b.Cylinder(0.132f, 0.05f, Red, T(0, 0.05f, 0), 14);
        return b;
    }

    public static MeshBuilder WitchHat()
    {
        var b = new MeshBuilder();
        b.Cylinder(0.24f, 0.02f, Purple, T(0, 0.01f, 0), 14);
        // The -8 degree tilt leans the tip towards +x. The shift of 0.02 makes up for it and keeps
        // the base near the centre of the brim.
        b.Cone(0.13f, 0.38f, Purple, T(0.02f, 0.2f, 0, 0, 0, -8), 10);
        b.Cylinder(0.128f, 0.04f, Lime, T(0, 0.04f, 0), 12);
        return b;
    }

    public static MeshBuilder Pencil()
    {
        var b = new MeshBuilder();
        // The parts lie along x at a height equal to the barrel's radius, so the pencil rests on
        // the ground. The barrel ends at 0.17, where the wooden cone begins; the metal sleeve
        // overlaps its other end by 0.005.
        b.Cylinder(0.05f, 0.34f, Yellow, T(0, 0.05f, 0, 0, 0, 90), 6);
        b.Cone(0.05f, 0.1f, Biscuit, T(0.22f, 0.05f, 0, 0, 0, -90), 6);
        b.Cone(0.018f, 0.036f, DarkGrey, T(0.252f, 0.05f, 0, 0, 0, -90), 6);
        b.Cylinder(0.05f, 0.05f, Silver, T(-0.19f, 0.05f, 0, 0, 0, 90), 6);
        b.Capsule(0.048f, 0.1f, Pink, T(-0.22f, 0.05f, 0, 0, 0, 90), 6, 2);
        return b;
    }

    public static MeshBuilder Book()
    {
        var b = new MeshBuilder();
        b.RoundedBox(V(0.36f, 0.1f, 0.28f), 0.015f, Green, T(0, 0.05f, 0));
        // The pages are shifted by 0.02 so that they stick out of the cover by 0.01 on the side
        // opposite the spine; elsewhere they stay inside it.
        b.Box(V(0.34f, 0.08f, 0.26f), Cream, T(0.02f, 0.05f, 0));
        // The spine is 0.005 taller and deeper than the cover and reaches 0.01 past it at the
        // back, so its darker colour wins on those faces.
        b.Box(V(0.04f, 0.105f, 0.285f), DarkGreen, T(-0.17f, 0.05f, 0));
        return b;
    }

    public static MeshBuilder Bottle()
    {
        var b = new MeshBuilder();
        b.Lathe(P(0, 0, 0.1f, 0, 0.1f, 0.24f, 0.07f, 0.3f, 0.035f, 0.34f, 0.035f, 0.42f, 0, 0.42f), Green with { B = 0.45f, G = 0.62f }, slices: 12, smoothAngle: 50);
        b.Cylinder(0.04f, 0.04f, Gold, T(0, 0.43f, 0), 8);
        // The label is a slightly wider cylinder, 0.102 against the glass's 0.1. It has to stay
        // within the straight part of the bottle, below 0.24.
        b.Cylinder(0.102f, 0.1f, Cream, T(0, 0.13f, 0), 12);
        return b;
    }

    public static MeshBuilder Vase()
    {
        var b = new MeshBuilder();
        // The last step goes straight from the lip to the axis at 0.44, so the top is a flat disc
        // and not an opening as in Mug.
        b.Lathe(P(0, 0, 0.08f, 0, 0.14f, 0.1f, 0.15f, 0.18f, 0.08f, 0.3f, 0.07f, 0.36f, 0.11f, 0.44f, 0, 0.44f), Teal with { R = 0.2f, G = 0.45f, B = 0.8f }, slices: 12, smoothAngle: 60);
        b.Torus(0.148f, 0.016f, Gold, T(0, 0.14f, 0), 12, 3);
        return b;
    }

    public static MeshBuilder FlowerPot()
    {
        var b = new MeshBuilder();
        b.Frustum(0.1f, 0.13f, 0.16f, Terracotta, T(0, 0.08f, 0), 10);
        b.Cylinder(0.005f + 0.01f, 0.16f, Green, T(0, 0.24f, 0), 5);
        for (var i = 0; i < 5; i++)
        {
            var a = i * 1.2566f;
            // The petals circle in the x-y plane, so the flower faces z. Neighbours are about 0.08
            // apart with a radius of 0.06 and therefore overlap. Flattened to 0.024 deep, they
            // leave the yellow centre standing out in front.
            b.Sphere(0.06f, HotPink, TS(MathF.Cos(a) * 0.07f, 0.35f + MathF.Sin(a) * 0.07f, 0, 1, 1, 0.4f), 5, 3);
        }
        b.Sphere(0.04f, Yellow, T(0, 0.35f, 0.02f), 5, 3);
        AddLeaf(b, 0.06f, 0.22f, 0, 0.1f, 30, Leaf);
        return b;
    }

    public static MeshBuilder Cactus()
    {
        var b = new MeshBuilder();
        b.Frustum(0.1f, 0.12f, 0.12f, Terracotta with { R = 0.9f, G = 0.5f }, T(0, 0.06f, 0), 10);
        b.Capsule(0.065f, 0.34f, Leaf, T(0, 0.27f, 0), 8, 2);
        // Each arm is an upright capsule plus a short level one that links it to the trunk. The
        // pair on the right sits higher, so an arm and its link must be moved together.
        b.Capsule(0.04f, 0.14f, Leaf, T(-0.1f, 0.28f, 0), 6, 2);
        b.Capsule(0.035f, 0.07f, Leaf, T(-0.07f, 0.22f, 0, 0, 0, 90), 6, 1);
        b.Capsule(0.04f, 0.12f, Leaf, T(0.1f, 0.33f, 0), 6, 2);
        b.Capsule(0.035f, 0.07f, Leaf, T(0.07f, 0.28f, 0, 0, 0, 90), 6, 1);
        b.Sphere(0.025f, HotPink, T(0, 0.45f, 0), 5, 3);
        return b;
    }

    public static MeshBuilder PineTree()
    {
        var b = new MeshBuilder();
        b.Cylinder(0.04f, 0.1f, Brown, T(0, 0.05f, 0), 6);
        // The tiers span 0.08 to 0.28, 0.21 to 0.39 and 0.335 to 0.485. Each one starts below the
        // tip of the tier beneath it, which hides that tip.
        b.Cone(0.19f, 0.2f, DarkGreen, T(0, 0.18f, 0), 10);
        b.Cone(0.15f, 0.18f, DarkGreen, T(0, 0.3f, 0), 10);
        b.Cone(0.1f, 0.15f, DarkGreen, T(0, 0.41f, 0), 10);
        b.Sphere(0.025f, Gold, T(0, 0.49f, 0), 5, 3);
        return b;
    }

    public static MeshBuilder House()
    {
        var b = new MeshBuilder();
        b.Box(V(0.3f, 0.2f, 0.24f), Cream, T(0, 0.1f, 0));
        // The roof starts on top of the walls at 0.2 and overhangs them by 0.04 at the sides and
        // 0.02 at the front and back.
        b.Prism([V2(-0.19f, 0), V2(0.19f, 0), V2(0, 0.16f)], 0.28f, Red, T(0, 0.2f, 0));
        b.Box(V(0.07f, 0.12f, 0.01f), Brown, T(0, 0.06f, 0.12f));
        b.Box(V(0.06f, 0.06f, 0.01f), Sky, T(0.09f, 0.12f, 0.12f));
        // The chimney starts at 0.27. The roof's surface under its outer edge is at about 0.272,
        // so the base stays just below the slope; moving it further out would leave a gap.
        b.Box(V(0.05f, 0.1f, 0.05f), DarkGrey, T(0.08f, 0.32f, 0));
        return b;
    }

    public static MeshBuilder Lighthouse()
    {
        var b = new MeshBuilder();
        for (var i = 0; i < 3; i++)
        {
            // Each section's top radius is the next one's bottom radius: 0.12 to 0.1, 0.1 to 0.08,
            // then 0.08 to 0.06. The 0.02 here and in the next line must stay equal, or steps
            // appear in the wall.
            var r0 = 0.12f - i * 0.02f;
            b.Frustum(r0, r0 - 0.02f, 0.1f, i % 2 == 0 ? Blue : White, T(0, 0.05f + i * 0.1f, 0), 10);
        }
        b.Cylinder(0.065f, 0.07f, Lemon, T(0, 0.335f, 0), 10);
        b.Cone(0.08f, 0.08f, Navy, T(0, 0.41f, 0), 10);
        b.Cylinder(0.09f, 0.015f, DarkGrey, T(0, 0.3f, 0), 10);
        return b;
    }

    public static MeshBuilder Anchor()
    {
        var b = new MeshBuilder();
        b.Cylinder(0.025f, 0.36f, DarkGrey, T(0, 0.22f, 0), 6);
        b.Torus(0.04f, 0.018f, DarkGrey, T(0, 0.43f, 0, 90, 0, 0), 8, 4);
        b.Box(V(0.2f, 0.03f, 0.04f), DarkGrey, T(0, 0.34f, 0));
        b.Torus(0.16f, 0.025f, DarkGrey, T(0, 0.2f, 0, 90, 0, 0), 12, 4, 180);
        // The flukes sit at x = -0.16 and 0.16, the radius of the half ring, so they follow its
        // ends only while the numbers agree.
        b.Cone(0.04f, 0.07f, DarkGrey, T(-0.16f, 0.22f, 0), 4);
        b.Cone(0.04f, 0.07f, DarkGrey, T(0.16f, 0.22f, 0), 4);
        return b;
    }

    public static MeshBuilder Magnet()
    {
        var b = new MeshBuilder();
        b.Torus(0.12f, 0.05f, Red, T(0, 0.2f, 0, 90, 0, 0), 10, 6, 180);
        // The legs repeat the ring's 0.12 radius as their x offset and its 0.05 tube as their own
        // radius. They end at 0.2, the ring's centre height, so the bend runs into them without a
        // step.
        b.Cylinder(0.05f, 0.12f, Red, T(-0.12f, 0.14f, 0), 8);
        b.Cylinder(0.05f, 0.12f, Red, T(0.12f, 0.14f, 0), 8);
        b.Cylinder(0.05f, 0.07f, Silver, T(-0.12f, 0.045f, 0), 8);
        b.Cylinder(0.05f, 0.07f, Silver, T(0.12f, 0.045f, 0), 8);
        return b;
    }

    public static MeshBuilder Hammer()
    {
        var b = new MeshBuilder();
        b.Capsule(0.03f, 0.42f, Biscuit, T(0, 0.21f, 0), 6, 2);
        b.RoundedBox(V(0.26f, 0.09f, 0.09f), 0.015f, DarkGrey, T(0.04f, 0.4f, 0));
        return b;
    }

    public static MeshBuilder TrafficCone()
    {
        var b = new MeshBuilder();
        b.Box(V(0.3f, 0.03f, 0.3f), Tangerine, T(0, 0.015f, 0));
        // The stacked frustums share their radii where they meet, 0.09 at a height of 0.13 and
        // 0.065 at 0.21, so the white stripe is part of the outline and not a sleeve over it.
        b.Frustum(0.12f, 0.09f, 0.1f, Tangerine, T(0, 0.08f, 0), 10);
        b.Frustum(0.09f, 0.065f, 0.08f, White, T(0, 0.17f, 0), 10);
        b.Frustum(0.065f, 0.02f, 0.2f, Tangerine, T(0, 0.31f, 0), 10);
        return b;
    }

    public static MeshBuilder FireHydrant()
    {
        var b = new MeshBuilder();
        b.Cylinder(0.12f, 0.04f, Red, T(0, 0.02f, 0), 10);
        b.Cylinder(0.09f, 0.26f, Red, T(0, 0.17f, 0), 10);
        b.Hemisphere(0.1f, Red, T(0, 0.3f, 0), 10, 3);
        // One cylinder through the barrel makes both side outlets: it reaches 0.13 each way and
        // the barrel is 0.09 in radius, so 0.04 shows on either side.
        b.Cylinder(0.04f, 0.26f, Gold, T(0, 0.2f, 0, 0, 0, 90), 8);
        b.Cylinder(0.02f, 0.05f, Gold, T(0, 0.42f, 0), 6);
        return b;
    }

    public static MeshBuilder SodaCan()
    {
        var b = new MeshBuilder();
        b.Lathe(P(0, 0, 0.1f, 0, 0.12f, 0.03f, 0.12f, 0.32f, 0.1f, 0.35f, 0, 0.35f), Red, slices: 12, smoothAngle: 40);
        b.Cylinder(0.101f, 0.02f, Silver, T(0, 0.345f, 0), 12);
        // The stripe's radius is 0.002 larger than the can's, enough to lie over the red side.
        b.Cylinder(0.122f, 0.08f, White, T(0, 0.17f, 0), 12);
        return b;
    }

    public static MeshBuilder Potion()
    {
        var b = new MeshBuilder();
        b.Sphere(0.15f, Purple with { R = 0.55f, B = 0.9f }, T(0, 0.15f, 0), 10, 6);
        b.Cylinder(0.045f, 0.12f, Mint, T(0, 0.32f, 0), 8);
        b.Cylinder(0.05f, 0.05f, Tan, T(0, 0.4f, 0), 8);
        return b;
    }

    public static MeshBuilder Hourglass()
    {
        var b = new MeshBuilder();
        b.Cylinder(0.15f, 0.03f, Brown, T(0, 0.015f, 0), 10);
        b.Cylinder(0.15f, 0.03f, Brown, T(0, 0.435f, 0), 10);
        b.Lathe(P(0, 0.03f, 0.12f, 0.03f, 0.02f, 0.225f, 0.12f, 0.42f, 0, 0.42f), Sky with { R = 0.7f, G = 0.88f }, slices: 10, smoothAngle: 30);
        b.Cone(0.08f, 0.07f, Gold, T(0, 0.065f, 0), 8);
        for (var i = 0; i < 3; i++)
            b.Cylinder(0.012f, 0.4f, Brown, T(MathF.Cos(i * 2.094f) * 0.13f, 0.225f, MathF.Sin(i * 2.094f) * 0.13f), 4);
        return b;
    }

    public static MeshBuilder Saturn()
    {
        var b = new MeshBuilder();
        b.Sphere(0.15f, Biscuit with { G = 0.7f }, T(0, 0.2f, 0), 10, 6);
        // The ring's inner edge is at 0.23 - 0.03 = 0.2, which leaves a gap of 0.05 around the
        // planet's 0.15.
        b.Torus(0.23f, 0.03f, Peach, TS(0, 0.2f, 0, 1, 0.3f, 1, 0, 0, 20), 16, 4);
        return b;
    }

    public static MeshBuilder Bomb()
    {
        var b = new MeshBuilder();
        b.Sphere(0.18f, Black, T(0, 0.18f, 0), 10, 6);
        // The neck's centre lies on the ball's surface, about 0.18 from its centre in the
        // direction of the tilt. The fuse tilts further and ends near (0.126, 0.44), where the
        // spark covers it.
        b.Cylinder(0.06f, 0.06f, DarkGrey, T(0.06f, 0.35f, 0, 0, 0, -20), 8);
        b.Cylinder(0.012f, 0.08f, Biscuit, T(0.1f, 0.41f, 0, 0, 0, -40), 4);
        b.Sphere(0.03f, Orange, T(0.13f, 0.45f, 0), 5, 3);
        return b;
    }

    public static MeshBuilder BowlingPin()
    {
        var b = new MeshBuilder();
        b.Lathe(P(0, 0, 0.07f, 0, 0.11f, 0.1f, 0.1f, 0.2f, 0.045f, 0.3f, 0.07f, 0.4f, 0.04f, 0.47f, 0, 0.48f), White, slices: 12, smoothAngle: 70);
        // The upper ring is 0.005 larger because the pin is already widening above its narrowest
        // point at 0.3.
        b.Torus(0.05f, 0.012f, Red, T(0, 0.3f, 0), 10, 3);
        b.Torus(0.055f, 0.012f, Red, T(0, 0.33f, 0), 10, 3);
        return b;
    }

    public static MeshBuilder Ufo()
    {
        var b = new MeshBuilder();
        b.Ellipsoid(V(0.26f, 0.06f, 0.26f), Silver, T(0, 0.1f, 0), 12, 5);
        // The dome's flat side at 0.13 lies inside the hull, whose surface is at about 0.154
        // there, so its edge is hidden.
        b.Hemisphere(0.11f, Mint, T(0, 0.13f, 0), 10, 3);
        for (var i = 0; i < 6; i++)
            b.Sphere(0.025f, Yellow, T(MathF.Cos(i * 1.047f) * 0.2f, 0.09f, MathF.Sin(i * 1.047f) * 0.2f), 5, 3);
        b.Frustum(0.06f, 0.1f, 0.04f, DarkGrey, T(0, 0.03f, 0), 8);
        return b;
    }

    public static MeshBuilder SwimRing()
    {
        var b = new MeshBuilder();
        for (var i = 0; i < 6; i++)
            b.Torus(0.17f, 0.075f, i % 2 == 0 ? Red : White, T(0, 0.075f, 0, 0, i * 60f, 0), 3, 6, 60);
        return b;
    }
}
