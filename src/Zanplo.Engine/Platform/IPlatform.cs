namespace Zanplo.Engine.Platform;

/// <summary>How the mouse pointer is drawn.</summary>
public enum CursorShape
{
    Arrow,
    /// <summary>Something under the pointer can be pressed or picked up.</summary>
    Hand,
    /// <summary>Not drawn: the player plays with the controller, until the mouse moves again.</summary>
    Hidden,
}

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

    /// <summary>The pointer's look; setting the shape it already has costs nothing.</summary>
    CursorShape Cursor { get; set; }

    /// <summary>Puts the text on the system clipboard, for the player to paste elsewhere.</summary>
    void SetClipboardText(string text);
}

/// <summary>
/// The platform of headless runs and tests: focus on unless a test takes it away, URLs recorded, not opened,
/// the clipboard kept in memory.
/// </summary>
public sealed class HeadlessPlatform : IPlatform
{
    private readonly List<string> _opened = [];

    public string Version { get; set; } = "1.0.0";
    public string Identifier { get; set; } = "com.zanplo.game";
    public string DeviceId { get; set; } = "headless-device";
    public bool HasFocus { get; set; } = true;
    public CursorShape Cursor { get; set; }

    public IReadOnlyList<string> OpenedUrls => _opened;

    public void OpenUrl(string url) => _opened.Add(url);

    /// <summary>What was last put on the clipboard; null until something was.</summary>
    public string? ClipboardText { get; private set; }

    public void SetClipboardText(string text) => ClipboardText = text;
}
