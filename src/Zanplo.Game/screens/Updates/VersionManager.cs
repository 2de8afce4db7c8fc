using System.Collections;
using Zanplo.Engine;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.Timing;
using Zanplo.Engine.Web;
using Zanplo.Game.Services.Web;

namespace Zanplo.Game.Screens.Updates;

/// <summary>
/// Once per run, fetches the current version number from the game's web server ("get_version.php"),
/// so the menu can offer an update. While the server cannot be reached it asks again on real time
/// (pausing does not hold it), 3 s after the first failure and twice as long after each next one,
/// up to 5 minutes; a refusal (4xx), a reply over 64 bytes, no configured server or the game run
/// offline end the check for the run. Made on first use and kept across scene loads.
/// </summary>
public sealed class VersionManager : Component
{
    public const string ObjectName = "VersionManager";
    public const string RequestPath = "get_version.php?package=";
    public const int MaxReplyBytes = 64;
    public const float FirstRetrySeconds = 3f;
    public const float LongestRetrySeconds = 300f;

    public string installedVersionString = "";
    public string onlineVersionString = "";
    public DottedVersion installedVersion;
    public DottedVersion onlineVersion;
    public bool parsingFailed;
    public bool onlineVersionFetched;

    /// <summary>The registered version check of the current runtime, made on first use.</summary>
    public static VersionManager Instance
    {
        get
        {
            var runtime = Runtime.Current;
            if (runtime.Services.Get<VersionManager>() is { } live)
                return live;
            var obj = new SceneObject(ObjectName);
            obj.AddComponent<VersionManager>();
            runtime.Spawn(obj);
            return runtime.Services.Get<VersionManager>() ?? throw new InvalidOperationException("The version check did not register.");
        }
    }

    /// <summary>Both versions are known.</summary>
    public bool HasReliableInfo => !parsingFailed && onlineVersionFetched;

    /// <summary>The server knows a newer version; meaningful only with <see cref="HasReliableInfo"/>.</summary>
    public bool UpdateAvailable => installedVersion < onlineVersion;

    /// <summary>Requests sent so far this run.</summary>
    public int Attempts { get; private set; }

    /// <summary>The check is over for this run, with or without an answer.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Opens the configured https download page through the platform; without one, nothing happens.</summary>
    public static void OpenDownloadPage()
    {
        var runtime = Runtime.Current;
        if (ServiceSettings.Of(runtime).DownloadPage is { Scheme: "https" } page)
            runtime.Platform.OpenUrl(page.AbsoluteUri);
        else
            runtime.Log.Info("No download page is configured.");
    }

    protected override void OnCreated()
    {
        Runtime.KeepAcrossLoads(Owner);
        Runtime.Services.Register(this);
    }

    protected override void OnStarted()
    {
        if (!IsDone && Attempts == 0)
            StartRoutine(Check());
    }

    protected override void OnDestroyed() => Owner.Runtime?.Services.Unregister(this);

    private IEnumerator Check()
    {
        var retry = FirstRetrySeconds;
        while (true)
        {
            installedVersionString = Runtime.Platform.Version;
            installedVersion = DottedVersion.Parse(installedVersionString, out var installedFailed);
            parsingFailed |= installedFailed;
            Log.Info("Installed Version: " + installedVersion);

            Attempts++;
            var package = Uri.EscapeDataString(Runtime.Platform.Identifier);
            var request = WebRequest.Get(ServiceSettings.Of(Runtime).GameServer, RequestPath + package);
            request.MaxBytes = MaxReplyBytes;
            WebClient.Of(Runtime).Send(request);
            yield return request;

            var response = request.Response!;
            if (!response.IsSuccess)
            {
                LogText.Failure(Log, response);
                if (response.IsClientError || response.Failure is WebFailure.TooLarge or WebFailure.Refused or WebFailure.Offline)
                {
                    IsDone = true;
                    yield break;
                }
                yield return Wait.RealSeconds(retry);
                retry = Math.Min(retry * 2, LongestRetrySeconds);
                continue;
            }

            var body = response.Text;
            if (body.Length > 1)
            {
                onlineVersionString = body;
                onlineVersion = DottedVersion.ParseReply(body, out var onlineFailed);
                parsingFailed |= onlineFailed;
                onlineVersionFetched = true;
            }
            Log.Info("Online Version: " + onlineVersion);
            IsDone = true;
            yield break;
        }
    }
}
