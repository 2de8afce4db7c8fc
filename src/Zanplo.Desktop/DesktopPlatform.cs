using System.Diagnostics;
using System.Reflection;
using System.Text;
using Raylib_cs;
using Zanplo.Engine.Diagnostics;
using Zanplo.Engine.Platform;
using Zanplo.Engine.Storage;

namespace Zanplo.Desktop;

/// <summary>The device and application around the game on a desktop.</summary>
internal sealed class DesktopPlatform : IPlatform
{
    public const string DeviceIdFileName = "device-id";
    private const int MaxDeviceIdBytes = 1024;

    private readonly string _dataDirectory;
    // Made once, whichever thread asks first: the device session reads it on a worker, banners on
    // the main thread; the window's opening starts it on a worker, so the main thread finds it read.
    private readonly Lazy<string> _deviceId;
    private CursorShape _cursor;

    public DesktopPlatform(string dataDirectory)
    {
        _dataDirectory = dataDirectory;
        _deviceId = new Lazy<string>(LoadOrMakeDeviceId, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>The version of this build, such as "1.0.0".</summary>
    public static string GameVersion { get; } =
        Assembly.GetExecutingAssembly().GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion?.Split('+')[0] ?? "1.0.0";

    public string Version => GameVersion;

    public string Identifier => "com.zanplo.game";

    /// <summary>Frames per second the window is held to; 0 lets it run as fast as it can.</summary>
    public int FrameRateCap { get; set; } = 60;

    /// <summary>Set by the host once its window is open.</summary>
    public bool WindowOpen { get; set; }

    public bool HasFocus => !WindowOpen || Raylib.IsWindowFocused();

    public CursorShape Cursor
    {
        get => _cursor;
        set
        {
            if (value == _cursor)
                return;
            _cursor = value;
            if (WindowOpen)
                Raylib.SetMouseCursor(value == CursorShape.Hand ? MouseCursor.PointingHand : MouseCursor.Default);
        }
    }

    /// <summary>The window's clipboard; before the window is open (or after it closed) there is none, and nothing happens.</summary>
    public void SetClipboardText(string text)
    {
        if (WindowOpen)
            Raylib.SetClipboardText(text);
    }

    /// <summary>The game's log, for a device-id file that had to be replaced; set once the runtime is made, before the id is asked for.</summary>
    public Log? Log { get; set; }

    /// <summary>A random identifier made at the first run and kept in the data folder.</summary>
    public string DeviceId => _deviceId.Value;

    /// <summary>Reads (or makes) the device's identifier on the thread pool, ahead of its first use.</summary>
    public void PrepareDeviceId() => ThreadPool.QueueUserWorkItem(_ => _ = _deviceId.Value);

    public void OpenUrl(string url)
    {
        // Only web addresses and the game's own data folder: the address is handed to the system
        // opener as one argument, never through a shell.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp && !IsDataFolder(uri)))
            return;
        var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var start = new ProcessStartInfo(opener) { UseShellExecute = false };
            start.ArgumentList.Add(uri.AbsoluteUri);
            Process.Start(start)?.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            // No opener on this machine: nothing is reported back, as on any platform.
        }
    }

    private bool IsDataFolder(Uri uri) =>
        uri.IsFile && string.Equals(Path.TrimEndingDirectorySeparator(Path.GetFullPath(uri.LocalPath)),
            Path.TrimEndingDirectorySeparator(Path.GetFullPath(_dataDirectory)), StringComparison.Ordinal);

    private string LoadOrMakeDeviceId() => LoadOrMakeDeviceId(_dataDirectory, Log);

    /// <summary>
    /// The id kept in "device-id" in <paramref name="dataDirectory"/>; when there is none, or what is
    /// there is no small regular file holding an id, a new one is made and written in its place
    /// (logged, but for a first run). Never throws: a folder that cannot be written keeps the new id
    /// for this run only.
    /// </summary>
    internal static string LoadOrMakeDeviceId(string dataDirectory, Log? log)
    {
        var path = Path.Combine(dataDirectory, DeviceIdFileName);
        // Bounded, since the promotion service asks for it on the main thread.
        var text = SmallFile.ReadText(path, MaxDeviceIdBytes, out var problem)?.Trim();
        if (text is not null && IsDeviceId(text))
            return text;
        if (text is not null)
            problem = "it does not hold a device id";
        if (problem is not null)
            log?.Error($"{DeviceIdFileName} could not be read ({problem}); a new device id is made in its place.");
        var id = Guid.NewGuid().ToString("N");
        try
        {
            // Renamed into place: a link, a FIFO or a large file that stood there is replaced, not written through.
            AtomicFile.Write(path, Encoding.ASCII.GetBytes(id));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Error($"{DeviceIdFileName} could not be written ({e.Message}); the new device id holds for this run only.");
        }
        return id;
    }

    // What the game writes is 32 hex digits; anything else printable and header-safe of a sane length is kept.
    private static bool IsDeviceId(string text) =>
        text.Length is > 0 and <= 64 && text.All(static c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');
}
