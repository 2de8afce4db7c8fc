using System.Numerics;
using Zanplo.Engine.Scenes;

namespace Zanplo.Engine.Rendering;

/// <summary>
/// A perspective camera looking along its object's forward axis (−z) with its object's up axis
/// up. Screen points are window pixels with the origin at the top-left corner and y growing
/// downwards, the same as the pointer and touch positions of <see cref="Input.InputState"/>;
/// the screen size is the runtime's <see cref="ScreenInfo"/>, which the host sets every frame.
/// Depth is measured along the view axis, not along the ray: a point at depth d lies on the
/// plane d units in front of the camera, whatever its place on the screen.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>The tag that makes a camera the main one.</summary>
    public const string MainCameraTag = "MainCamera";

    private static readonly ScreenInfo s_defaultScreen = new();

    private float _fieldOfView = 60f;
    private Func<Camera, Vector2, float>? _framing;
    private (Vector2 Screen, Vector3 Position, Quaternion Rotation, float Set) _framedFor;
    private float _framed;

    /// <summary>
    /// Vertical field of view in degrees for the current screen: the one set, or what
    /// <see cref="Framing"/> makes of it. Without a framing, a wider window sees more at the sides,
    /// not less at the top.
    /// </summary>
    public float FieldOfView
    {
        get => _framing is null ? _fieldOfView : Framed();
        set => _fieldOfView = value;
    }

    /// <summary>The field of view as set, before any framing.</summary>
    public float SetFieldOfView => _fieldOfView;

    /// <summary>
    /// Chooses the field of view for a screen size (a landscape window framing its subject to the
    /// height, say); it is asked again only when the screen size or the camera's pose changes, so
    /// every conversion and the drawn frame use the same view in a frame.
    /// </summary>
    public Func<Camera, Vector2, float>? Framing
    {
        get => _framing;
        set
        {
            _framing = value;
            _framedFor = default;
        }
    }

    public float NearPlane { get; set; } = 0.3f;

    public float FarPlane { get; set; } = 1000f;

    /// <summary>The colour the frame is cleared to before the scene is drawn.</summary>
    public Color Background { get; set; } = new(0.98f, 0.86f, 0.72f);

    /// <summary>The sky's colour at the top of the frame, fading to <see cref="Background"/> at the bottom; a lighter background when unset.</summary>
    public Color? SkyTop { get; set; }

    /// <summary>
    /// Added to the view position when drawing (a shake on a wrong move). The screen conversions
    /// ignore it, so that a shake never moves what the player drags.
    /// </summary>
    public Vector3 ShakeOffset { get; set; }

    /// <summary>The first shown, enabled camera on an active object tagged "MainCamera", or null.</summary>
    public static Camera? Main(Runtime runtime)
    {
        var cameras = RenderList.Of(runtime).Cameras;
        for (var i = 0; i < cameras.Count; i++)
        {
            if (cameras[i].Owner.Tag == MainCameraTag)
                return cameras[i];
        }
        return null;
    }

    public Vector2 ScreenSize
    {
        get
        {
            var screen = Owner.Runtime?.Screen ?? s_defaultScreen;
            return new Vector2(Math.Max(1, screen.Width), Math.Max(1, screen.Height));
        }
    }

    public float Aspect => ScreenSize.X / ScreenSize.Y;

    /// <summary>World to view space for the screen conversions (row vectors, System.Numerics layout).</summary>
    public Matrix4x4 ViewMatrix => ViewFrom(Owner.Position);

    /// <summary>The view the frame is drawn with: <see cref="ViewMatrix"/> moved by <see cref="ShakeOffset"/>.</summary>
    public Matrix4x4 DrawViewMatrix => ViewFrom(Owner.Position + ShakeOffset);

    /// <summary>
    /// View to clip space for the current screen, in the OpenGL convention (depth −1 at the near
    /// plane, +1 at the far plane), in System.Numerics' row-vector layout.
    /// </summary>
    public Matrix4x4 ProjectionMatrix => Perspective(FieldOfView, Aspect, NearPlane, FarPlane);

    /// <summary>The ray from the camera's position through a screen point, with a unit direction.</summary>
    public Ray ScreenPointToRay(Vector2 screen) =>
        new(Owner.Position, Vector3.Normalize(Vector3.Transform(ViewDirection(screen), Owner.Rotation)));

    /// <summary>The world point under a screen point at <paramref name="distance"/> units of depth in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector2 screen, float distance) =>
        Owner.Position + Vector3.Transform(ViewDirection(screen) * distance, Owner.Rotation);

    /// <summary>
    /// The screen point of a world point in pixels (x, y), with its depth in front of the camera
    /// in world units as z; z is negative for points behind the camera.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = Vector3.Transform(world - Owner.Position, Quaternion.Conjugate(Owner.Rotation));
        var depth = -view.Z;
        var size = ScreenSize;
        var tan = MathF.Tan(FieldOfView * (MathF.PI / 360f));
        var ndcX = view.X / (depth * tan * Aspect);
        var ndcY = view.Y / (depth * tan);
        return new Vector3((ndcX + 1f) * 0.5f * size.X, (1f - ndcY) * 0.5f * size.Y, depth);
    }

    /// <summary>A perspective projection in the OpenGL depth convention, System.Numerics layout.</summary>
    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fieldOfViewDegrees * (MathF.PI / 360f));
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    private float Framed()
    {
        var key = (ScreenSize, Owner.Position, Owner.Rotation, _fieldOfView);
        if (key != _framedFor)
        {
            _framed = _framing!(this, key.ScreenSize);
            _framedFor = key;
        }
        return _framed;
    }

    protected override void OnShown() => RenderList.Of(Runtime).Add(this);

    protected override void OnHidden() => RenderList.Of(Runtime).Remove(this);

    // The view-space vector to the screen point on the plane one unit in front of the camera.
    private Vector3 ViewDirection(Vector2 screen)
    {
        var size = ScreenSize;
        var tan = MathF.Tan(FieldOfView * (MathF.PI / 360f));
        var ndcX = screen.X / size.X * 2f - 1f;
        var ndcY = 1f - screen.Y / size.Y * 2f;
        return new Vector3(ndcX * tan * Aspect, ndcY * tan, -1f);
    }

    private Matrix4x4 ViewFrom(Vector3 position) =>
        Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Owner.Rotation));
}
