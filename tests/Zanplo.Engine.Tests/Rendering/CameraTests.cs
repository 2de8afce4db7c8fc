/*
 * Checks how a camera turns window pixels into world points and rays and back, so that a pointer
 * hits the object drawn under it. The geometric tests build their view through BoardCamera, on a
 * 540 by 960 window unless told otherwise, and compare vectors through the AssertNear overloads.
 * Pixel y runs down from the top, and a depth is measured along the camera's forward axis, not
 * along the ray. One further test follows which camera counts as the main one while cameras are
 * hidden and shown.
 */
using System.Numerics;
using Zanplo.Engine.Rendering;

namespace Zanplo.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// Absolute where it goes to Assert.Equal; AssertNear multiplies it by the expected vector's
    /// length when that is above 1.
    /// </summary>
    private const float Tolerance = 1e-3f;

    // The board camera of the game: above and in front of the playground, looking down at 60°.
    private static Camera BoardCamera(TestScene scene, int width = 540, int height = 960, float fov = 45f)
    {
        // The pixel coordinates in the tests rely on this size: at 540 by 960 the centre is (270,
        // 480).
        scene.Runtime.Screen.Width = width;
        scene.Runtime.Screen.Height = height;
        var obj = scene.Spawn("Camera", o =>
        {
            o.Tag = Camera.MainCameraTag;
            o.AddComponent<Camera>(c => c.FieldOfView = fov);
        });
        // Position has to be set before LookAt, which aims from where the object stands: 13 down
        // over 7.5 towards −z gives atan(13 / 7.5), about 60°.
        obj.Position = new Vector3(1f, 13f, 7.8f);
        obj.LookAt(new Vector3(1f, 0f, 0.3f));
        return obj.GetComponent<Camera>()!;
    }

    /// <summary>
    /// The rows take the exact centre, points 5% in from the top left and the bottom right, and one
    /// off the diagonals, so that a swapped or mirrored axis cannot cancel out.
    /// </summary>
    [Theory]
    [InlineData(270f, 480f, 5f)]
    [InlineData(27f, 48f, 12f)]
    [InlineData(513f, 912f, 0.5f)]
    [InlineData(400f, 700f, 15f)]
    public void ScreenPointGoesOutAndComesBackToTheSamePixelThroughRayPointAndDrawMatrices(float x, float y, float depth)
    {
        using var scene = new TestScene();
        var camera = BoardCamera(scene);
        var screen = new Vector2(x, y);

        var world = camera.ScreenToWorldPoint(screen, depth);
        var back = camera.WorldToScreenPoint(world);
        AssertNear(new Vector3(x, y, depth), back);

        var ray = camera.ScreenPointToRay(screen);
        var alongRay = camera.WorldToScreenPoint(ray.GetPoint(7f));
        // Only the pixel is compared: moving along the ray changes the depth but not the place on
        // the screen.
        AssertNear(screen, new Vector2(alongRay.X, alongRay.Y));

        // The renderer draws with the matrices; a pointer must land where the object is drawn.
        var clip = Vector4.Transform(new Vector4(world, 1f), camera.DrawViewMatrix * camera.ProjectionMatrix);
        // Dividing by W gives −1 to 1 with y up, while pixels count down from the top: a y of 0.9
        // becomes (1 − 0.9) × 0.5 × 960 = 48.
        var drawn = new Vector2((clip.X / clip.W + 1f) * 0.5f * 540f, (1f - clip.Y / clip.W) * 0.5f * 960f);
        AssertNear(screen, drawn, 0.05f);
        // A point outside the depth range would be clipped away, so a right pixel alone does not
        // show that it is drawn.
        Assert.InRange(clip.Z / clip.W, -1f, 1f);
    }

    [Fact]
    public void ScreenCentreLooksAlongTheCameraForwardAxis()
    {
        using var scene = new TestScene();
        var camera = BoardCamera(scene);

        var ray = camera.ScreenPointToRay(new Vector2(270f, 480f));

        AssertNear(camera.Owner.Position, ray.Origin);
        AssertNear(camera.Owner.Forward, ray.Direction);
        AssertNear(camera.Owner.Position + camera.Owner.Forward * 10f, camera.ScreenToWorldPoint(new Vector2(270f, 480f), 10f));
    }

    /// <summary>
    /// With a 45° field, a corner at depth 10 lies 10 × tan 22.5° ≈ 4.14 up or down and 4.14 × 540
    /// / 960 ≈ 2.33 sideways, about 11.07 from the camera. The inner row (27, 912) still gives
    /// about 10.88, above the 10.5 asked for at the end.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(540f, 960f)]
    [InlineData(27f, 912f)]
    public void ScreenToWorldPointLiesAtItsDepthOnTheRayThroughThatPoint(float x, float y)
    {
        using var scene = new TestScene();
        var camera = BoardCamera(scene);
        var screen = new Vector2(x, y);

        var point = camera.ScreenToWorldPoint(screen, 10f);

        var offset = point - camera.Owner.Position;
        Assert.Equal(10f, Vector3.Dot(offset, camera.Owner.Forward), Tolerance);
        AssertNear(camera.ScreenPointToRay(screen).Direction, Vector3.Normalize(offset));
        Assert.True(offset.Length() > 10f + 0.5f, "a corner point is further away than its depth");
    }

    [Fact]
    public void WiderWindowKeepsTheVerticalFieldOfViewAndSeesMoreAtTheSides()
    {
        using var tall = new TestScene();
        using var wide = new TestScene();
        var portrait = BoardCamera(tall, 540, 960, fov: 50f);
        var landscape = BoardCamera(wide, 1920, 960, fov: 50f);

        // Acos gives the angle only because both vectors have length 1.
        static float AngleToForward(Camera c, Vector2 screen) =>
            MathF.Acos(Vector3.Dot(c.ScreenPointToRay(screen).Direction, c.Owner.Forward)) * 180f / MathF.PI;

        Assert.Equal(25f, AngleToForward(portrait, new Vector2(270f, 0f)), 0.01f);
        Assert.Equal(25f, AngleToForward(landscape, new Vector2(960f, 0f)), 0.01f);
        // The side edge is atan(tan 25° × 540 / 960) ≈ 14.7° off the axis in portrait and atan(tan
        // 25° × 2) ≈ 43° in landscape, which leaves about 8° beyond the margin of 20.
        Assert.True(AngleToForward(landscape, new Vector2(1920f, 480f)) > AngleToForward(portrait, new Vector2(540f, 480f)) + 20f);
    }

    [Fact]
    public void PointerFindsItsPointOnTheBoardWithTopOfTheScreenFarAndLeftOfTheScreenLeft()
    {
        using var scene = new TestScene();
        var camera = BoardCamera(scene);
        var onBoard = new Vector3(2.5f, 0.4f, -1.5f);

        var screen = camera.WorldToScreenPoint(onBoard);
        // The ray is cut at the point's own height, 0.4; at another height it would pass through a
        // different place.
        Assert.True(camera.ScreenPointToRay(new Vector2(screen.X, screen.Y)).TryGetPointAtHeight(0.4f, out var found));
        AssertNear(onBoard, found);

        // The camera stands at +z looking towards −z: the top of the window shows the far side.
        Assert.True(camera.ScreenPointToRay(new Vector2(10f, 100f)).TryGetPointAtHeight(0f, out var topLeft));
        Assert.True(camera.ScreenPointToRay(new Vector2(530f, 900f)).TryGetPointAtHeight(0f, out var bottomRight));
        Assert.True(topLeft.Z < bottomRight.Z);
        Assert.True(topLeft.X < bottomRight.X);
        // This ray starts at height 1 and points straight up, so it never meets height 0.
        Assert.False(new Ray(Vector3.UnitY, Vector3.UnitY).TryGetPointAtHeight(0f, out _));
    }

    [Fact]
    public void MainCameraIsTheFirstShownCameraTaggedMainCamera()
    {
        using var scene = new TestScene();
        // Spawned first and shown throughout, so the null below proves that an untagged camera is
        // no fallback.
        scene.Spawn("Untagged").AddComponent<Camera>();
        var first = scene.Spawn("First", o => o.Tag = Camera.MainCameraTag).AddComponent<Camera>();
        var second = scene.Spawn("Second", o => o.Tag = Camera.MainCameraTag).AddComponent<Camera>();

        Assert.Same(first, Camera.Main(scene.Runtime));
        first.Owner.SetActive(false);
        Assert.Same(second, Camera.Main(scene.Runtime));
        // Disabling the component hides a camera just as deactivating its object does.
        second.Enabled = false;
        Assert.Null(Camera.Main(scene.Runtime));
        first.Owner.SetActive(true);
        Assert.Same(first, Camera.Main(scene.Runtime));
    }

    [Fact]
    public void ShakeMovesTheDrawnViewButNotWhatThePointerPicks()
    {
        using var scene = new TestScene();
        var camera = BoardCamera(scene);
        var before = camera.ScreenToWorldPoint(new Vector2(100f, 200f), 8f);

        camera.ShakeOffset = new Vector3(0.2f, 0f, 0f);

        AssertNear(before, camera.ScreenToWorldPoint(new Vector2(100f, 200f), 8f));
        // The world origin carries just the translation of each view matrix, so the distance
        // between the two results is the length of the shake.
        var shaken = Vector3.Transform(Vector3.Zero, camera.DrawViewMatrix);
        var still = Vector3.Transform(Vector3.Zero, camera.ViewMatrix);
        Assert.Equal(0.2f, Vector3.Distance(shaken, still), Tolerance);
    }

    /// <summary>
    /// The allowance is relative for long vectors: an expected (270, 480) is about 551 long, so the
    /// default permits about 0.55 of a pixel.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = Tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance * MathF.Max(1f, expected.Length()), $"expected {expected}, got {actual}");

    private static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = Tolerance) =>
        Assert.True(Vector2.Distance(expected, actual) < tolerance * MathF.Max(1f, expected.Length()), $"expected {expected}, got {actual}");
}
