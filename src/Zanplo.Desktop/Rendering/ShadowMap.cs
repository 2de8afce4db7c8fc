using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Zanplo.Desktop.Rendering;

/// <summary>
/// The sun's depth maps: one holds the casters at rest and is kept from frame to frame; a copy
/// of it takes the moving casters in frames where they move; a third takes every caster in
/// frames where most of them move (a heap still falling). All share the sun's view of
/// <see cref="ShadowFrustum"/>, and the lit pass reads one of them.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    public const int Size = 1024;

    private const int ReadFramebuffer = 0x8CA8;
    private const int DrawFramebuffer = 0x8CA9;
    private const int DepthBufferBit = 0x100;

    private RenderTexture2D _resting;
    private RenderTexture2D _combined;
    private RenderTexture2D _full;
    private uint _shown;

    // The map at rest is made at once; the two that moving casters are drawn into are made when
    // something first moves in the sun and let go again once all has rested a while (a still
    // menu never needs them, and each is a few megabytes).
    public ShadowMap()
    {
        IsValid = Make(ref _resting);
    }

    public bool IsValid { get; private set; }

    /// <summary>Whether the maps for moving casters are held now.</summary>
    public bool HoldsMovingMaps => _combined.Id != 0;

    /// <summary>Makes the maps that moving casters are drawn into, if they are not held; false (and no shadows from then on) when they cannot be had.</summary>
    public bool PrepareMoving()
    {
        if (IsValid && _combined.Id == 0)
            IsValid = Make(ref _combined) && Make(ref _full);
        return IsValid;
    }

    /// <summary>Lets go of the maps for moving casters; the lit pass must read the map at rest until they are made again.</summary>
    public void ReleaseMoving()
    {
        Unload(ref _combined);
        Unload(ref _full);
        _shown = _resting.Depth.Id;
    }

    private static bool Make(ref RenderTexture2D target)
    {
        target = CreateTarget(Size);
        var ok = target.Id != 0 && Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        return ok;
    }

    /// <summary>The depth texture the lit pass reads in this frame.</summary>
    public uint DepthTextureId => _shown;

    /// <summary>The sun's view times its projection.</summary>
    public Matrix4x4 LightViewProjection { get; private set; }

    /// <summary>The lit pass reads the map at rest as it was last drawn.</summary>
    public void UseResting(in ShadowFrustum frustum)
    {
        _shown = _resting.Depth.Id;
        LightViewProjection = frustum.LightView * frustum.Projection();
    }

    /// <summary>The lit pass reads the copy with the moving casters as it was last drawn.</summary>
    public void UseCombined() => _shown = _combined.Depth.Id;

    /// <summary>Starts drawing into the map of the casters at rest, which keeps what it holds outside the patches.</summary>
    public void BeginRestingPass(in ShadowFrustum frustum)
    {
        _shown = _resting.Depth.Id;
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
        _shown = _full.Depth.Id;
        LightViewProjection = Begin(_full, frustum, clear: true);
    }

    /// <summary>The lit pass reads the map of every caster as the last full pass left it, with its light's view.</summary>
    public void UseFull() => _shown = _full.Depth.Id;

    /// <summary>Starts copying rectangles of the map at rest into the copy that takes the moving casters.</summary>
    public void BeginRestore()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, _resting.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, _combined.Id);
    }

    /// <summary>Copies one rectangle of the map at rest over the same texels of the copy.</summary>
    public static void Restore((int X, int Y, int Width, int Height) r)
    {
        if (r.Width <= 0 || r.Height <= 0)
            return;
        // The native call takes both corners, not a corner and a size.
        BlitFramebuffer(r.X, r.Y, r.X + r.Width, r.Y + r.Height, r.X, r.Y, r.X + r.Width, r.Y + r.Height, DepthBufferBit);
    }

    /// <summary>Starts drawing the moving casters over the copy, once it has been restored.</summary>
    public void BeginMovingPass(in ShadowFrustum frustum)
    {
        Rlgl.DisableFramebuffer();
        _shown = _combined.Depth.Id;
        LightViewProjection = Begin(_combined, frustum, clear: false);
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

    // The binding of the native call has lost its arguments; the library's own export takes them.
    [DllImport(Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    private static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int bufferMask);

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
        Unload(ref _combined);
        Unload(ref _full);
    }
}
