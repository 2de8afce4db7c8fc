/*
 * Gives the physics tests a scene to run in: a headless host with an empty loaded scene and a
 * physics world installed on its runtime. The builders all end in Spawn, which attaches the
 * components first and only then hands the object to the runtime; Body adds a RigidBody, while
 * StaticBox leaves it out and so makes fixed geometry. Time moves only when a test calls Step or
 * Seconds. TriggerJournal is a component that records trigger events as text for tests to compare.
 */
using System.Numerics;
using Zanplo.Engine.Hosting;
using Zanplo.Engine.Physics;
using Zanplo.Engine.Scenes;

namespace Zanplo.Engine.Tests.Physics;

/// <summary>A headless runtime at 60 frames per second with physics installed and builders for floors, bodies and volumes.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public const float Frame = 1f / 60f;

    public PhysicsScene(int? seed = 7)
    {
        // Host comes first because Runtime reads from it, and a scene is loaded before physics is
        // installed.
        Host = new HeadlessHost(new RuntimeOptions { CaptureLog = true, Seed = seed }, Frame);
        Runtime.Scenes.Register("Test", _ => { });
        Runtime.Scenes.LoadNow("Test");
        Physics = PhysicsWorld.Install(Runtime);
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public PhysicsWorld Physics { get; }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>
    /// Rounded because the division can land just below a whole number, which the cast alone would
    /// cut to one frame less. 2.5 seconds become 150 frames.
    /// </summary>
    public void Seconds(float seconds) => Host.Step((int)MathF.Round(seconds / Frame));

    /// <summary>
    /// LocalPosition is the world position here, as the object has no parent when it is built.
    /// </summary>
    public SceneObject Spawn(string name, Vector3 position, Action<SceneObject> build, int layer = 0)
    {
        var obj = new SceneObject(name) { Layer = layer, LocalPosition = position };
        build(obj);
        return Runtime.Spawn(obj);
    }

    /// <summary>Static floor 1 unit thick whose top is at y = 0.</summary>
    public SceneObject Floor(float halfSize = 10f) =>
        StaticBox("Floor", new Vector3(0, -0.5f, 0), new Vector3(2 * halfSize, 1f, 2 * halfSize));

    public SceneObject StaticBox(string name, Vector3 center, Vector3 size, int layer = 0) =>
        Spawn(name, center, o => o.AddComponent<BoxCollider>(c => c.Size = size), layer);

    public SceneObject Box(string name, Vector3 position, Vector3 size, float mass = 0.5f, int layer = 0) =>
        Body(name, position, mass, o => o.AddComponent<BoxCollider>(c => c.Size = size), layer);

    public SceneObject Sphere(string name, Vector3 position, float radius, float mass = 0.5f, int layer = 0) =>
        Body(name, position, mass, o => o.AddComponent<SphereCollider>(c => c.Radius = radius), layer);

    /// <summary>
    /// The callback may add several colliders or child objects; they are in place before the object
    /// is spawned.
    /// </summary>
    public SceneObject Body(string name, Vector3 position, float mass, Action<SceneObject> colliders, int layer = 0) =>
        Spawn(name, position, o =>
        {
            o.AddComponent<RigidBody>(b => b.Mass = mass);
            colliders(o);
        }, layer);

    public SceneObject TriggerBox(string name, Vector3 center, Vector3 size, string tag = "Untagged") =>
        Spawn(name, center, o =>
        {
            o.Tag = tag;
            o.AddComponent<BoxCollider>(c =>
            {
                c.Size = size;
                c.IsTrigger = true;
            });
        });

    /// <summary>
    /// A closed box of static slabs 1 unit thick around the inner space |x| ≤ halfX, 0 ≤ y ≤ height,
    /// |z| ≤ halfZ; the slabs overlap at the edges and the walls reach through floor and lid.
    /// </summary>
    public void ClosedBox(float halfX, float halfZ, float height)
    {
        // Slab thickness. For halfX = 2, halfZ = 2.5 and height = 12 the outer measures are 6 by 7
        // and the walls are 14 high, from y = -1 to 13. The right wall is centred at x = 2.5 and
        // its inner face lies at x = 2.
        const float t = 1f;
        var outerX = 2 * halfX + 2 * t;
        var outerZ = 2 * halfZ + 2 * t;
        var wallHeight = height + 2 * t;
        StaticBox("Floor", new Vector3(0, -t / 2, 0), new Vector3(outerX, t, outerZ));
        StaticBox("Lid", new Vector3(0, height + t / 2, 0), new Vector3(outerX, t, outerZ));
        StaticBox("WallRight", new Vector3(halfX + t / 2, height / 2, 0), new Vector3(t, wallHeight, outerZ));
        StaticBox("WallLeft", new Vector3(-halfX - t / 2, height / 2, 0), new Vector3(t, wallHeight, outerZ));
        StaticBox("WallFront", new Vector3(0, height / 2, halfZ + t / 2), new Vector3(outerX, wallHeight, t));
        StaticBox("WallBack", new Vector3(0, height / 2, -halfZ - t / 2), new Vector3(outerX, wallHeight, t));
    }

    public void Dispose()
    {
        // Physics goes before the host that owns the runtime it was installed on.
        Physics.Dispose();
        Host.Dispose();
    }
}

/// <summary>Writes the trigger enters and leaves its object hears as "enter:Volume" and "leave:Volume".</summary>
internal sealed class TriggerJournal : Component
{
    public List<string> Events { get; } = [];

    /// <summary>
    /// Counts whole entries, so pass the full text, such as "enter:Volume".
    /// </summary>
    public int Count(string entry) => Events.Count(e => e == entry);

    protected override void OnTriggerEntered(Collider trigger) => Events.Add($"enter:{trigger.Owner.Name}");

    protected override void OnTriggerLeft(Collider trigger) => Events.Add($"leave:{trigger.Owner.Name}");
}
