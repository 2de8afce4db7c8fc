namespace Zanplo.Engine.Pictures;

/// <summary>
/// What a picture that arrives at run time may cost. The input size and the header's size are
/// checked before any pixel is decoded; the frame count and the decoded bytes (frames x width x
/// height x 4) while an animation's frames are decoded.
/// </summary>
public sealed record PictureLimits
{
    public static readonly PictureLimits Default = new();

    public int MaxInputBytes { get; init; } = 1024 * 1024;
    public int MaxWidth { get; init; } = 1024;
    public int MaxHeight { get; init; } = 1024;
    public long MaxDecodedBytes { get; init; } = 64L * 1024 * 1024;
    public int MaxFrames { get; init; } = 256;
}
