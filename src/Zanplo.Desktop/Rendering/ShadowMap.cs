using System.Numerics;
using Raylib_cs;

namespace Zanplo.Desktop.Rendering;

/// <summary>
/// The sun's depth maps: one holds the casters at rest and is kept from frame to frame; a small
/// one holds the moving casters and is drawn in frames where something moves; a third takes
/// every caster in frames where most of them move (a heap still falling). All share the sun's
/// view and depth range (<see cref="ShadowFrustum"/>); the lit shader reads the first two.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    public const int Size = 1024;

    public const int MovingSize = 512;

    private RenderTexture2D _resting;
    private RenderTexture2D _full;
    private RenderTexture2D _moving;
    private bool _showsFull;

    public ShadowMap()
    {
        _resting = CreateTarget(Size);
        _full = CreateTarget(Size);
        _moving = CreateTarget(MovingSize);
        IsValid = _resting.Id != 0 && _full.Id != 0 && _moving.Id != 0
            && Rlgl.FramebufferComplete(_resting.Id) && Rlgl.FramebufferComplete(_full.Id) && Rlgl.FramebufferComplete(_moving.Id);
        Rlgl.DisableFramebuffer();
    }

    public bool IsValid { get; }

    /// <summary>The depth texture of the whole heap that the lit pass reads in this frame.</summary>
    public uint DepthTextureId => _showsFull ? _full.Depth.Id : _resting.Depth.Id;

    public uint MovingDepthTextureId => _moving.Depth.Id;

    /// <summary>The sun's view times its projection, for the whole heap and for the moving casters.</summary>
    public Matrix4x4 LightViewProjection { get; private set; }

    public Matrix4x4 MovingViewProjection { get; private set; }

    /// <summary>Starts drawing into the map of the casters at rest, which keeps what it holds outside the patches.</summary>
    public void BeginRestingPass(in ShadowFrustum frustum)
    {
        _showsFull = false;
        LightViewProjection = Begin(_resting, frustum, clear: false);
        Rlgl.EnableScissorTest();
    }

    /// <summary>Clears a patch of the map at rest; what is drawn next lands only inside it.</summary>
    public static void ClearPatch((int X, int Y, int Width, int Height) patch)
    {
        Rlgl.Scissor(patch.X, patch.Y, patch.Width, patch.Height);
        Rlgl.ClearScreenBuffers();
    }

    /// <summary>Starts drawing every caster into the map of this frame alone.</summary>
    public void BeginFullPass(in ShadowFrustum frustum)
    {
        _showsFull = true;
        LightViewProjection = Begin(_full, frustum, clear: true);
    }

    /// <summary>Starts drawing the moving casters into their small map.</summary>
    public void BeginMovingPass(in ShadowFrustum frustum) => MovingViewProjection = Begin(_moving, frustum, clear: true);

    /// <summary>The lit pass reads the map at rest as it was last drawn.</summary>
    public void UseResting(in ShadowFrustum frustum)
    {
        _showsFull = false;
        LightViewProjection = frustum.LightView * frustum.Projection();
    }

    private static Matrix4x4 Begin(RenderTexture2D target, in ShadowFrustum frustum, bool clear)
    {
        var projection = frustum.Projection();
        Raylib.BeginTextureMode(target);
        if (clear)
            Rlgl.ClearScreenBuffers();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(frustum.LightView));
        Rlgl.EnableDepthTest();
        // Back faces into the map: lit faces then never shadow themselves.
        Rlgl.SetCullFace(0);
        return frustum.LightView * projection;
    }

    public static void EndPass()
    {
        Rlgl.DisableScissorTest();
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        Raylib.EndTextureMode();
    }

    private static RenderTexture2D CreateTarget(int size)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        target.Texture.Width = size;
        target.Texture.Height = size;
        if (target.Id == 0)
            return target;
        Rlgl.EnableFramebuffer(target.Id);
        target.Depth.Id = Rlgl.LoadTextureDepth(size, size, false);
        target.Depth.Width = size;
        target.Depth.Height = size;
        target.Depth.Mipmaps = 1;
        Rlgl.FramebufferAttach(target.Id, target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        return target;
    }

    private static void Unload(ref RenderTexture2D target)
    {
        if (target.Depth.Id != 0)
            Rlgl.UnloadTexture(target.Depth.Id);
        if (target.Id != 0)
            Rlgl.UnloadFramebuffer(target.Id);
        target = default;
    }

    public void Dispose()
    {
        Unload(ref _resting);
        Unload(ref _full);
        Unload(ref _moving);
    }
}
