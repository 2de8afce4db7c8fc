using Raylib_cs;
using Zanplo.Engine;
using Zanplo.Engine.Pictures;

namespace Zanplo.Desktop.Rendering;

/// <summary>
/// Textures of the runtime's pictures: a frame's texture is uploaded on the main thread when the
/// frame is first drawn, and freed in the first drawn frame after its picture was released, or
/// when the renderer goes. Steady drawing allocates nothing; only a picture's first draw does.
/// </summary>
internal sealed unsafe class UiPictures : IDisposable
{
    private readonly Dictionary<RuntimePicture, Texture2D[]> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<RuntimePicture> _gone = [];
    private PictureLibrary? _library;
    private int _releasesSeen;

    /// <summary>Finds this frame's library and frees the textures of pictures released since the last frame.</summary>
    public void BeginFrame(Runtime runtime)
    {
        _library = runtime.GetSystem<PictureLibrary>();
        var releases = _library?.Releases ?? 0;
        if (releases == _releasesSeen)
            return;
        _releasesSeen = releases;
        foreach (var picture in _textures.Keys)
        {
            if (picture.IsReleased)
                _gone.Add(picture);
        }
        foreach (var picture in _gone)
        {
            Free(_textures[picture]);
            _textures.Remove(picture);
        }
        _gone.Clear();
    }

    /// <summary>The texture of the frame a picture shows now; false for a sprite that is no picture in the library.</summary>
    public bool TryGet(string sprite, out Texture2D texture)
    {
        texture = default;
        if (_library is null || !_library.TryGet(sprite, out var picture))
            return false;
        if (!_textures.TryGetValue(picture, out var frames))
            _textures[picture] = frames = new Texture2D[picture.Frames.Count];
        var index = picture.CurrentFrame;
        if (frames[index].Id == 0)
            frames[index] = Upload(picture.Frames[index].Pixels, picture.Width, picture.Height);
        texture = frames[index];
        return texture.Id != 0;
    }

    private static Texture2D Upload(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (rgba.Length != width * height * 4)
            return default;
        Texture2D texture;
        fixed (byte* pixels = rgba)
        {
            var image = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }
        if (texture.Id == 0)
            return texture;
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }

    private static void Free(Texture2D[] frames)
    {
        for (var i = 0; i < frames.Length; i++)
        {
            if (frames[i].Id == 0)
                continue;
            Raylib.UnloadTexture(frames[i]);
            frames[i] = default;
        }
    }

    public void Dispose()
    {
        foreach (var frames in _textures.Values)
            Free(frames);
        _textures.Clear();
    }
}
