using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Zanplo.Engine;
using Zanplo.Engine.Web;
using Zanplo.Game.Services.Web;

namespace Zanplo.Game.Services;

/// <summary>
/// The game-services client over the companion server: sign-in (silent, or with the in-game dialog), the
/// signed-in player, sign-out, leaderboards and profiles. The sign-in token lives in "game-services.json" in
/// the data folder, readable by the user alone (in memory only when there is no data folder), and goes out
/// only as a bearer header: never into the store or the log. Every callback runs on the main thread.
/// </summary>
public sealed partial class GameServicesClient
{
    public const string FileName = "game-services.json";
    public const int MaxTokenLength = 256;
    private const int MaxReplyBytes = 64 * 1024;

    private readonly Runtime _runtime;
    private readonly string? _path;
    private readonly Dictionary<string, UserProfile> _profiles = new(StringComparer.Ordinal);
    private Credentials? _credentials;
    private bool _fileRead;
    private bool _signingIn;

    private GameServicesClient(Runtime runtime)
    {
        _runtime = runtime;
        _path = runtime.Options.DataDirectory is { } dir ? Path.Combine(dir, FileName) : null;
        _fileRead = _path is null;
    }

    /// <summary>The runtime's client, made on first use.</summary>
    public static GameServicesClient Of(Runtime runtime) => runtime.Services.GetOrAdd(runtime, static r => new GameServicesClient(r));

    /// <summary>Configured and activated as the game's social platform in this run.</summary>
    public bool IsActivated { get; private set; }

    public bool DebugLog { get; private set; }

    /// <summary>A player is signed in (the server accepted the token in this run).</summary>
    public bool IsAuthenticated { get; private set; }

    /// <summary>The signed-in player's id (the server's, URL-safe), or "" when nobody is signed in.</summary>
    public string PlayerId => IsAuthenticated ? _credentials!.Player! : "";

    public string UserName => IsAuthenticated ? _credentials!.Name ?? "" : "";

    /// <summary>The sign-in token when <paramref name="player"/> is the signed-in player, for its progress writes.</summary>
    internal string? TokenFor(string player) => IsAuthenticated && _credentials!.Player == player ? _credentials.Token : null;

    /// <summary>The sign-in dialog was shown in this run; it is offered at most once a run unless the player asks.</summary>
    public bool PromptShown { get; private set; }

    /// <summary>Shows the sign-in dialog; set by the screens (the dialog lives there). Gets the outcome's callback.</summary>
    public Action<SignInPrompt>? ShowPrompt { get; set; }

    public void Activate(bool debugLog)
    {
        IsActivated = true;
        DebugLog = debugLog;
    }

    /// <summary>
    /// Signs in: checks the saved token with the server. Silently, a missing or dead token reports
    /// <see cref="SignInStatus.UiSignInRequired"/>; with the prompt allowed it then shows the dialog (once a run
    /// unless <paramref name="playerAsked"/>). No answer from the server reports <see cref="SignInStatus.Failed"/>.
    /// </summary>
    public void Authenticate(bool silent, Action<SignInStatus> done, bool playerAsked = false)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (IsAuthenticated)
        {
            done(SignInStatus.Success);
            return;
        }
        if (_signingIn)
        {
            done(SignInStatus.InProgress);
            return;
        }
        _signingIn = true;
        void Finish(SignInStatus status)
        {
            _signingIn = false;
            if (DebugLog)
                _runtime.Log.Info("Game services sign-in: " + status);
            done(status);
        }
        WithSavedToken(() => CheckSession(status =>
        {
            // The game's own server keeps its accounts in this data folder alone: unless the player
            // asked for the dialog, the device's own guest signs in without one.
            if (status == SignInStatus.UiSignInRequired && !playerAsked && ServiceSettings.Of(_runtime).GameServerIsOwn)
            {
                JoinAsDeviceGuest(joined =>
                {
                    if (joined)
                        Finish(SignInStatus.Success);
                    else
                        Prompt(SignInStatus.UiSignInRequired);
                });
                return;
            }
            Prompt(status);
        }));

        void Prompt(SignInStatus status)
        {
            if (status != SignInStatus.UiSignInRequired || silent)
            {
                Finish(status);
                return;
            }
            // Not shown again this run (or nowhere to show it): the player refused nothing, so no cancel.
            if ((PromptShown && !playerAsked) || ShowPrompt is null)
            {
                Finish(SignInStatus.UiSignInRequired);
                return;
            }
            PromptShown = true;
            ShowPrompt(new SignInPrompt(this, Finish));
        }
    }

    /// <summary>Revokes the token on the server (fire and forget) and deletes the file.</summary>
    public void SignOut()
    {
        var token = _credentials?.Token;
        _credentials = null;
        IsAuthenticated = false;
        _fileRead = true;
        if (token is not null)
        {
            var request = Authorized(WebRequest.PostJson(Server, "api/auth/logout", "{}"), token);
            WebClient.Of(_runtime).Send(request, done =>
            {
                if (!done.Response!.IsSuccess)
                    LogText.Failure(_runtime.Log, done.Response);
            });
        }
        DeleteTokenFile(problem => _runtime.Log.Error($"{FileName} could not be deleted ({problem.Message})."));
    }

    /// <summary>Opens the leaderboard page in the browser (https, or the server on this machine only).</summary>
    public bool ShowLeaderboardUI()
    {
        if (Server.Address is not { } address)
            return false;
        var page = new Uri(WebAddress.Join(address, BoardPath(GPGSIds.leaderboard_zanplo) + "/page"));
        if (!WebAddress.IsAllowed(page, out var whyNot))
        {
            _runtime.Log.Error("The leaderboard page is not opened: " + whyNot);
            return false;
        }
        _runtime.Platform.OpenUrl(page.AbsoluteUri);
        return true;
    }

    /// <summary>
    /// Posts a score to a leaderboard; <paramref name="done"/> hears whether the server kept it. A score of a
    /// level's stars names its <paramref name="level"/>, so that the server can hold it to what that level gives,
    /// and may carry the level's <paramref name="replay"/> file, which the server re-runs to prove the score.
    /// </summary>
    public void ReportScore(long score, string board, Action<bool> done, int? level = null, byte[]? replay = null)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (!IsAuthenticated)
        {
            done(false);
            return;
        }
        var body = Json.Write(new ScorePost(score, level, replay is null ? null : Convert.ToBase64String(replay)));
        var request = Authorized(WebRequest.PostJson(Server, BoardPath(board) + "/scores", body), _credentials!.Token!);
        request.MaxBytes = MaxReplyBytes;
        if (replay is not null)
            request.Timeout = ReplayPostTimeout;
        WebClient.Of(_runtime).Send(request, finished =>
        {
            var response = finished.Response!;
            if (!response.IsSuccess)
                LogText.Failure(_runtime.Log, response);
            done(response.IsSuccess);
        });
    }

    /// <summary>The top <paramref name="count"/> public all-time scores of a leaderboard.</summary>
    public void LoadScores(string board, int count, Action<LeaderboardScores> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        var query = WebAddress.Query(("count", count.ToString(CultureInfo.InvariantCulture)));
        var request = WebRequest.Get(Server, BoardPath(board) + "/top?" + query);
        request.MaxBytes = MaxReplyBytes;
        WebClient.Of(_runtime).Send(request, finished =>
        {
            if (!TryReadReply<TopReply>(finished.Response!, "The leaderboard", out var top) || top.Scores is null)
            {
                done(new LeaderboardScores(board, ScoresStatus.Failed, []));
                return;
            }
            var rows = top.Scores
                .Where(r => IsPlayerId(r.Player) && r.Rank > 0)
                .Select(r => new LeaderboardScore(r.Player!, r.Rank, r.Score, r.Formatted ?? r.Score.ToString("N0", CultureInfo.InvariantCulture)))
                .ToArray();
            done(new LeaderboardScores(board, ScoresStatus.Success, rows));
        });
    }

    /// <summary>The profiles of those players the server knows, in no particular order; none on a failure.</summary>
    public void LoadUsers(IReadOnlyList<string> ids, Action<IReadOnlyList<UserProfile>> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        var wanted = ids.Where(IsPlayerId).Distinct(StringComparer.Ordinal).Take(25).ToArray();
        if (wanted.Length == 0)
        {
            done([]);
            return;
        }
        var request = WebRequest.Get(Server, "api/profiles/?" + WebAddress.Query(("ids", string.Join(",", wanted))));
        request.MaxBytes = MaxReplyBytes;
        WebClient.Of(_runtime).Send(request, finished =>
        {
            if (!TryReadReply<ProfilesReply>(finished.Response!, "The profiles", out var reply) || reply.Profiles is null)
            {
                done([]);
                return;
            }
            var profiles = new List<UserProfile>();
            foreach (var p in reply.Profiles)
            {
                if (!IsPlayerId(p.Player) || p.Name is null || !wanted.Contains(p.Player, StringComparer.Ordinal))
                    continue;
                if (!_profiles.TryGetValue(p.Player!, out var profile) || profile.userName != p.Name)
                    _profiles[p.Player!] = profile = new UserProfile(_runtime, p.Player!, p.Name, "api/profiles/" + p.Player + "/avatar.png");
                profiles.Add(profile);
            }
            done(profiles);
        });
    }

    // A successful reply read as T; a failed one is logged here, an unreadable one by the reader.
    private bool TryReadReply<T>(WebResponse response, string what, [NotNullWhen(true)] out T? value)
        where T : class
    {
        if (response.IsSuccess)
            return Json.TryRead(response.Text, out value, _runtime.Log, what);
        LogText.Failure(_runtime.Log, response);
        value = null;
        return false;
    }

    private ServiceEndpoint Server => ServiceSettings.Of(_runtime).GameServer;

    private string BoardId(string board) =>
        ServiceSettings.Of(_runtime).Leaderboards.TryGetValue(board, out var id) ? id : board;

    // The server's path of a leaderboard, its id escaped so that it stays one segment.
    private string BoardPath(string board) => "api/leaderboards/" + Uri.EscapeDataString(BoardId(board));

    internal static bool IsPlayerId(string? id) =>
        id is { Length: > 0 and <= 64 } && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');

    // Printable ASCII without spaces, so it fits a header as it stands.
    internal static bool IsToken(string? token) =>
        token is { Length: > 0 and <= MaxTokenLength } && token.All(c => c is > ' ' and <= '~');

    internal static WebRequest Authorized(WebRequest request, string token) => request.Header("Authorization", "Bearer " + token);
}
