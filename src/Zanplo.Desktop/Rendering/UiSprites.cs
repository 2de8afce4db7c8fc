using Raylib_cs;

namespace Zanplo.Desktop.Rendering;

/// <summary>
/// Pictures that images name by their sprite: the drawn icon set, and any PNG registered by
/// name. Textures carry mipmaps and trilinear filtering, so icons stay clean at small sizes. The
/// icons' mipmaps are averaged here on the CPU, in well under a millisecond, since a software
/// rasterizer takes about 5 ms a texture to make them.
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
        var levels = MipChain(rgba, width, height);
        var total = 0;
        foreach (var level in levels)
            total += level.Length;
        var image = new Image
        {
            Width = width,
            Height = height,
            Mipmaps = levels.Count,
            Format = PixelFormat.UncompressedR8G8B8A8,
            Data = Raylib.MemAlloc((uint)total),
        };
        var at = (byte*)image.Data;
        foreach (var level in levels)
        {
            level.CopyTo(new Span<byte>(at, level.Length));
            at += level.Length;
        }
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Keep(name, texture);
    }

    /// <summary>The picture and its halvings down to one pixel, each pixel the rounded mean of the 2x2 above it.</summary>
    internal static List<byte[]> MipChain(byte[] rgba, int width, int height)
    {
        var levels = new List<byte[]> { rgba };
        var (w, h, pixels) = (width, height, rgba);
        while (w > 1 || h > 1)
        {
            var nw = Math.Max(1, w / 2);
            var nh = Math.Max(1, h / 2);
            var next = new byte[nw * nh * 4];
            for (var y = 0; y < nh; y++)
            {
                var y0 = Math.Min(2 * y, h - 1) * w;
                var y1 = Math.Min(2 * y + 1, h - 1) * w;
                for (var x = 0; x < nw; x++)
                {
                    var x0 = Math.Min(2 * x, w - 1);
                    var x1 = Math.Min(2 * x + 1, w - 1);
                    for (var c = 0; c < 4; c++)
                    {
                        var sum = pixels[(y0 + x0) * 4 + c] + pixels[(y0 + x1) * 4 + c] + pixels[(y1 + x0) * 4 + c] + pixels[(y1 + x1) * 4 + c];
                        next[(y * nw + x) * 4 + c] = (byte)((sum + 2) / 4);
                    }
                }
            }
            levels.Add(next);
            (w, h, pixels) = (nw, nh, next);
        }
        return levels;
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
        Keep(name, texture);
    }

    private void Keep(string name, Texture2D texture)
    {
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
