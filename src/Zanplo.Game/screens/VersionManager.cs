using Zanplo.Engine;

namespace Zanplo.Game.Screens;

/// <summary>
/// What the version check knows, reached per runtime. This build has no version check yet, so
/// it never has reliable information and never offers an update.
/// </summary>
public sealed class VersionManager
{
    public static VersionManager Instance => Runtime.Current.Services.GetOrAdd(static () => new VersionManager());

    public bool HasReliableInfo { get; internal set; }

    public bool UpdateAvailable { get; internal set; }
}
