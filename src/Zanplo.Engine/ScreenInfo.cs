namespace Zanplo.Engine;

/// <summary>The size of the game's view in pixels, set by the host every frame.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;

    /// <summary>Pixels per logical pixel on high-density displays.</summary>
    public float DpiScale { get; set; } = 1f;
}
