/*
 * Drives the game's sign-in, sign-out, level restore, score posting and leaderboard panel against
 * a server in the same process. Each test case has its own OnlineFixture, and NewDevice makes a
 * game on it with a data folder of its own and a ServerTap that counts, records, holds or replaces
 * answers. A test usually loads a ServicesScene, signs in through its dialog, then steps the host
 * until a condition holds or a limit runs out. Clients made straight from the server bypass the
 * tap, so they can seed players or check what was stored without changing its counts. Loading
 * another scene on the same host stands for the next start.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Zanplo.Engine.Diagnostics;
using Zanplo.Engine.Hosting;
using Zanplo.Engine.Tests.Storage;
using Zanplo.Engine.Text;
using Zanplo.Engine.Web;
using Zanplo.Game.Play;
using Zanplo.Game.Play.Settings;
using Zanplo.Game.Screens;
using Zanplo.Game.Screens.Texts;
using Zanplo.Game.Services;
using Zanplo.Server;

namespace Zanplo.Game.Tests.Services;

/// <summary>Sign-in, refusal, restore, posting and the leaderboard panel: the real client against the real server in process.</summary>
public sealed class GameServicesTests : IAsyncLifetime
{
    private OnlineFixture _online = null!;

    public async Task InitializeAsync() => _online = await OnlineFixture.StartAsync();

    public async Task DisposeAsync() => await _online.DisposeAsync();

    /// <summary>
    /// Two devices in one test need different names, or they would share saved sign-ins. The folder
    /// exists before the game runs, so a test can put a file in it first.
    /// </summary>
    private (HeadlessHost Host, ServerTap Tap, string Folder) NewDevice(string name)
    {
        var folder = Path.Combine(_online.Folder, name);
        Directory.CreateDirectory(folder);
        var tap = new ServerTap(_online.Server.CreateHandler());
        return (_online.NewGame(folder, tap), tap, folder);
    }

    /// <summary>A player with a sign-in token and scores, made straight on the server (another device).</summary>
    private async Task<string> SeedPlayerAsync(string name, long stars, long level)
    {
        using var client = _online.Server.CreateClient();
        // Joining as a guest gives both the player id and the bearer token that the writes below
        // are made with.
        using var join = await client.PostAsJsonAsync("api/auth/guest", new { name });
        var reply = await join.Content.ReadFromJsonAsync<JsonElement>();
        var token = reply.GetProperty("token").GetString();
        var player = reply.GetProperty("player").GetString();
        // The server takes only scores of levels the player reached.
        using (var progress = new HttpRequestMessage(HttpMethod.Get, $"ZanploProgress.php?action=Write&identifier={player}&level={level}"))
        {
            progress.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            (await client.SendAsync(progress)).EnsureSuccessStatusCode();
        }
        // One player gets two scores: SeedPlayerAsync("Ann", 90, 12) puts 90 on the stars board
        // and 12 on the levels board.
        foreach (var (board, score) in new[] { ("leaderboard_zanplo", stars), ("leaderboard_levels", level) })
        {
            // A new message for each post, because HttpClient refuses to send the same
            // HttpRequestMessage twice.
            using var post = new HttpRequestMessage(HttpMethod.Post, $"api/leaderboards/{board}/scores") { Content = JsonContent.Create(new { score }) };
            post.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            (await client.SendAsync(post)).EnsureSuccessStatusCode();
        }
        return reply.GetProperty("player").GetString()!;
    }

    /// <summary>The player's level on the server, as a win before this one left it.</summary>
    private static void WriteLevel(HeadlessHost host, string player, int level)
    {
        // Null means that no answer has come yet; the callback fills it while the host is stepped.
        string? reply = null;
        ReportProgress.ReportLevelToServer(player, level, r => reply = r);
        Assert.True(host.RunUntilWithWeb(() => reply is not null, 50));
        // Comparing the whole answer, such as "ok 7", makes a refused write fail here and not
        // later in the calling test.
        Assert.Equal("ok " + level.ToString(System.Globalization.CultureInfo.InvariantCulture), reply);
    }

    /// <summary>
    /// Follows one guest from the dialog through a second scene load, then looks for the token on
    /// disk: it must be in the client's own file and in neither the store nor the log.
    /// </summary>
    [Fact]
    public void FirstLaunchPromptsAndAGuestIsSignedInWithTheTokenInItsOwnFileOnly()
    {
        var (host, _, folder) = NewDevice("first");
        var scene = ServicesScene.Load(host);

        scene.JoinAsGuest(host, "Pip");

        Assert.False(scene.SignInShown);
        // Names, never the server's raw id: on the panel and on the main menu.
        Assert.Equal("Signed in as Pip", PanelLineOf(scene, host).Text);
        Assert.Equal("Signed in as Pip", SignedInLineOf(scene, host).Text);
        Assert.Equal("Pip", scene.Client.UserName);
        // The second scene gets no input, so its sign-in can only come from what the first one
        // left behind.
        var again = ServicesScene.Load(host);
        host.StepWithWeb(3);
        Assert.False(again.SignInShown);
        Assert.Equal("Signed in as Pip", PanelLineOf(again, host).Text);
        var tokenFile = Path.Combine(folder, GameServicesClient.FileName);
        // The file may be written some frames after the sign-in shows, so its presence is waited
        // for before it is read.
        Assert.True(host.RunUntilWithWeb(() => File.Exists(tokenFile), 20));
        // Only the owner may read or write the token. GetUnixFileMode is not supported on Windows,
        // so the check is left out there.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(tokenFile));
        var token = JsonDocument.Parse(File.ReadAllText(tokenFile)).RootElement.GetProperty("token").GetString()!;
        // The store is saved and the host disposed before the files are read, so the search covers
        // what the run had to write.
        scene.Runtime.Store.Save();
        host.Dispose();
        Assert.DoesNotContain(token, File.ReadAllText(Path.Combine(folder, "store.json")), StringComparison.Ordinal);
        Assert.DoesNotContain(token, File.ReadAllText(Path.Combine(folder, "zanplo.log")), StringComparison.Ordinal);
    }

    // The leaderboard panel's line, shown for a frame (the panel starts hidden).
    private static Zanplo.Engine.UI.Label PanelLineOf(ServicesScene scene, HeadlessHost host)
    {
        // The panel stays active after this call, so a test that needs it hidden must hide it
        // again.
        scene.Panel.Owner.SetActive(true);
        host.Step();
        return scene.Panel.idLabel!;
    }

    // The main menu's line, shown for a frame (the scene starts with the menu hidden).
    private static Zanplo.Engine.UI.Label SignedInLineOf(ServicesScene scene, HeadlessHost host)
    {
        scene.Menu.Owner.SetActive(true);
        host.Step();
        // Most objects give null for this component; First passes over them and throws if the
        // scene has no such line.
        return scene.Runtime.AllObjects().Select(o => o.GetComponent<SignedInLine>()).First(l => l is not null)!.label!;
    }

    /// <summary>
    /// With the game's own server the sign-in runs by itself: the device's player becomes the
    /// guest, and a later start must reuse that sign-in without asking the server for a new guest.
    /// </summary>
    [Fact]
    public void OnTheGamesOwnServerTheDevicesGuestSignsInWithoutAnyDialog()
    {
        var (host, tap, _) = NewDevice("own");
        // Set before the scene is loaded, because the scene signs in or asks as it starts.
        ServiceSettings.Of(host.Runtime).GameServerIsOwn = true;
        var scene = ServicesScene.Load(host);

        Assert.True(host.RunUntilWithWeb(() => GPGSManager.isAuthenticated, 50));
        // Without these frames a dialog that opens just after the sign-in would be missed by the
        // checks below.
        host.StepWithWeb(3);

        Assert.Null(scene.Dialog);
        Assert.False(scene.Client.PromptShown);
        Assert.False(scene.SignInShown);
        // The guest is the device's own player, so the device's progress is the account's.
        Assert.Equal(DeviceSession.Of(host.Runtime).Player, scene.Client.PlayerId);
        Assert.Equal(1, tap.Count("api/auth/guest"));
        var name = scene.Client.UserName;
        Assert.StartsWith("Player ", name, StringComparison.Ordinal);
        Assert.Equal("Signed in as " + name, SignedInLineOf(scene, host).Text);
        Assert.DoesNotContain(scene.Client.PlayerId, PanelLineOf(scene, host).Text, StringComparison.Ordinal);

        // The next start finds the saved sign-in: no second guest, still no dialog.
        var again = ServicesScene.Load(host);
        host.StepWithWeb(5);
        Assert.True(GPGSManager.isAuthenticated);
        Assert.Null(again.Dialog);
        // The tap belongs to the host and not the scene, so its count runs on over both loads:
        // still 1 means that the second start sent no guest request.
        Assert.Equal(1, tap.Count("api/auth/guest"));
    }

    [Theory]
    [InlineData(true, MenuTexts.SignIn.WhyOwn)]
    [InlineData(false, MenuTexts.SignIn.Why)]
    public void TheDialogComesWhenThePlayerAsksAndSaysWhatAnAccountDoesWithTheServerInUse(bool ownServer, string why)
    {
        var (host, _, _) = NewDevice(ownServer ? "asks-own" : "asks-shared");
        ServiceSettings.Of(host.Runtime).GameServerIsOwn = ownServer;
        var scene = ServicesScene.Load(host);
        // On its own server the game has already signed the guest in, so the test must sign out
        // and press the button to get the dialog. On a shared server the dialog comes with the
        // start.
        if (ownServer)
        {
            Assert.True(host.RunUntilWithWeb(() => GPGSManager.isAuthenticated, 50));
            Assert.Null(scene.Dialog);
            scene.Panel.SignOut();
            host.StepWithWeb(3);
            Assert.Equal("Not signed in", SignedInLineOf(scene, host).Text);
            scene.Panel.SignInButton();
        }

        Assert.True(scene.WaitForDialog(host));
        // Matches on name and Label together, and Single fails if the explanation is missing or
        // shown twice.
        var shown = scene.Runtime.AllObjects().Single(o => o.Name == "Why" && o.GetComponent<Zanplo.Engine.UI.Label>() is not null);
        Assert.Equal(why, shown.GetComponent<Zanplo.Engine.UI.Label>()!.Text);
    }

    /// <summary>What may stand in place of a file that holds a player and its token.</summary>
    public static TheoryData<string> TokenFileForms
    {
        get
        {
            // Both added forms name a player yet hold no usable sign-in. The second also lacks its
            // closing brace, so it does not parse as JSON.
            var forms = HostileFiles.Forms;
            forms.Add("""{"player": "p1", "token": ""}""");
            forms.Add("""{"player": "p1", "token": "t1""");
            return forms;
        }
    }

    [SkippableTheory]
    [MemberData(nameof(TokenFileForms))]
    public async Task ATokenFileThatHoldsNoPlayerIsLoggedAndTheSignInDialogAsks(string form)
    {
        var (host, _, folder) = NewDevice("hostile");
        var path = Path.Combine(folder, GameServicesClient.FileName);
        // The bad file must be in place before the scene loads, since the saved sign-in is read at
        // the start.
        HostileFiles.Make(path, form);
        try
        {
            var scene = ServicesScene.Load(host);

            Assert.True(scene.WaitForDialog(host));
            Assert.False(GPGSManager.isAuthenticated);
            // Only the file name at the start and the outcome at the end are compared, which
            // leaves the reason between them free to differ from form to form.
            Assert.Contains(host.Runtime.Log.Lines, l => l.Level == LogLevel.Error
                && l.Text.StartsWith(GameServicesClient.FileName, StringComparison.Ordinal)
                && l.Text.EndsWith("the player signs in again.", StringComparison.Ordinal));
        }
        finally
        {
            // Runs even when an assertion fails, so that the form is released before the fixture
            // is disposed.
            await HostileFiles.ReleaseAsync(path);
        }
    }

    /// <summary>
    /// Closing the dialog stores a refusal. The next start must respect it without asking the
    /// server, and only the button on the panel clears it and brings the dialog back.
    /// </summary>
    [Fact]
    public void CancellingRemembersTheRefusalUntilTheSignInButtonClearsIt()
    {
        var (host, tap, _) = NewDevice("cancel");
        var scene = ServicesScene.Load(host);
        Assert.True(scene.WaitForDialog(host));

        scene.Dialog!.Close();
        host.Step();

        Assert.Equal(1, scene.Runtime.Store.GetInt(StoredSettings.UserHasDenied.Key));
        Assert.True(scene.SignInShown);
        // Taken before the reload and compared after it: an equal count means that the refused
        // start sent no session request.
        var asked = tap.Count("api/auth/session");
        scene = ServicesScene.Load(host);
        host.StepWithWeb(10);
        Assert.Null(scene.Dialog);
        Assert.Equal(asked, tap.Count("api/auth/session"));
        Assert.True(scene.SignInShown);

        scene.Panel.SignInButton();

        // The default of 1 matters: a missing key would read as 1 and fail, so 0 shows that the
        // button really wrote the cleared value.
        Assert.Equal(0, scene.Runtime.Store.GetInt(StoredSettings.UserHasDenied.Key, 1));
        Assert.True(scene.WaitForDialog(host));
    }

    /// <summary>
    /// Signing out has three effects to check: the file is gone, the server no longer accepts the
    /// token, and the next start does not try to sign in.
    /// </summary>
    [Fact]
    public async Task SigningOutRevokesTheTokenDeletesItsFileAndTheNextStartStaysSignedOut()
    {
        var (host, tap, folder) = NewDevice("signout");
        var scene = ServicesScene.Load(host);
        Assert.True(scene.WaitForDialog(host));
        scene.Dialog!.nameField!.SetText("Mira");
        scene.Dialog.passwordField!.SetText("correct horse");
        scene.Dialog.CreateAccount();
        Assert.True(host.RunUntilWithWeb(() => GPGSManager.isAuthenticated, 50));
        var tokenFile = Path.Combine(folder, GameServicesClient.FileName);
        Assert.True(host.RunUntilWithWeb(() => File.Exists(tokenFile), 20));
        // The token is read now because signing out deletes the file, and it is needed again below
        // to ask the server about it.
        var token = JsonDocument.Parse(File.ReadAllText(tokenFile)).RootElement.GetProperty("token").GetString();

        scene.Panel.SignOut();
        // The deletion and the logout request may finish in either order, so both are waited for.
        Assert.True(host.RunUntilWithWeb(() => !File.Exists(tokenFile) && tap.Count("api/auth/logout") == 1, 20));
        host.StepWithWeb();

        Assert.False(GPGSManager.isAuthenticated);
        Assert.Equal(1, scene.Runtime.Store.GetInt(StoredSettings.UserHasDenied.Key));
        using var client = _online.Server.CreateClient();
        using var check = new HttpRequestMessage(HttpMethod.Get, "api/auth/session");
        check.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        // The old token is shown to the server directly; Forbidden means that it was revoked there
        // and not merely forgotten by the client.
        Assert.Equal(HttpStatusCode.Forbidden, (await client.SendAsync(check)).StatusCode);
        // The direct request above did not pass through the tap, so this count holds only the
        // game's own session requests.
        var asked = tap.Count("api/auth/session");
        ServicesScene.Load(host);
        host.StepWithWeb(5);
        Assert.Equal(asked, tap.Count("api/auth/session"));
    }

    /// <summary>
    /// Three people use one device in turn: Alba makes an account, Pip plays as a guest, and Bea
    /// makes an account after a restart. Only Alba may get the device's player; if a later sign-in
    /// took it over, she would lose her account.
    /// </summary>
    [Fact]
    public async Task TheDialogNeverOffersThisDevicesPlayerOnceItIsAnAccountSoTheAccountIsKept()
    {
        var (host, tap, folder) = NewDevice("shared-phone");
        // The device has a player of its own before anyone signs in, and this is its id.
        var device = OnlineFixture.SignUp(host);
        var scene = ServicesScene.Load(host);
        Assert.True(scene.WaitForDialog(host));
        scene.Dialog!.nameField!.SetText("Alba");
        scene.Dialog.passwordField!.SetText("alba's secret");
        scene.Dialog.CreateAccount();
        Assert.True(host.RunUntilWithWeb(() => GPGSManager.isAuthenticated, 50));
        // The first account takes over the device's player, not a new one.
        Assert.Equal(device, scene.Client.PlayerId);
        var deviceFile = Path.Combine(folder, DeviceSession.FileName);
        // Signing out must wait for this mark on disk, since the later run on this folder has only
        // the saved files to learn from that the player is now an account.
        Assert.True(host.RunUntilWithWeb(() => File.ReadAllText(deviceFile).Contains("\"account\"", StringComparison.Ordinal), 20));

        scene.Panel.SignOut();
        scene.Panel.SignInButton();
        scene.JoinAsGuest(host, "Pip");
        var guest = scene.Client.PlayerId;
        var tokenFile = Path.Combine(folder, GameServicesClient.FileName);
        // First wait for the file to exist: otherwise the wait for its absence below could pass
        // before the file was ever written.
        Assert.True(host.RunUntilWithWeb(() => File.Exists(tokenFile), 20));
        scene.Panel.SignOut();
        Assert.True(host.RunUntilWithWeb(() => !File.Exists(tokenFile), 20));
        scene.Runtime.Store.Save();
        // A later run on the same data folder remembers it too.
        var again = _online.NewGame(folder, tap);
        var later = ServicesScene.Load(again);
        again.StepWithWeb(3);
        later.Panel.SignInButton();
        Assert.True(later.WaitForDialog(again));
        later.Dialog!.nameField!.SetText("Bea");
        later.Dialog.passwordField!.SetText("bea's secret");
        later.Dialog.CreateAccount();
        Assert.True(again.RunUntilWithWeb(() => GPGSManager.isAuthenticated, 50));

        Assert.NotEqual(device, guest);
        Assert.NotEqual(device, later.Client.PlayerId);
        // Leaves out the logouts, so that three requests remain in order: Alba's registration,
        // Pip's guest sign-in and Bea's registration. Only the first may carry the device's id.
        var joins = tap.Bodies.Where(b => b.Path.Contains("api/auth/", StringComparison.Ordinal) && !b.Path.EndsWith("logout", StringComparison.Ordinal)).ToArray();
        Assert.Equal(3, joins.Length);
        Assert.Contains(device, joins[0].Body, StringComparison.Ordinal);
        Assert.All(joins[1..], j => Assert.DoesNotContain(device, j.Body, StringComparison.Ordinal));
        using var client = _online.Server.CreateClient();
        // Alba's name and password still lead to the device's player, and a second registration
        // under her name is refused with a conflict.
        using var login = await client.PostAsJsonAsync("api/auth/login", new { name = "Alba", password = "alba's secret" });
        Assert.Equal(device, (await login.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("player").GetString());
        using var stranger = await client.PostAsJsonAsync("api/auth/register", new { name = "Alba", password = "stolen name" });
        Assert.Equal(HttpStatusCode.Conflict, stranger.StatusCode);
    }

    /// <summary>
    /// The server counts levels from 1 and the game's index from 0, so "12" becomes index 11. "6"
    /// equals the local index 5 and changes nothing, "3" is behind it, and 2000000000 is too large
    /// to be believed; in these three cases the index stays 5 and the menu shows 6.
    /// </summary>
    [Theory]
    [InlineData("12", 5, 11, "12")]
    [InlineData("6", 5, 5, "6")]
    [InlineData("3", 5, 5, "6")]
    [InlineData("2000000000", 5, 5, "6")]
    public void AfterSignInTheLevelIsRaisedOnlyWhenTheServerIsAheadAndPlausible(string serverLevel, int localIndex, int expectedIndex, string menuShows)
    {
        var (host, tap, _) = NewDevice("restore");
        // The local level has to be in the store before the scene loads and takes it up.
        host.Runtime.Store.SetInt(StoredSettings.CurrentLevelIndex.Key, localIndex);
        tap.Answers["action=Read"] = () => ServerTap.Text(serverLevel);
        var scene = ServicesScene.Load(host);
        scene.Menu.Refresh();

        scene.JoinAsGuest(host, "Ann");
        Assert.True(host.RunUntilWithWeb(() => tap.Count("action=Read") == 1, 20));
        // The count rises when the request goes out, so a few more frames are needed for its
        // answer to be applied.
        host.StepWithWeb(2);

        Assert.Equal(expectedIndex, scene.Game.currentLevelIndex);
        Assert.Equal(menuShows, scene.Menu.levelNumber!.Text);
        // The raise reaches the running game and the menu, but the stored index keeps its local
        // value.
        Assert.Equal(localIndex, scene.Runtime.Store.GetInt(StoredSettings.CurrentLevelIndex.Key));
    }

    [Fact]
    public void InArabicTheDialogsAndTheLeaderboardsMessagesAreArabic()
    {
        var (host, tap, _) = NewDevice("arabic");
        // The order matters: the locale is stored, the strings are installed, and the locale is
        // then selected, all before the scene builds its texts.
        host.Runtime.Store.SetString(StoredSettings.SelectedLocale.Key, GameStrings.Arabic);
        GameStrings.Install(host.Runtime.Localization);
        LocaleSelector.SelectAtStartup(host.Runtime);
        var scene = ServicesScene.Load(host);
        Assert.True(scene.WaitForDialog(host));
        // Labels hold the shaped form of Arabic text, so the expected string goes through the same
        // shaper as well as the table.
        static string Arabic(string english) => ArabicShaper.Shape(GameStrings.ArabicTable[english]);

        // The dialog's own check, then the server's refusal.
        scene.Dialog!.SignIn();
        Assert.Equal(Arabic(MenuTexts.SignIn.NoName), scene.Dialog.errorLabel!.Text);
        scene.Dialog.nameField!.SetText("Nobody");
        scene.Dialog.passwordField!.SetText("not a password");
        scene.Dialog.SignIn();
        // The last argument is evaluated after the wait, so a failure reports the text that the
        // dialog showed at the end.
        Assert.True(host.RunUntilWithWeb(() => scene.Dialog?.errorLabel!.Text == Arabic(MenuTexts.SignIn.WrongPassword), 50), scene.Dialog?.errorLabel!.Text);

        scene.Dialog!.passwordField!.SetText("");
        scene.Dialog.PlayAsGuest();
        Assert.True(host.RunUntilWithWeb(() => GPGSManager.isAuthenticated && scene.Dialog is null, 50));
        // An empty list is answered in the server's place, so the message does not depend on what
        // the board holds.
        tap.Answers["leaderboard_zanplo/top"] = () => ServerTap.Text("{\"scores\":[]}");
        scene.Panel.Owner.SetActive(true);
        Assert.True(host.RunUntilWithWeb(() => scene.Panel.messagesDisplayLabel!.Text == Arabic(MenuTexts.Leaderboard.NoScores), 50), scene.Panel.messagesDisplayLabel!.Text);
    }

    /// <summary>
    /// An account made on one device is used on another, which must end up with the same player and
    /// the level reached on the first.
    /// </summary>
    [Fact]
    public void AnAccountSignedInOnASecondDeviceGetsItsLevelBack()
    {
        var (first, _, _) = NewDevice("phone");
        var scene = ServicesScene.Load(first);
        Assert.True(scene.WaitForDialog(first));
        scene.Dialog!.nameField!.SetText("Mira");
        scene.Dialog.passwordField!.SetText("correct horse");
        scene.Dialog.CreateAccount();
        Assert.True(first.RunUntilWithWeb(() => GPGSManager.isAuthenticated, 50));
        WriteLevel(first, scene.Client.PlayerId, 7);
        bool? posted = null;
        // This win names level 8, one past the 7 just written. Its progress write brings the
        // server to 8, which the second device turns into index 7 and shows as 8.
        GPGSManager.PostScore(20, 8, ok => posted = ok);
        Assert.True(first.RunUntilWithWeb(() => posted is not null, 50));
        first.StepWithWeb(3);

        var (second, tap, _) = NewDevice("tablet");
        var other = ServicesScene.Load(second);
        Assert.True(other.WaitForDialog(second));
        // Written in lower case on purpose: the account was made as "Mira", and the sign-in must
        // find it all the same.
        other.Dialog!.nameField!.SetText("mira");
        other.Dialog.passwordField!.SetText("wrong horse!");
        other.Dialog.SignIn();
        // A wrong password leaves the dialog open with its message, so the next attempt can be
        // made in the same one.
        Assert.True(second.RunUntilWithWeb(() => other.Dialog?.errorLabel!.Text == "Wrong name or password.", 50));
        other.Dialog!.passwordField!.SetText("correct horse");
        other.Dialog.SignIn();
        // Waits for the level read and not only for the sign-in, because the level is asked for
        // afterwards.
        Assert.True(second.RunUntilWithWeb(() => tap.Count("action=Read") == 1, 50));
        second.StepWithWeb(3);

        Assert.True(posted);
        Assert.Equal(scene.Client.PlayerId, other.Client.PlayerId);
        Assert.Equal(7, other.Game.currentLevelIndex);
        Assert.Equal("8", other.Menu.levelNumber!.Text);
    }

    /// <summary>
    /// A level that arrives from the server while another is being played is kept back, and takes
    /// effect when that level ends.
    /// </summary>
    [Fact]
    public void ALevelRestoredDuringALevelWaitsForItsEnd()
    {
        var (host, tap, _) = NewDevice("during");
        tap.Answers["action=Read"] = () => ServerTap.Text("40");
        var scene = ServicesScene.Load(host);
        scene.JoinAsGuest(host, "Ann");
        // The restore follows the sign-in by a few requests; wait for it rather than count frames.
        Assert.True(host.RunUntilWithWeb(() => scene.Game.currentLevelIndex == 39, 20), $"level {scene.Game.currentLevelIndex}");
        // Puts the game back on an early level and starts it, so that the next answer arrives in
        // the middle of play.
        scene.Game.currentLevelIndex = 2;
        scene.Game.RestartGame();

        scene.Panel.LoadLevelNumber();
        // The first read came with the sign-in, so the one asked for here is the second.
        Assert.True(host.RunUntilWithWeb(() => tap.Count("action=Read") == 2, 20));
        host.StepWithWeb(2);
        Assert.Equal(2, scene.Game.currentLevelIndex);

        scene.Game.SetLevelFailed();

        // No frame is stepped after the failure: the waiting level, 40 on the server and 39 as an
        // index, is applied as the level ends.
        Assert.Equal(39, scene.Game.currentLevelIndex);
    }

    /// <summary>
    /// Posts one believable win and one with too many stars. The refused stars must not hold back
    /// the level, which still reaches the levels board and the stored progress.
    /// </summary>
    [Fact]
    public async Task APostedScoreReachesBothLeaderboardsAndTheProgressServer()
    {
        var (host, tap, _) = NewDevice("post");
        var scene = ServicesScene.Load(host);
        scene.JoinAsGuest(host, "Ann");
        var player = scene.Client.PlayerId;
        // The player starts at level 2, so a win that names level 3 is the next step and can be
        // accepted.
        WriteLevel(host, player, 2);

        bool? plausible = null, overLimit = null;
        GPGSManager.PostScore(14, 3, ok => plausible = ok);
        Assert.True(host.RunUntilWithWeb(() => plausible is not null, 50));
        // The next level counts as reached once this win's own progress write is in.
        int? stored = null;
        for (var i = 0; i < 50 && stored != 3; i++)
        {
            // Cleared on every pass, or the wait below would be met by the previous answer. The
            // loop asks again until the server says 3 or 50 passes are used up.
            stored = null;
            ReportProgress.ReadLevelFromServer(player, l => stored = l);
            Assert.True(host.RunUntilWithWeb(() => stored is not null, 50));
        }
        GPGSManager.PostScore(500, 4, ok => overLimit = ok);
        Assert.True(host.RunUntilWithWeb(() => overLimit is not null && tap.Count("level=4") == 1, 50));
        host.StepWithWeb(2);

        Assert.True(plausible);
        Assert.False(overLimit);
        // One levels post for each PostScore call, including the one whose stars were refused.
        Assert.Equal(2, tap.Count("leaderboard_levels/scores"));
        using var client = _online.Server.CreateClient();
        var stars = await client.GetFromJsonAsync<JsonElement>("api/leaderboards/leaderboard_zanplo/top");
        // The top score is 14, so nothing of the refused 500 was kept.
        Assert.Equal(14, stars.GetProperty("scores")[0].GetProperty("score").GetInt64());
        var levels = await client.GetFromJsonAsync<JsonElement>("api/leaderboards/leaderboard_levels/top");
        Assert.Equal(4, levels.GetProperty("scores")[0].GetProperty("score").GetInt64());
        Assert.Equal("4", await client.GetStringAsync($"ZanploProgress.php?action=Read&identifier={player}"));
    }

    /// <summary>
    /// The same replay is posted twice, first with a raised star count and then as recorded. The
    /// server's own re-run decides, so only the second may be kept.
    /// </summary>
    [Fact]
    public async Task StarsPostedWithTheirLevelsReplayAreKeptOnlyWhenTheServerReRunsTheReplayToThem()
    {
        var (host, tap, _) = NewDevice("proof");
        var scene = ServicesScene.Load(host);
        scene.JoinAsGuest(host, "Ann");
        WriteLevel(host, scene.Client.PlayerId, 3);
        // The autoplayer's win of level 2: its post names level 3, the level that win reached.
        var file = RecordedReplays.SecondLevel;
        var stars = RecordedReplays.HeaderOf(file).Result.Stars;
        // The header's star count is raised by 5 to agree with the posted score; only a re-run can
        // then show that the two are wrong.
        var forged = RecordedReplays.WithHeader(file, h => h with { Result = h.Result with { Stars = stars + 5 } });

        bool? kept = null, forgery = null;
        GPGSManager.PostScore(stars + 5, 3, ok => forgery = ok, forged);
        Assert.True(host.RunUntilWithWeb(() => forgery is not null, 100));
        GPGSManager.PostScore(stars, 3, ok => kept = ok, file);
        Assert.True(host.RunUntilWithWeb(() => kept is not null, 100));

        Assert.False(forgery);
        Assert.True(kept);
        var sent = tap.Bodies.Where(b => b.Path.EndsWith("leaderboard_zanplo/scores", StringComparison.Ordinal)).Select(b => JsonDocument.Parse(b.Body).RootElement).ToList();
        // Index 1 is the honest post, because the forged one was sent first; its replay must
        // arrive byte for byte.
        Assert.Equal(file, Convert.FromBase64String(sent[1].GetProperty("replay").GetString()!));
        // The levels board's post carries no replay: its score is the level, held to the stored progress.
        Assert.All(tap.Bodies.Where(b => b.Path.EndsWith("leaderboard_levels/scores", StringComparison.Ordinal)),
            b => Assert.False(JsonDocument.Parse(b.Body).RootElement.TryGetProperty("replay", out _)));
        using var client = _online.Server.CreateClient();
        var top = await client.GetFromJsonAsync<JsonElement>("api/leaderboards/leaderboard_zanplo/top");
        // The board holds the recorded stars and not the five extra, so the refused post left no
        // score.
        Assert.Equal(stars, top.GetProperty("scores")[0].GetProperty("score").GetInt64());
    }

    /// <summary>
    /// Ends a real level by hand and checks that the post which follows on its own carries the
    /// replay of that level and not of a daily or free game.
    /// </summary>
    [Fact]
    public void AWonLevelsStarsPostCarriesThatLevelsReplay()
    {
        var (host, tap, _) = NewDevice("won");
        var scene = ServicesScene.Load(host);
        scene.JoinAsGuest(host, "Bo");
        scene.Game.StarGame();
        // The level is set up some frames after the start, and its countdown timer is the sign
        // that stars can be set.
        Assert.True(host.RunUntil(() => scene.Game.IsTimerRunning(GameManager.SecondDownName), 30), "the level was never set up");
        scene.Game.currentStars = 6;
        scene.Game.SetLevelComplete();

        Assert.True(host.RunUntilWithWeb(() => tap.Count("leaderboard_zanplo/scores") == 1, 100), "the stars were never posted");
        var sent = JsonDocument.Parse(tap.Bodies.First(b => b.Path.EndsWith("leaderboard_zanplo/scores", StringComparison.Ordinal)).Body).RootElement;
        var replay = RecordedReplays.HeaderOf(Convert.FromBase64String(sent.GetProperty("replay").GetString()!));
        // The posted score is compared with the replay's own stars, not with the 6 set above, so
        // the two must agree whatever the win made of them. A null board date means that it was
        // not a daily board.
        Assert.Equal((true, sent.GetProperty("score").GetInt32(), null, false), (replay.Result.Won, replay.Result.Stars, replay.Start.BoardDate, replay.Start.FreeMode));
    }

    [Fact]
    public async Task SignedOutNothingIsPostedAndAStolenIdentifierCannotWriteProgress()
    {
        // The other player is made straight on the server with level 7, the value that must
        // survive.
        var victim = await SeedPlayerAsync("Victim", 10, 7);
        var (host, tap, _) = NewDevice("thief");
        var scene = ServicesScene.Load(host);
        Assert.True(scene.WaitForDialog(host));
        scene.Dialog!.Close();
        host.Step();

        bool? answer = null;
        GPGSManager.PostScore(14, 3, ok => answer = ok);
        // The callback has already run when PostScore returns: with nobody signed in it answers
        // false without a frame being stepped.
        Assert.False(answer);
        Assert.Equal(0, tap.Count("/scores"));

        string? reply = null;
        // Writes under the other player's id. The answer only marks the request as finished; the
        // level read back afterwards is what counts, 7 and not 999.
        ReportProgress.ReportLevelToServer(victim, 999, r => reply = r);
        Assert.True(host.RunUntilWithWeb(() => reply is not null, 50));
        string? level = null;
        ReportProgress.ReadLevelFromServer(victim, l => level = l.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(host.RunUntilWithWeb(() => level is not null, 50));
        Assert.Equal("7", level);
    }

    /// <summary>
    /// Three players hold ranks 1 to 3, but the profiles answer leaves out the third, whose row
    /// must stay hidden.
    /// </summary>
    [Fact]
    public async Task TheLeaderboardFillsTheRowsByRankAndSkipsAMissingProfile()
    {
        var ann = await SeedPlayerAsync("Ann", 90, 12);
        var bo = await SeedPlayerAsync("Bo", 60, 30);
        await SeedPlayerAsync("Cy", 30, 2);
        var (host, tap, _) = NewDevice("board");
        var scene = ServicesScene.Load(host);
        scene.JoinAsGuest(host, "Me");
        // The profiles come in the opposite order to the ranks, so rows filled by position and not
        // by player id would swap the names. The tags in Ann's name must appear as plain
        // characters in the label's text.
        tap.Answers["api/profiles/?"] = () => ServerTap.Text($$"""{"profiles":[{"player":"{{bo}}","name":"Bo"},{"player":"{{ann}}","name":"<b>Ann</b>"}]}""");

        scene.Panel.Owner.SetActive(true);
        Assert.True(host.RunUntilWithWeb(() => scene.Panel.allScoreItems[0].Owner.ActiveSelf, 50));
        host.StepWithWeb(2);

        var rows = scene.Panel.allScoreItems;
        Assert.Equal(["1.", "2."], rows[..2].Select(r => r.rankLabel!.Text));
        Assert.Equal(["<b>Ann</b>", "Bo"], rows[..2].Select(r => r.nameLabel!.Text));
        Assert.Equal("90", rows[0].scoreLabel!.Text);
        Assert.All(rows[2..], r => Assert.False(r.Owner.ActiveSelf));
        // The stars listing fills only its own set of rows; the set used for the levels stays
        // hidden.
        Assert.All(scene.Panel.socialScoreItems, r => Assert.False(r.Owner.ActiveSelf));
        Assert.False(scene.Panel.leaderboardInfo!.ActiveSelf);
    }

    [Fact]
    public async Task ARankPastTheRowsIsSkipped()
    {
        var ann = await SeedPlayerAsync("Ann", 90, 12);
        var (host, tap, _) = NewDevice("ranks");
        var scene = ServicesScene.Load(host);
        scene.JoinAsGuest(host, "Me");
        // The rank with no row comes first, so the test also fails if the panel stops at it and
        // never reaches rank 2.
        tap.Answers["leaderboard_zanplo/top"] = () => ServerTap.Text(
            $$"""{"scores":[{"player":"{{ann}}","rank":11,"score":5,"formatted":"5"},{"player":"{{ann}}","rank":2,"score":90,"formatted":"90"}]}""");

        scene.Panel.Owner.SetActive(true);
        Assert.True(host.RunUntilWithWeb(() => scene.Panel.allScoreItems[1].Owner.ActiveSelf, 50));

        // Rank 2 belongs in the row at index 1. The row above it stays hidden because the answer
        // has no rank 1, so exactly one row is active.
        Assert.Equal("Ann", scene.Panel.allScoreItems[1].nameLabel!.Text);
        Assert.Equal(1, scene.Panel.allScoreItems.Count(r => r.Owner.ActiveSelf));
    }

    /// <summary>
    /// Switches boards while the stars are still on their way. The late answer belongs to the board
    /// that was left and must fill no row.
    /// </summary>
    [Fact]
    public async Task AToggleDuringARequestDropsTheStaleReplyAndTheNextListingFillsTheLevels()
    {
        await SeedPlayerAsync("Ann", 90, 12);
        var (host, tap, _) = NewDevice("toggle");
        var scene = ServicesScene.Load(host);
        scene.JoinAsGuest(host, "Me");
        // Held before the panel opens, so that the request is certainly unanswered when the toggle
        // comes.
        tap.Hold("leaderboard_zanplo/top");

        scene.Panel.Owner.SetActive(true);
        host.Step();
        scene.Panel.SetSocialOn(true);
        tap.Release("leaderboard_zanplo/top");
        // Gives the released answer time to arrive; only then do the hidden rows prove that it was
        // dropped.
        host.StepWithWeb(5);

        Assert.All(scene.Panel.allScoreItems, r => Assert.False(r.Owner.ActiveSelf));
        scene.Panel.LoadScores();
        Assert.True(host.RunUntilWithWeb(() => scene.Panel.socialScoreItems[0].Owner.ActiveSelf, 50));
        // Ann's level is 12 and her stars are 90, so the text shows which board filled the row.
        Assert.Equal("12", scene.Panel.socialScoreItems[0].scoreLabel!.Text);
    }

    /// <summary>
    /// The row looks for its picture at intervals and not at the moment it arrives, so the picture
    /// must be absent just after its arrival and present after the next look.
    /// </summary>
    [Fact]
    public async Task ALatePictureIsShownAtTheNextCheckAfterItArrived()
    {
        await SeedPlayerAsync("Ann", 90, 12);
        var (host, tap, _) = NewDevice("picture");
        var scene = ServicesScene.Load(host);
        scene.JoinAsGuest(host, "Me");
        tap.Hold("avatar.png");

        scene.Panel.Owner.SetActive(true);
        Assert.True(host.RunUntilWithWeb(() => scene.Panel.allScoreItems[0].Owner.ActiveSelf, 50));
        var row = scene.Panel.allScoreItems[0];
        // Several looks pass without a picture, and the row must go on trying after them.
        host.RunSeconds(3);
        Assert.Null(row.userImage!.Sprite);

        tap.Release("avatar.png");
        host.StepWithWeb();
        // The picture is handed over from another thread as work for the main thread. No frame is
        // stepped during this wait, so the work is still queued when it ends; the limit is five
        // seconds of real time.
        Assert.True(SpinWait.SpinUntil(() => scene.Runtime.MainThread.Pending > 0, TimeSpan.FromSeconds(5)));
        host.Step();
        // The frame has run the queued work, but the row has not looked again yet.
        Assert.Null(row.userImage.Sprite);
        host.RunSeconds(1);

        Assert.NotNull(row.userImage.Sprite);
        Assert.True(Zanplo.Engine.Pictures.PictureLibrary.Of(scene.Runtime).TryGet(row.userImage.Sprite!, out var picture));
        Assert.Equal(96, picture.Width);
    }

    /// <summary>
    /// The row can stop looking in two ways, by using up its tries or by its panel closing. In both
    /// cases the picture does arrive afterwards, so an empty image shows that nobody looked for it
    /// any more.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task ThePictureIsNoLongerLookedForAfterItsTriesOrOnceThePanelCloses(bool closePanel)
    {
        await SeedPlayerAsync("Ann", 90, 12);
        var (host, tap, _) = NewDevice(closePanel ? "closed" : "bounded");
        var scene = ServicesScene.Load(host);
        scene.JoinAsGuest(host, "Me");
        tap.Hold("avatar.png");
        scene.Panel.Owner.SetActive(true);
        Assert.True(host.RunUntilWithWeb(() => scene.Panel.allScoreItems[0].Owner.ActiveSelf, 50));
        var row = scene.Panel.allScoreItems[0];

        if (closePanel)
        {
            // Two seconds leave tries over, so it is the closing that ends the search here.
            host.RunSeconds(2);
            scene.Panel.Owner.SetActive(false);
        }
        else
        {
            // The row looks about once a second, so one second more than its limit uses up the
            // tries.
            host.RunSeconds(ScoreItem.MaxImagePolls + 1);
        }
        tap.Release("avatar.png");
        host.StepWithWeb();
        Assert.True(SpinWait.SpinUntil(() => scene.Runtime.MainThread.Pending > 0, TimeSpan.FromSeconds(5)));
        host.Step();
        // Long enough for further looks to happen, had the search still been running.
        host.RunSeconds(3);

        Assert.Null(row.userImage!.Sprite);
    }
}
