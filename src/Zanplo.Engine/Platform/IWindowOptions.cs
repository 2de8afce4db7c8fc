namespace Zanplo.Engine.Platform;

/// <summary>
/// The window's own settings, where the platform has a window: full screen and the interface
/// scale, kept by the platform with the window's state, and where the game's data lives.
/// Registered in the runtime's services by the platform that offers them.
/// </summary>
public interface IWindowOptions
{
    /// <summary>The runtime's window settings, or null where the platform has no window (headless runs, tests).</summary>
    static IWindowOptions? Of(Runtime runtime) => runtime.Services.Get<IWindowOptions>();

    bool FullScreen { get; set; }

    /// <summary>The player's interface scale, one of <see cref="InterfaceScales"/>.</summary>
    float InterfaceScale { get; set; }

    IReadOnlyList<float> InterfaceScales { get; }

    /// <summary>The folder that holds the store and the log.</summary>
    string DataFolder { get; }
}

/// <summary>Window settings kept in memory, for headless runs and tests.</summary>
public sealed class HeadlessWindowOptions : IWindowOptions
{
    public bool FullScreen { get; set; }
    public float InterfaceScale { get; set; } = 1f;
    public IReadOnlyList<float> InterfaceScales { get; } = [0.85f, 1f, 1.15f, 1.3f];
    public string DataFolder { get; set; } = "/tmp/zanplo";
}
