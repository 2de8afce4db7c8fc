using System.Numerics;
using Raylib_cs;

namespace Zanplo.Desktop.Rendering;

/// <summary>
/// The sun's depth map: a depth-only framebuffer, and the orthographic view from the sun fitted
/// to the bounding spheres of the shadow casters, so the whole resolution goes to the heap.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    public const int Size = 1024;

    // The fit is rounded outwards to this many world units, so the map does not swim while one
    // object moves.
    private const float Snap = 0.5f;

    // Receivers lie further from the sun than the casters (the floor under the heap); the depth
    // range reaches this far past the last caster.
    private const float ReceiverReach = 30f;

    private RenderTexture2D _target;
    private Vector3 _min;
    private Vector3 _max;

    public ShadowMap()
    {
        _target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        _target.Texture.Width = Size;
        _target.Texture.Height = Size;
        if (_target.Id == 0)
            return;
        Rlgl.EnableFramebuffer(_target.Id);
        _target.Depth.Id = Rlgl.LoadTextureDepth(Size, Size, false);
        _target.Depth.Width = Size;
        _target.Depth.Height = Size;
        _target.Depth.Mipmaps = 1;
        Rlgl.FramebufferAttach(_target.Id, _target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        IsValid = Rlgl.FramebufferComplete(_target.Id);
        Rlgl.DisableFramebuffer();
    }

    public bool IsValid { get; }

    public uint DepthTextureId => _target.Depth.Id;

    public Matrix4x4 LightView { get; private set; }

    public Matrix4x4 LightProjection { get; private set; }

    public void BeginFit(Vector3 lightDirection)
    {
        var up = MathF.Abs(lightDirection.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        LightView = Matrix4x4.CreateLookAt(Vector3.Zero, lightDirection, up);
        _min = new Vector3(float.MaxValue);
        _max = new Vector3(float.MinValue);
    }

    public void Include(Vector3 worldCenter, float radius)
    {
        var c = Vector3.Transform(worldCenter, LightView);
        _min = Vector3.Min(_min, c - new Vector3(radius));
        _max = Vector3.Max(_max, c + new Vector3(radius));
    }

    /// <summary>Ends the fit; false when nothing casts a shadow.</summary>
    public bool EndFit()
    {
        if (_min.X > _max.X)
            return false;
        var l = MathF.Floor(_min.X / Snap) * Snap;
        var r = MathF.Ceiling(_max.X / Snap) * Snap;
        var b = MathF.Floor(_min.Y / Snap) * Snap;
        var t = MathF.Ceiling(_max.Y / Snap) * Snap;
        // View space looks down −z: the nearest caster has the largest z.
        var near = -MathF.Ceiling(_max.Z / Snap) * Snap - 1f;
        var far = -MathF.Floor(_min.Z / Snap) * Snap + ReceiverReach;
        LightProjection = Orthographic(l, r, b, t, near, far);
        return true;
    }

    public void BeginPass()
    {
        Raylib.BeginTextureMode(_target);
        Rlgl.ClearScreenBuffers();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(LightProjection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(LightView));
        Rlgl.EnableDepthTest();
        // Back faces into the map: lit faces then never shadow themselves.
        Rlgl.SetCullFace(0);
    }

    public static void EndPass()
    {
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        Raylib.EndTextureMode();
    }

    // An orthographic projection in the OpenGL depth convention, System.Numerics' row-vector layout.
    private static Matrix4x4 Orthographic(float l, float r, float b, float t, float near, float far) => new(
        2f / (r - l), 0, 0, 0,
        0, 2f / (t - b), 0, 0,
        0, 0, -2f / (far - near), 0,
        -(r + l) / (r - l), -(t + b) / (t - b), -(far + near) / (far - near), 1);

    public void Dispose()
    {
        if (_target.Depth.Id != 0)
            Rlgl.UnloadTexture(_target.Depth.Id);
        if (_target.Id != 0)
            Rlgl.UnloadFramebuffer(_target.Id);
        _target = default;
    }
}
