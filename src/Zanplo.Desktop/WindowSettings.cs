using System.Text;
using System.Text.Json;
using Zanplo.Engine.Diagnostics;
using Zanplo.Engine.Storage;

namespace Zanplo.Desktop;

/// <summary>
/// The window as the player left it: its size in windowed mode, whether it was full screen and
/// the interface scale chosen in the settings, kept in "window.json" in the data folder and written
/// when the game closes. A file that is missing gives the defaults; one that cannot be read, holds
/// nonsense or is no regular file gives them too, with a line in the log saying so, and is set
/// aside beside the original (as the store does), so that the defaults written on exit do not
/// replace it.
/// </summary>
internal sealed record WindowSettings(int Width, int Height, bool Fullscreen, float InterfaceScale = 1f)
{
    public const string FileName = "window.json";
    public const int MinSide = 100;
    public const int MaxSide = 16384;
    public const float MinScale = 0.5f;
    public const float MaxScale = 3f;

    // A few numbers: anything much larger is not a file the game wrote.
    public const int MaxBytes = 64 * 1024;

    public static readonly WindowSettings Default = new(DesktopHost.StartWidth, DesktopHost.StartHeight, false);

    public static string PathIn(string dataDirectory) => Path.Combine(dataDirectory, FileName);

    public static WindowSettings Load(string dataDirectory, Log log)
    {
        var path = PathIn(dataDirectory);
        try
        {
            // Only a small regular file is opened: a FIFO or a device would block the start.
            if (SmallFile.Read(path, MaxBytes, out var problem) is not { } read)
            {
                if (problem is null)
                    return Default;
                log.Error($"{path} cannot be read ({problem}); the window opens at its default size ({SetAsideNote(path)})");
                return Default;
            }
            // A byte-order mark and a trailing comma, as an editor may leave them, read as a good file.
            ReadOnlyMemory<byte> bytes = read;
            if (bytes.Span.StartsWith("\uFEFF"u8))
                bytes = bytes[3..];
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object
                && root.TryGetProperty("width", out var w) && w.ValueKind == JsonValueKind.Number && w.TryGetInt32(out var width)
                && root.TryGetProperty("height", out var h) && h.ValueKind == JsonValueKind.Number && h.TryGetInt32(out var height)
                && root.TryGetProperty("fullscreen", out var f) && f.ValueKind is JsonValueKind.True or JsonValueKind.False
                && IsSide(width) && IsSide(height))
                return new WindowSettings(width, height, f.GetBoolean(), ScaleIn(root));
            log.Error($"{path} does not hold a window size and mode; the window opens at its default size ({SetAsideNote(path)})");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            log.Error($"{path} cannot be read ({e.Message}); the window opens at its default size ({SetAsideNote(path)})");
        }
        return Default;
    }

    private static string SetAsideNote(string path) =>
        AtomicFile.SetAside(path, TimeProvider.System) is { } aside ? $"the file was set aside as {aside}" : "the file could not be set aside";

    /// <summary>The same size and mode with each side inside the bounds the next start accepts.</summary>
    public WindowSettings Bounded() => this with { Width = Math.Clamp(Width, MinSide, MaxSide), Height = Math.Clamp(Height, MinSide, MaxSide) };

    public void Save(string dataDirectory, Log log)
    {
        var path = PathIn(dataDirectory);
        try
        {
            using var buffer = new MemoryStream();
            using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            {
                json.WriteStartObject();
                var bounded = Bounded();
                json.WriteNumber("width", bounded.Width);
                json.WriteNumber("height", bounded.Height);
                json.WriteBoolean("fullscreen", Fullscreen);
                json.WriteNumber("interfaceScale", InterfaceScale);
                json.WriteEndObject();
            }
            buffer.Write(Encoding.UTF8.GetBytes("\n"));
            // A crash while writing leaves one whole file or the other.
            AtomicFile.Write(path, buffer.ToArray());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"The window's size could not be written to {path}: {e.Message}");
        }
    }

    // Files written before the interface scale was kept have none: they mean the usual size.
    private static float ScaleIn(JsonElement root) =>
        root.TryGetProperty("interfaceScale", out var s) && s.ValueKind == JsonValueKind.Number && s.TryGetSingle(out var scale)
            && scale is >= MinScale and <= MaxScale ? scale : 1f;

    public static bool IsSide(int v) => v is >= MinSide and <= MaxSide;
}
