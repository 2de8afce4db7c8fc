namespace Zanplo.Engine.Platform;

/// <summary>What the game asks of the device and the application around it.</summary>
public interface IPlatform
{
    /// <summary>The application's version text, such as "1.0.0".</summary>
    string Version { get; }

    /// <summary>The application's package identifier.</summary>
    string Identifier { get; }

    /// <summary>A stable identifier of this device (installation).</summary>
    string DeviceId { get; }

    /// <summary>True while the application has the input focus.</summary>
    bool HasFocus { get; }

    /// <summary>Opens an address with the system's handler (browser or store).</summary>
    void OpenUrl(string url);
}

/// <summary>The platform of headless runs and tests: focus always on, URLs recorded, not opened.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    private readonly List<string> _opened = [];

    public string Version { get; set; } = "1.0.0";
    public string Identifier { get; set; } = "com.zanplo.game";
    public string DeviceId { get; set; } = "headless-device";
    public bool HasFocus { get; set; } = true;

    public IReadOnlyList<string> OpenedUrls => _opened;

    public void OpenUrl(string url) => _opened.Add(url);
}
