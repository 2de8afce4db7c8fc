using System.Numerics;
using Zanplo.Engine.Physics;
using Zanplo.Engine.Rendering;
using Zanplo.Engine.Scenes;

namespace Zanplo.Game.Content;

/// <summary>Every node of the board that the game's components need.</summary>
public sealed record BoardParts(
    SceneObject Root,
    SceneObject Playground,
    SceneObject DropPoint,
    SceneObject FirstLevelPositions,
    IReadOnlyList<SceneObject> SpawnPoints,
    SceneObject Well,
    SceneObject LeftTransform,
    SceneObject RightTransform,
    SceneObject CenterTransform,
    SceneObject LeftDoor,
    SceneObject RightDoor,
    SceneObject WellTrigger,
    SceneObject Camera,
    SceneObject Light,
    SceneObject StarCounter);

/// <summary>
/// Builds the board: a walled playground seen from above and in front, with the well's tray at the
/// bottom of the screen (the +z side, near the camera). World units: y up, the playground's floor at
/// y = 0, objects 0.3 to 0.6 units across.
/// </summary>
public static class BoardLayout
{
    /// <summary>Inner half width of the playground (x).</summary>
    public const float HalfWidth = 1.5f;

    /// <summary>Back edge (far from the camera) and front edge of the walled area (z).</summary>
    public const float BackZ = -2.2f;
    public const float FrontZ = 2.3f;

    /// <summary>The tray spans the front of the walled area, from here to <see cref="FrontZ"/>.</summary>
    public const float TrayBackZ = 1.45f;

    /// <summary>Height of the tray's top, where the objects in the well stand.</summary>
    public const float TrayTop = 0.35f;

    /// <summary>Underside of the invisible lid; thrown objects never rise above it.</summary>
    public const float LidBottom = 4.6f;

    public static readonly Vector3 DropPointPosition = new(0, 3.5f, -0.7f);

    private const float Thick = 1f;
    // The well lid's top: above the well's volume at the heap's side, rising steeply to the front.
    private const float LidBackTop = 1.25f;
    private const float LidFrontTop = 2.2f;
    private const float PlaceX = 0.62f;
    private const float OpeningHalfWidth = 0.34f;
    private const float OpeningHalfDepth = 0.3f;

    private static readonly float s_trayCenterZ = (TrayBackZ + FrontZ) * 0.5f;

    private static readonly Color s_floor = Color.Hex("#F3D9B1");
    private static readonly Color s_floorEdge = Color.Hex("#F7DEBA");
    private static readonly Color s_wall = Color.Hex("#F28C6B");
    private static readonly Color s_wallTop = Color.Hex("#F7A88A");
    private static readonly Color s_tray = Color.Hex("#5CC8B8");
    private static readonly Color s_trayRim = Color.Hex("#3FA99A");
    private static readonly Color s_place = Color.Hex("#8FE0D3");
    private static readonly Color s_pit = Color.Hex("#21433F");
    private static readonly Color s_door = Color.Hex("#FFC94D");

    public static BoardParts Build(SceneBuild scene)
    {
        var root = scene.Add("Board");

        var camera = root.AddChild("Main Camera", new Vector3(0, 8.9f, 5.6f));
        camera.Tag = Engine.Rendering.Camera.MainCameraTag;
        camera.LookAt(new Vector3(0, 0, 0.15f));
        camera.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 41f;
            c.Framing = BoardFraming.FieldOfView;
            c.NearPlane = 1f;
            c.FarPlane = 40f;
            c.Background = Color.Hex("#FBE3C4");
        });

        var light = root.AddChild("Sun", Vector3.Zero);
        light.Rotation = SceneObject.LookRotation(new Vector3(-0.35f, -1f, -0.5f), Vector3.UnitY);
        light.AddComponent<DirectionalLight>(l =>
        {
            l.Color = new Color(1f, 0.95f, 0.86f);
            l.Intensity = 0.95f;
            l.ShadowStrength = 0.45f;
        });
        light.AddComponent<AmbientLight>(a =>
        {
            a.SkyColor = new Color(0.66f, 0.66f, 0.72f);
            a.GroundColor = new Color(0.5f, 0.4f, 0.36f);
        });

        BuildEnclosure(root);
        var playground = root.AddChild("Playground", Vector3.Zero);
        var drop = root.AddChild("DropPoint", DropPointPosition);

        var first = root.AddChild("FirstLevelPositions", Vector3.Zero);
        var spawns = new List<SceneObject>();
        for (var row = 0; row < 2; row++)
        {
            for (var col = 0; col < 4; col++)
                spawns.Add(first.AddChild($"Position{row * 4 + col + 1}", new Vector3(-1.05f + col * 0.7f, 1.1f, -1.3f + row * 1.3f)));
        }

        var well = BuildWell(root, out var left, out var right, out var center, out var leftDoor, out var rightDoor, out var trigger);
        BuildWellLid(scene, well);
        var star = root.AddChild("StarCounter", new Vector3(0, 2.2f, BackZ - 0.3f));

        return new BoardParts(root, playground, drop, first, spawns, well, left, right, center, leftDoor, rightDoor, trigger, camera, light, star);
    }

    private static void BuildEnclosure(SceneObject root)
    {
        var enclosure = root.AddChild("Enclosure", Vector3.Zero);
        var depth = FrontZ - BackZ;
        var midZ = (FrontZ + BackZ) * 0.5f;
        var outerWidth = 2 * HalfWidth + 2 * Thick;
        var outerDepth = depth + 2 * Thick;

        // Floor: one thick slab, top at y = 0, under the walls as well.
        StaticBox(enclosure, "Floor", new Vector3(0, -Thick / 2, midZ), new Vector3(outerWidth, Thick, outerDepth),
            new MeshBuilder().RoundedBox(new Vector3(2 * HalfWidth + 0.1f, Thick, depth + 0.1f), 0.05f, s_floor)
                .Box(new Vector3(2 * HalfWidth - 0.3f, 0.01f, TrayBackZ - BackZ - 0.3f), s_floorEdge,
                    MeshBuilder.At(new Vector3(0, Thick / 2, (BackZ + TrayBackZ) * 0.5f - midZ)))
                .Build("Floor"));

        // Walls: colliders a unit thick from below the floor to the lid; only a low border is drawn.
        var wallHeight = LidBottom + Thick + Thick;
        var wallY = -Thick + wallHeight / 2;
        const float border = 0.5f;
        Mesh SideBorder(float length) => new MeshBuilder()
            .RoundedBox(new Vector3(0.24f, border + 0.1f, length), 0.06f, s_wall, MeshBuilder.At(new Vector3(0, border / 2 - 0.05f - wallY, 0)))
            .Box(new Vector3(0.18f, 0.02f, length - 0.06f), s_wallTop, MeshBuilder.At(new Vector3(0, border + 0.005f - wallY, 0)))
            .Build("Wall border");
        var sideLength = depth + 0.48f;
        var left = StaticBox(enclosure, "Wall Left", new Vector3(-HalfWidth - Thick / 2, wallY, midZ), new Vector3(Thick, wallHeight, outerDepth), null, GameLayers.Bounds);
        AddVisual(left, new Vector3(Thick / 2 - 0.12f, 0, 0), SideBorder(sideLength));
        var right = StaticBox(enclosure, "Wall Right", new Vector3(HalfWidth + Thick / 2, wallY, midZ), new Vector3(Thick, wallHeight, outerDepth), null, GameLayers.Bounds);
        AddVisual(right, new Vector3(-Thick / 2 + 0.12f, 0, 0), SideBorder(sideLength));
        var back = StaticBox(enclosure, "Wall Back", new Vector3(0, wallY, BackZ - Thick / 2), new Vector3(outerWidth, wallHeight, Thick), null, GameLayers.Bounds);
        AddVisual(back, new Vector3(0, 0, Thick / 2 - 0.12f), SideBorder(2 * HalfWidth), 90);
        var front = StaticBox(enclosure, "Wall Front", new Vector3(0, wallY, FrontZ + Thick / 2), new Vector3(outerWidth, wallHeight, Thick), null, GameLayers.Bounds);
        AddVisual(front, new Vector3(0, 0, -Thick / 2 + 0.12f), SideBorder(2 * HalfWidth), 90);

        StaticBox(enclosure, "Lid", new Vector3(0, LidBottom + Thick / 2, midZ), new Vector3(outerWidth, Thick, outerDepth), null, GameLayers.Bounds);
    }

    private static SceneObject BuildWell(SceneObject root, out SceneObject left, out SceneObject right, out SceneObject center,
        out SceneObject leftDoor, out SceneObject rightDoor, out SceneObject trigger)
    {
        var z = s_trayCenterZ;
        var well = root.AddChild("Well", new Vector3(0, 0, z));
        var trayDepth = FrontZ - TrayBackZ;
        var trayBottom = -Thick + 0.05f;
        var blockHeight = TrayTop - trayBottom;
        var blockY = (TrayTop + trayBottom) / 2;
        var sideWidth = HalfWidth - OpeningHalfWidth;

        // The tray: four thick blocks around the opening, which drops to the floor (the pit).
        Mesh Block(Vector3 size, bool rimmed) => new MeshBuilder()
            .RoundedBox(size, 0.05f, s_tray)
            .Box(new Vector3(size.X - 0.12f, 0.012f, size.Z - 0.12f), rimmed ? s_place : s_tray, MeshBuilder.At(new Vector3(0, size.Y / 2, 0)))
            .Build("Tray block");
        var sideSize = new Vector3(sideWidth, blockHeight, trayDepth);
        StaticBox(well, "Tray Left", new Vector3(-(OpeningHalfWidth + sideWidth / 2), blockY, 0), sideSize, Block(sideSize, true));
        StaticBox(well, "Tray Right", new Vector3(OpeningHalfWidth + sideWidth / 2, blockY, 0), sideSize, Block(sideSize, true));
        var stripDepth = (trayDepth - 2 * OpeningHalfDepth) / 2;
        var stripSize = new Vector3(2 * OpeningHalfWidth + 0.02f, blockHeight, stripDepth);
        StaticBox(well, "Tray Back", new Vector3(0, blockY, -(OpeningHalfDepth + stripDepth / 2)), stripSize, Block(stripSize, false));
        StaticBox(well, "Tray Front", new Vector3(0, blockY, OpeningHalfDepth + stripDepth / 2), stripSize, Block(stripSize, false));

        // The rim along the heap's side keeps the tray readable as its own place and holds objects in it.
        var rimSize = new Vector3(2 * HalfWidth, 0.12f, 0.1f);
        StaticBox(well, "Tray Rim", new Vector3(0, TrayTop + 0.06f, -trayDepth / 2 + 0.05f), rimSize,
            new MeshBuilder().RoundedBox(rimSize, 0.04f, s_trayRim).Build("Tray rim"));

        // A bank in front of the tray's back face: the camera cannot see the foot of that face, so
        // nothing may come to rest there; objects slide back down onto the playground's floor.
        const float bankDepth = 0.6f;
        var bankTop = TrayTop + 0.12f;
        var bankProfile = new Vector2[] { new(0, 0), new(0, bankTop), new(-bankDepth, 0) };
        var bank = well.AddChild("Tray Bank", new Vector3(0, 0, -trayDepth / 2));
        bank.AddComponent<ConvexHullCollider>(c => c.Points = BankHull(bankTop, bankDepth));
        // The profile is drawn in (z, y); turned a quarter about y, the prism runs along x across the board.
        bank.AddChild("Tray Bank Visual").AddComponent<MeshRenderer>(r => r.Mesh = new MeshBuilder()
            .Prism(bankProfile, 2 * HalfWidth, s_floorEdge, Matrix4x4.CreateRotationY(-MathF.PI / 2))
            .Build("Tray bank"));

        var pitMesh = new MeshBuilder()
            .Box(new Vector3(2 * OpeningHalfWidth, 0.02f, 2 * OpeningHalfDepth), s_pit, MeshBuilder.At(new Vector3(0, 0.01f, 0)))
            .Build("Pit");
        AddVisual(well, Vector3.Zero, pitMesh).Name = "Pit";

        left = well.AddChild("leftTransform", new Vector3(-PlaceX, TrayTop, 0));
        right = well.AddChild("rightTransform", new Vector3(PlaceX, TrayTop, 0));
        center = well.AddChild("centerTransform", new Vector3(0, TrayTop, 0));

        // Two leaves close the opening; each slides 0.2 outwards to open it.
        var doorSize = new Vector3(OpeningHalfWidth, 0.05f, 2 * OpeningHalfDepth);
        var doorMesh = new MeshBuilder().RoundedBox(doorSize, 0.015f, s_door).Build("Door");
        leftDoor = StaticBox(well, "LeftDoor", new Vector3(-OpeningHalfWidth / 2, TrayTop - 0.03f, 0), doorSize, doorMesh);
        rightDoor = StaticBox(well, "RightDoor", new Vector3(OpeningHalfWidth / 2, TrayTop - 0.03f, 0), doorSize, doorMesh);

        trigger = well.AddChild("WellTrigger", new Vector3(0, TrayTop + 0.4f, 0.02f));
        trigger.Tag = "Well";
        trigger.Layer = GameLayers.WellTrigger;
        trigger.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(2 * HalfWidth - 0.1f, 0.8f, trayDepth - 0.2f);
            c.IsTrigger = true;
        });
        return well;
    }

    // An invisible wedge over the tray, above the well's volume: the falling heap and shuffled
    // objects bounce off its steep top back into the playground and cannot climb the bank into
    // the tray, while what the player carries or sends is on a layer it lets through.
    private static void BuildWellLid(SceneBuild scene, SceneObject well)
    {
        PhysicsWorld.Install(scene.Runtime).SetLayerCollision(GameLayers.WellLid, GameLayers.Sent, false);
        var back = -(FrontZ - TrayBackZ) / 2;
        var front = -back;
        var lid = well.AddChild("Well Lid", Vector3.Zero);
        lid.Layer = GameLayers.WellLid;
        lid.AddComponent<ConvexHullCollider>(c => c.Points =
        [
            new(-HalfWidth, TrayTop, back), new(HalfWidth, TrayTop, back),
            new(-HalfWidth, LidBackTop, back), new(HalfWidth, LidBackTop, back),
            new(-HalfWidth, TrayTop, front), new(HalfWidth, TrayTop, front),
            new(-HalfWidth, LidFrontTop, front), new(HalfWidth, LidFrontTop, front),
        ]);
    }

    /// <summary>
    /// The bank's collider, in the bank's frame (z = 0 at the tray's back face): its slope carried on
    /// down through the floor slab and its back a little into the tray. A bank that stopped at the
    /// floor's top left a seam under its foot, where a thin object pressed into the floor by the
    /// heap slid in and stayed, held down by the slope; now anything inside the floor there is
    /// inside the bank as well, and both push it up.
    /// </summary>
    internal static Vector3[] BankHull(float top, float depth)
    {
        const float intoTray = 0.05f;
        var footZ = -depth - Thick * depth / top;
        return
        [
            new(-HalfWidth, top, 0), new(HalfWidth, top, 0),
            new(-HalfWidth, top, intoTray), new(HalfWidth, top, intoTray),
            new(-HalfWidth, -Thick, intoTray), new(HalfWidth, -Thick, intoTray),
            new(-HalfWidth, -Thick, footZ), new(HalfWidth, -Thick, footZ),
        ];
    }

    private static SceneObject StaticBox(SceneObject parent, string name, Vector3 position, Vector3 size, Mesh? mesh, int layer = GameLayers.Default)
    {
        var node = parent.AddChild(name, position);
        node.Layer = layer;
        node.AddComponent<BoxCollider>(c => c.Size = size);
        if (mesh is not null)
            node.AddComponent<MeshRenderer>(r => r.Mesh = mesh);
        return node;
    }

    private static SceneObject AddVisual(SceneObject parent, Vector3 localPosition, Mesh mesh, float turnY = 0)
    {
        var node = parent.AddChild(parent.Name + " Visual", localPosition);
        node.LocalRotation = Euler.ToQuaternion(new Vector3(0, turnY, 0));
        node.AddComponent<MeshRenderer>(r => r.Mesh = mesh);
        return node;
    }
}
