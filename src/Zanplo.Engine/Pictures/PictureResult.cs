namespace Zanplo.Engine.Pictures;

/// <summary>A decoded picture, or the reason the bytes were refused.</summary>
public sealed class PictureResult
{
    private PictureResult(RuntimePicture? picture, string? refusal)
    {
        Picture = picture;
        Refusal = refusal;
    }

    public RuntimePicture? Picture { get; }

    /// <summary>Why the bytes were refused, in a phrase a log line can carry; null when decoded.</summary>
    public string? Refusal { get; }

    public bool Succeeded => Picture is not null;

    internal static PictureResult Of(RuntimePicture picture) => new(picture, null);

    internal static PictureResult Refused(string reason) => new(null, reason);

    public override string ToString() => Picture is { } p ? $"{p.Width} x {p.Height} {p.Format}, {p.Frames.Count} frame(s)" : $"refused: {Refusal}";
}
