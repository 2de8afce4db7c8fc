/*
 * Builds a repeatable test load for the renderer. Build places the camera and lights, then
 * AddBoard and AddHeap add the geometry through Solid, and a FrameStats component is labelled with
 * the variant being run. The shadows flag acts on the sun, while the moving flag adds one toy
 * driven by Circler. The heap comes from a fixed random seed, so the variants show the same toys
 * in the same places and their figures can be compared.
 */
using System.Numerics;
using Zanplo.Engine.Rendering;
using Zanplo.Engine.Scenes;
using Color = Zanplo.Engine.Rendering.Color;
using Mesh = Zanplo.Engine.Rendering.Mesh;

namespace Zanplo.Desktop.Rendering.Checks;

/// <summary>
/// A scene to judge the look and the cost of the renderer: a board with low rims, a heap of 232
/// coloured toys of about 250 triangles each, a see-through tray and a glowing marker, under the
/// board camera and a warm sun. It logs frame figures every 90 frames after 30 warm-up frames.
/// </summary>
internal static class RenderCheckScene
{
    public const string Name = "RenderCheck";
    public const string NoShadowsName = "RenderCheckNoShadows";
    public const string MovingName = "RenderCheckMoving";
    public const int HeapSize = 232;

    private static readonly Color[] s_palette =
    [
        Color.Hex("#FF6F61"), Color.Hex("#FFC93C"), Color.Hex("#6BCB77"), Color.Hex("#4D96FF"), Color.Hex("#B983FF"),
        Color.Hex("#FF9A76"), Color.Hex("#2EC4B6"), Color.Hex("#FF8FAB"), Color.Hex("#F4E04D"), Color.Hex("#FF9F1C"),
    ];

    /// <param name="moving">One toy circles above the heap, as a dragged one does, so the shadow map is redrawn every frame.</param>
    public static void Build(SceneBuild scene, bool shadows, bool moving = false)
    {
        var camera = scene.Add("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 45f;
            c.Background = Color.Hex("#FBD9B8");
        });
        // The position is set before LookAt, as the aim depends on where the camera stands. It
        // looks down at about 60 degrees.
        camera.Position = new Vector3(0f, 13f, 7.8f);
        camera.LookAt(new Vector3(0f, 0f, 0.3f));

        var sun = scene.Add("Sun");
        sun.Rotation = SceneObject.LookRotation(new Vector3(-0.45f, -1f, -0.75f), Vector3.UnitY);
        sun.AddComponent<DirectionalLight>(l =>
        {
            l.Color = Color.Hex("#FFF3E0");
            l.Intensity = 0.72f;
            l.CastsShadows = shadows;
        });
        scene.Add("Ambient").AddComponent<AmbientLight>(a =>
        {
            a.SkyColor = Color.Hex("#B4BEDC");
            a.GroundColor = Color.Hex("#8C7468");
            a.Intensity = 0.55f;
        });

        AddBoard(scene);
        AddHeap(scene);
        if (moving)
        {
            // At 2.6 the held toy is above the centres of the heap's toys, which stay below 2.25.
            // Circler replaces this position when it updates.
            var held = Solid(scene, "Held", CheckShapes.Torus(0.34f, 0.14f), new Vector3(0f, 2.6f, 0f));
            held.GetComponent<MeshRenderer>()!.Tint = s_palette[3];
            held.AddComponent<Circler>();
        }
        var label = "RenderCheck " + (shadows ? "with shadows" : "without shadows") + (moving ? ", one toy moving" : "");
        scene.Add("Stats").AddComponent<FrameStats>(s => s.Label = label);
    }

    private static void AddBoard(SceneBuild scene)
    {
        // The floor is 0.2 thick and centred at -0.1, which puts its top at y = 0. The rims and
        // the tray are centred at half their height, so they stand on it.
        Solid(scene, "Floor", CheckShapes.Box(new Vector3(14f, 0.2f, 20f), Color.Hex("#F6D7BC")), new Vector3(0, -0.1f, 0), castsShadow: false);
        var rim = Color.Hex("#EFA58C");
        Solid(scene, "Rim L", CheckShapes.Box(new Vector3(0.3f, 0.5f, 10f), rim), new Vector3(-3.3f, 0.25f, -0.5f));
        Solid(scene, "Rim R", CheckShapes.Box(new Vector3(0.3f, 0.5f, 10f), rim), new Vector3(3.3f, 0.25f, -0.5f));
        // 6.9 spans the outer edges of the side rims: 3.3 + 0.15 on either side.
        Solid(scene, "Rim Far", CheckShapes.Box(new Vector3(6.9f, 0.5f, 0.3f), rim), new Vector3(0, 0.25f, -5.6f));
        var tray = Solid(scene, "Tray", CheckShapes.Box(new Vector3(3.6f, 0.6f, 1.4f), Color.Hex("#9AD0F5")), new Vector3(0, 0.3f, 5.2f), castsShadow: false);
        // The mesh already carries the tray's colour, so the tint is white and brings in just the
        // alpha.
        tray.GetComponent<MeshRenderer>()!.Tint = new Color(1, 1, 1, 0.55f);
        var star = Solid(scene, "Star", CheckShapes.Sphere(0.35f), new Vector3(2.5f, 1.2f, 5.2f), castsShadow: false);
        var glow = star.GetComponent<MeshRenderer>()!;
        glow.Unlit = true;
        glow.Tint = Color.Hex("#FFE45C");
    }

    private static void AddHeap(SceneBuild scene)
    {
        // These five meshes serve the whole heap; toys differ in position, rotation and tint.
        Mesh[] kinds =
        [
            CheckShapes.Sphere(0.42f),
            CheckShapes.Torus(0.34f, 0.14f),
            CheckShapes.Cylinder(0.3f, 0.32f, segments: 40),
            CheckShapes.Capsule(0.24f, 0.22f, Color.White, new Color(0.8f, 0.8f, 0.85f)),
            CheckShapes.Sphere(0.36f, rings: 10, segments: 12),
        ];
        // The draws follow a fixed order per toy: x, z, y, then three angles. Adding or moving a
        // draw changes the toys that follow, and with them the load being compared.
        var random = new Random(5);
        for (var i = 0; i < HeapSize; i++)
        {
            // A mound: higher in the middle of the playground, one to three layers deep.
            var x = (float)(random.NextDouble() * 5.6 - 2.8);
            var z = (float)(random.NextDouble() * 8.0 - 4.8);
            // mound is 1 at (0, -0.8) and falls to 0 at an ellipse reaching 3 along x and about
            // 4.2 along z. At x = 1.5, z = -0.8 it is 0.5, so y lies between 0.35 and 1.45; at the
            // peak it can come near 2.25.
            var mound = 1f - MathF.Min(1f, MathF.Sqrt(x * x / 9f + (z + 0.8f) * (z + 0.8f) / 18f));
            var y = 0.35f + (float)random.NextDouble() * (0.3f + 1.6f * mound);
            var obj = Solid(scene, $"Toy {i}", kinds[i % kinds.Length], new Vector3(x, y, z));
            obj.Rotation = Quaternion.CreateFromYawPitchRoll(
                (float)(random.NextDouble() * MathF.Tau), (float)(random.NextDouble() * MathF.Tau), (float)(random.NextDouble() * MathF.Tau));
            // Colours change every two toys and kinds at each toy, so neighbours i = 0 and 1 share
            // a colour but not a shape. The combination repeats after 20 toys.
            obj.GetComponent<MeshRenderer>()!.Tint = s_palette[i / 2 % s_palette.Length];
        }
    }

    private static SceneObject Solid(SceneBuild scene, string name, Mesh mesh, Vector3 position, bool castsShadow = true)
    {
        var obj = scene.Add(name);
        obj.Position = position;
        obj.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.CastsShadow = castsShadow;
        });
        return obj;
    }

    private sealed class Circler : Component
    {
        protected override void Update()
        {
            // The path is an ellipse, x from -2 to 2 and z from -3.5 to 2.5, and follows the clock
            // rather than a frame count, so its speed does not depend on the frame rate.
            var t = Time.Time;
            Owner.Position = new Vector3(MathF.Cos(t) * 2f, 2.6f, MathF.Sin(t) * 3f - 0.5f);
        }
    }
}
