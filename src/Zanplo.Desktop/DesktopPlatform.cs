using System.Diagnostics;
using System.Reflection;
using Raylib_cs;
using Zanplo.Engine.Platform;

namespace Zanplo.Desktop;

/// <summary>The device and application around the game on a desktop.</summary>
internal sealed class DesktopPlatform : IPlatform
{
    private readonly string _dataDirectory;
    // Made once, whichever thread asks first: the device session reads it on a worker, banners on
    // the main thread; the window's opening starts it on a worker, so the main thread finds it read.
    private readonly Lazy<string> _deviceId;
    private CursorShape _cursor;

    public DesktopPlatform(string dataDirectory)
    {
        _dataDirectory = dataDirectory;
        _deviceId = new Lazy<string>(LoadOrMakeDeviceId, LazyThreadSafetyMode.ExecutionAndPublication);
        var info = Assembly.GetExecutingAssembly().GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        Version = info?.Split('+')[0] ?? "1.0.0";
    }

    public string Version { get; }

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

    private string LoadOrMakeDeviceId()
    {
        var path = Path.Combine(_dataDirectory, "device-id");
        try
        {
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path).Trim();
                if (text.Length > 0)
                    return text;
            }
            var id = Guid.NewGuid().ToString("N");
            Directory.CreateDirectory(_dataDirectory);
            File.WriteAllText(path, id);
            return id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "unknown-device";
        }
    }
}
