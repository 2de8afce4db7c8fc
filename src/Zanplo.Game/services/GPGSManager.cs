using Zanplo.Engine;
using Zanplo.Engine.Diagnostics;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.UI;
using Zanplo.Game.Play.Settings;
using Zanplo.Game.Screens.Texts;
using Zanplo.Game.Services.Web;

namespace Zanplo.Game.Services;

/// <summary>The answer of a score posting: whether both leaderboard reports succeeded.</summary>
public delegate void ServerResponse(bool success);

/// <summary>
/// Connects the game to its game service: signs the player in (silently where it can, with the dialog where
/// the server asks for it), remembers a refusal in "userHasDenied", posts won levels, restores the level
/// from the progress server after every sign-in, and fills the leaderboard panel's rows. A component of the
/// leaderboard panel; its static operations work without the panel too. Main thread only, like every
/// callback of the client it uses.
/// </summary>
public sealed partial class GPGSManager : Component
{
    // The stored progress's own limit: a level past it could never be stored or played.
    public const int MaxRestoredLevel = StoredSettings.MaxLevelIndex;

    public SceneObject? leaderboard;
    public SceneObject? leaderboardError;
    public Button? leaderboardButton;
    public Button? signinButton;
    public Button? signoutButton;
    public Label? messagesDisplayLabel;
    public Label? idLabel;
    public SceneObject? leaderboardInfo;
    public ScoreItem[] allScoreItems = [];
    public ScoreItem[] socialScoreItems = [];
    public bool isSocial;

    /// <summary>True after the player turned the sign-in down or signed out, so we stop asking; stored as "userHasDenied".</summary>
    public static bool userHasDenied
    {
        get => State.UserHasDenied;
        set => State.UserHasDenied = value;
    }

    /// <summary>Open the leaderboard after the next successful prompted sign-in.</summary>
    public static bool showLeaderboard
    {
        get => State.ShowLeaderboard;
        set => State.ShowLeaderboard = value;
    }

    /// <summary>The panel's component in the loaded scene, if there is one.</summary>
    public static GPGSManager? instance => Runtime.CurrentOrNull?.Services.Get<GPGSManager>();

    /// <summary>The game-services client was configured and activated in this run.</summary>
    public static bool initDone => State.InitDone;

    public static bool isAuthenticated => Runtime.CurrentOrNull is { } runtime && GameServicesClient.Of(runtime).IsAuthenticated;

    private static GameServicesState State => GameServicesState.Of(Runtime.Current);

    /// <summary>The client was activated in this panel's run (the level controller asked for the sign-in).</summary>
    internal bool ClientActive => GameServicesState.Of(Runtime).InitDone;

    private static GameServicesClient Client => GameServicesClient.Of(Runtime.Current);

    protected override void OnCreated() => Runtime.Services.Register(this);

    protected override void OnDestroyed() => Owner.Runtime?.Services.Unregister(this);

    protected override void OnStarted()
    {
        foreach (var item in allScoreItems.Concat(socialScoreItems))
            item.Clear();
        // A player still signed in from an earlier scene keeps the sign-out button; the id label's own line says who it is.
        ShowSignInButton(!isAuthenticated);

        Owner.SetActive(false);
    }

    protected override void OnShown()
    {
        if (messagesDisplayLabel is not null)
            GameText.Clear(messagesDisplayLabel);
        leaderboardInfo?.SetActive(false);
    }

    /// <summary>At every start of the level controller: restores the refusal, activates the client once, signs in silently.</summary>
    public static void SignIn()
    {
        var runtime = Runtime.Current;
        var state = State;
        var client = Client;
        userHasDenied = StoredSettings.UserHasDenied.Read(runtime.Store);
        if (!state.InitDone)
        {
            state.InitDone = true;
            client.Activate(debugLog: true);
        }
        if (!client.IsAuthenticated && !userHasDenied)
        {
            SetLeaderboardButton(false);
            client.Authenticate(silent: true, SilentSignInDone);
        }
        else if (userHasDenied)
        {
            ShowSignInButton(true);
        }
    }

    private static void SilentSignInDone(SignInStatus status)
    {
        var log = Runtime.Current.Log;
        // The outcome is the log file's: a player not signed in is ordinary, and a server that
        // cannot be reached says so in its request's own line.
        switch (status)
        {
            case SignInStatus.Success:
                log.Error("Success", LogEcho.FileOnly);
                SetLeaderboardButton(true);
                ShowSignInButton(false);
                LoadLevelNumberFromServer();
                DailyPosting.Of(Runtime.Current).PostKept();
                break;
            case SignInStatus.UiSignInRequired:
                PromptedSignIn(playerAsked: false);
                break;
            case SignInStatus.Canceled:
                Deny();
                SetLeaderboardButton(true);
                ShowSignInButton(true);
                break;
            case SignInStatus.Failed:
                // No server: the game plays on without one, so this is no error.
                SetLeaderboardButton(true);
                ShowSignInButton(true);
                log.Info("error: " + status);
                break;
            default:
                SetLeaderboardButton(true);
                ShowSignInButton(true);
                log.Error("error: " + status, LogEcho.FileOnly);
                break;
        }
    }

    private static void PromptedSignIn(bool playerAsked) =>
        Client.Authenticate(silent: false, status =>
        {
            // Its outcome is the log file's, as the silent sign-in's is.
            var log = Runtime.Current.Log;
            SetLeaderboardButton(true);
            switch (status)
            {
                case SignInStatus.Success:
                    if (showLeaderboard)
                    {
                        showLeaderboard = false;
                        instance?.ShowLeaderboard();
                    }
                    ShowSignInButton(false);
                    LoadLevelNumberFromServer();
                    DailyPosting.Of(Runtime.Current).PostKept();
                    log.Error("Success", LogEcho.FileOnly);
                    break;
                case SignInStatus.Canceled:
                    Deny();
                    ShowSignInButton(true);
                    break;
                default:
                    ShowSignInButton(true);
                    log.Error("error: " + status, LogEcho.FileOnly);
                    break;
            }
        }, playerAsked);

    /// <summary>Bound to the sign-in button on the panel: forgets an earlier refusal and opens the sign-in dialog.</summary>
    public void SignInButton()
    {
        userHasDenied = false;
        StoredSettings.UserHasDenied.Write(Store, false);
        Store.Save();
        PromptedSignIn(playerAsked: true);
    }

    /// <summary>As the sign-in button, then opens the leaderboard once signed in.</summary>
    public void LeaderboardSignIn()
    {
        showLeaderboard = true;
        SignInButton();
    }

    /// <summary>Signs out (the server forgets the token) and records a refusal.</summary>
    public void SignOut()
    {
        Client.SignOut();
        Deny();
        ShowSignInButton(true);
    }

    /// <summary>Opens the leaderboard page, or shows the error box when nobody is signed in.</summary>
    public void ShowLeaderboard()
    {
        if (userHasDenied || !isAuthenticated || !Client.ShowLeaderboardUI())
            leaderboardError?.SetActive(true);
    }

    /// <summary>Chooses the listed leaderboard; the list is not reloaded here.</summary>
    public void SetSocialOn(bool isOn)
    {
        isSocial = isOn;
        Log.Info(isOn ? "Load Social" : "Load All");
    }

    /// <summary>
    /// Posts a won level: stars to the main leaderboard, then the reached level to the levels board, and
    /// also to the progress server without waiting for it. <paramref name="response"/> hears true only when both
    /// leaderboard posts succeeded; false at once when nobody is signed in. The stars go with the level's
    /// <paramref name="replay"/> file when there is one, which the server re-runs to prove them.
    /// </summary>
    public static void PostScore(int score, int level, ServerResponse response, byte[]? replay = null)
    {
        ArgumentNullException.ThrowIfNull(response);
        var runtime = Runtime.Current;
        var client = GameServicesClient.Of(runtime);
        if (!client.IsAuthenticated)
        {
            response(false);
            return;
        }
        var player = client.PlayerId;
        // The reply repeats what the request's own line said, so the console has it once already.
        ReportProgress.ReportLevelToServer(player, level, reply => runtime.Log.Error(LogText.Clean(reply), LogEcho.FileOnly));
        client.ReportScore(score, GPGSIds.leaderboard_zanplo, first =>
            client.ReportScore(level, GPGSIds.leaderboard_levels, second => response(first && second)), level, replay);
    }

    /// <summary>Restores the level from the progress server; the panel's own line shows who is signed in.</summary>
    public void LoadLevelNumber() => LoadLevelNumberFromServer();

    private static void LoadLevelNumberFromServer()
    {
        var runtime = Runtime.Current;
        var player = GameServicesClient.Of(runtime).PlayerId;
        ReportProgress.ReadLevelFromServer(player, RestoreLevel);
    }

    /// <summary>Raises the level index to a level the server has seen; during a level it waits for the level's end.</summary>
    internal static void RestoreLevel(int level)
    {
        var runtime = Runtime.Current;
        if (level is < 1 or > MaxRestoredLevel)
        {
            if (level != 0)
                runtime.Log.Error($"The server's level {level} is outside 1 to {MaxRestoredLevel}; it is ignored.");
            return;
        }
        if (ILevelProgress.Of(runtime) is not { } game)
            return;
        if (game.IsLevelUnderway)
        {
            State.PendingLevel = Math.Max(State.PendingLevel, level);
            return;
        }
        game.RaiseLevel(level);
    }

    /// <summary>The level controller's end of a level: a level restored meanwhile is applied now.</summary>
    public static void LevelEnded(ILevelProgress game)
    {
        var state = State;
        if (state.PendingLevel == 0)
            return;
        var level = state.PendingLevel;
        state.PendingLevel = 0;
        game.RaiseLevel(level);
    }


    private static void Deny()
    {
        var store = Runtime.Current.Store;
        userHasDenied = true;
        StoredSettings.UserHasDenied.Write(store, true);
        store.Save();
    }

    private static void SetLeaderboardButton(bool interactable)
    {
        if (instance?.leaderboardButton is { } button)
            button.Interactable = interactable;
    }

    private static void ShowSignInButton(bool signIn)
    {
        if (instance is not { } panel)
            return;
        panel.signinButton?.Owner.SetActive(signIn);
        panel.signoutButton?.Owner.SetActive(!signIn);
    }
}
