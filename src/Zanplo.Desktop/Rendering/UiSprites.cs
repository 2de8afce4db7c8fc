using Raylib_cs;

namespace Zanplo.Desktop.Rendering;

/// <summary>
/// Pictures that images name by their sprite: the drawn icon set, and any PNG registered by
/// name. Textures carry mipmaps and trilinear filtering, so icons stay clean at small sizes.
/// </summary>
internal sealed unsafe class UiSprites : IDisposable
{
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);

    public UiSprites()
    {
        foreach (var (name, rgba) in UiBake.ShippedIcons())
            Register(name, rgba, UiIcons.Size, UiIcons.Size);
    }

    public int Count => _textures.Count;

    public bool TryGet(string name, out Texture2D texture) => _textures.TryGetValue(name, out texture);

    /// <summary>Registers RGBA pixels (8 bits a channel, rows top first) under a name.</summary>
    public void Register(string name, byte[] rgba, int width, int height)
    {
        var image = Raylib.GenImageColor(width, height, Raylib_cs.Color.Blank);
        fixed (byte* src = rgba)
            Buffer.MemoryCopy(src, image.Data, (long)width * height * 4, (long)width * height * 4);
        Add(name, image);
    }

    /// <summary>Registers a PNG picture under a name; false when the bytes are no picture.</summary>
    public bool RegisterPng(string name, byte[] png)
    {
        var image = Raylib.LoadImageFromMemory(".png", png);
        if (image.Data == null)
            return false;
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Add(name, image);
        return true;
    }

    private void Add(string name, Image image)
    {
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        if (_textures.Remove(name, out var old))
            Raylib.UnloadTexture(old);
        _textures[name] = texture;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values)
            Raylib.UnloadTexture(t);
        _textures.Clear();
    }
}
