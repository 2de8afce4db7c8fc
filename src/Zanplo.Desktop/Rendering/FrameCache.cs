using System.Runtime.InteropServices;
using Raylib_cs;
using Zanplo.Engine.UI;

namespace Zanplo.Desktop.Rendering;

/// <summary>
/// The last frame drawn, kept in a texture of the window's size: a frame where little changed is
/// drawn into it inside the changed rectangle alone, and the whole of it is then copied to the
/// window. Only for a window without multisampling, whose pixels the copy keeps exactly.
/// </summary>
internal sealed class FrameCache : IDisposable
{
    private const int ReadFramebuffer = 0x8CA8;
    private const int DrawFramebuffer = 0x8CA9;
    private const int ColorBufferBit = 0x4000;

    private RenderTexture2D _target;

    /// <summary>The texture holds the last frame drawn.</summary>
    public bool Valid { get; set; }

    /// <summary>Starts drawing into the texture, made anew at a new size; false when it cannot be had.</summary>
    public bool Begin(int width, int height)
    {
        if (_target.Id == 0 || _target.Texture.Width != width || _target.Texture.Height != height)
        {
            Unload();
            Valid = false;
            if (width <= 0 || height <= 0)
                return false;
            _target = Raylib.LoadRenderTexture(width, height);
            if (_target.Id == 0)
                return false;
        }
        Raylib.BeginTextureMode(_target);
        return true;
    }

    /// <summary>What is drawn next lands only inside <paramref name="r"/> (window pixels from the top left).</summary>
    public void Clip(UiRect r) =>
        Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));

    public static void Unclip() => Raylib.EndScissorMode();

    public void End()
    {
        Raylib.EndTextureMode();
        Valid = true;
    }

    /// <summary>Copies the texture over the window's frame, pixel for pixel (both keep rows from the bottom up).</summary>
    public void Show()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, _target.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        var (w, h) = (_target.Texture.Width, _target.Texture.Height);
        BlitFramebuffer(0, 0, w, h, 0, 0, w, h, ColorBufferBit);
        Rlgl.DisableFramebuffer();
    }

    // The binding of the native call has lost its arguments; the library's own export takes them.
    [DllImport(Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    private static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int bufferMask);

    private void Unload()
    {
        if (_target.Id != 0)
            Raylib.UnloadRenderTexture(_target);
        _target = default;
    }

    public void Dispose() => Unload();
}
