using System.Numerics;
using Zanplo.Engine;
using Zanplo.Engine.Hosting;
using Zanplo.Engine.Physics;
using Zanplo.Engine.Rendering;
using Zanplo.Game;
using Zanplo.Game.Play;
using Zanplo.Game.Screens;

namespace Zanplo.Bench.Anchors;

/// <summary>
/// The work of a level, taken from the game once so that the bare programs can repeat it without
/// the game: what the renderer draws when the heap has settled (meshes, their poses, which cast a
/// shadow, the camera and the sun), and the bodies as they were spawned (frame, pose, mass, hull
/// points or sphere radius) with the static boxes of the playground.
/// </summary>
internal sealed class LevelSnapshot
{
    public sealed record Drawn(Mesh Mesh, Matrix4x4 World, bool CastsShadow, Vector4 Tint);

    /// <summary>A body as spawned, with the material the game gave it (drags per second, as on the game's rigid body).</summary>
    public sealed record Body(int SpawnFrame, Vector3 Position, Quaternion Rotation, float Mass, Vector3[][] Hulls, float SphereRadius,
        float Drag, float AngularDrag, float Friction, float Restitution, bool ContinuousCollision);

    public sealed record StaticBox(Vector3 Position, Quaternion Rotation, Vector3 Size);

    /// <summary>A static convex piece of the board (a bank, the well's lid), its points where they are in the world.</summary>
    public sealed record StaticHull(Vector3[] Points);

    public List<Drawn> Meshes { get; } = [];
    public List<Body> Bodies { get; } = [];
    public List<StaticBox> Statics { get; } = [];
    public List<StaticHull> StaticHulls { get; } = [];
    public Matrix4x4 View { get; private set; }
    public Matrix4x4 Projection { get; private set; }
    public Vector3 Eye { get; private set; }
    public Vector3 SunDirection { get; private set; }
    public Vector4 Background { get; private set; }
    public float FixedDeltaTime { get; private set; }

    /// <summary>The speed from which the game sweeps a body continuously (thin bodies sooner).</summary>
    public float CcdSpeed { get; private set; }

    /// <summary>Plays the first seconds of the level headless (nobody drags) and records its work.</summary>
    public static LevelSnapshot Take(int level, int seed, int width, int height, int settleFrames = 480)
    {
        using var host = new HeadlessHost(new RuntimeOptions { Seed = seed });
        var runtime = host.Runtime;
        runtime.Screen.Width = width;
        runtime.Screen.Height = height;
        ZanploGame.Start(runtime, new GameStartOptions { Level = level });
        var snapshot = new LevelSnapshot { FixedDeltaTime = runtime.Clock.FixedDeltaTime, CcdSpeed = runtime.Physics().CcdSpeed };
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var levelStart = -1;
        for (var frame = 0; frame < settleFrames; frame++)
        {
            host.Step();
            if (GameManager.Instance is not { } game)
                continue;
            foreach (var obj in game.allObjects)
            {
                if (!seen.Add(obj))
                    continue;
                if (levelStart < 0)
                    levelStart = frame;
                snapshot.Bodies.Add(BodyOf(obj.Owner, frame - levelStart));
            }
        }
        snapshot.TakeStatics(runtime);
        snapshot.TakeDrawing(runtime);
        return snapshot;
    }

    private static Body BodyOf(Engine.Scenes.SceneObject root, int spawnFrame)
    {
        var hulls = new List<Vector3[]>();
        var radius = 0f;
        foreach (var c in root.Components)
        {
            if (c is ConvexHullCollider hull)
                hulls.Add(hull.Points);
            else if (c is SphereCollider sphere)
                radius = sphere.Radius;
        }
        var body = root.GetComponent<Engine.Physics.RigidBody>();
        return new Body(spawnFrame, root.Position, root.Rotation, body?.Mass ?? 1f, [.. hulls], radius,
            body?.Drag ?? 0f, body?.AngularDrag ?? 0f, body?.Friction ?? 0.6f, body?.Restitution ?? 0f, body?.ContinuousCollision ?? false);
    }

    private void TakeStatics(Runtime runtime)
    {
        foreach (var obj in runtime.AllObjects(includeInactive: false))
        {
            foreach (var c in obj.Components)
            {
                if (c is BoxCollider { IsTrigger: false, AttachedBody: null } box && box.Enabled)
                    Statics.Add(new StaticBox(Vector3.Transform(box.Center * obj.LossyScale, obj.Rotation) + obj.Position, obj.Rotation, Vector3.Abs(box.Size * obj.LossyScale)));
                else if (c is ConvexHullCollider { IsTrigger: false, AttachedBody: null } hull && hull.Enabled && hull.Points.Length >= 4)
                    StaticHulls.Add(new StaticHull([.. hull.Points.Select(p => Vector3.Transform(p * obj.LossyScale, obj.Rotation) + obj.Position)]));
            }
        }
    }

    private void TakeDrawing(Runtime runtime)
    {
        var camera = Camera.Main(runtime) ?? throw new InvalidOperationException("the level has no main camera");
        View = camera.DrawViewMatrix;
        Projection = camera.ProjectionMatrix;
        Eye = camera.Owner.Position;
        var bg = camera.Background;
        Background = new Vector4(bg.R, bg.G, bg.B, 1);
        var list = RenderList.Of(runtime);
        // Without a sun in the scene a fixed slanting direction stands in, so the shadow pass
        // still has a light to fit.
        SunDirection = list.Sun is { } sun ? Vector3.Normalize(sun.Direction) : Vector3.Normalize(new Vector3(-0.45f, -1f, -0.75f));
        foreach (var r in list.Renderers)
        {
            // Leaves out what would add no visible pixels: empty meshes and fully transparent
            // tints.
            if (r.Mesh is not { TriangleCount: > 0 } mesh || r.Tint.A <= 0f)
                continue;
            // Unlit renderers are drawn but do not cast, whatever their own flag says.
            Meshes.Add(new Drawn(mesh, r.Owner.WorldMatrix, r.CastsShadow && !r.Unlit, new Vector4(r.Tint.R, r.Tint.G, r.Tint.B, r.Tint.A)));
        }
    }
}
