/*
 * Checks the main menu of the real scene, run headless through MainSceneFixture: its level number,
 * update offer, Escape key, store link and moving parts. Each test builds and disposes its own
 * fixture, then acts by taps, by key presses, or by switching the menu's Owner off and on, which
 * counts as another showing. Tests about the update offer first call KnowOfAnUpdate, because the
 * version check has no server to answer it here.
 */
using Zanplo.Engine;
using Zanplo.Engine.Input;
using Zanplo.Engine.UI;
using Zanplo.Game.Screens;
using Zanplo.Game.Screens.Updates;

namespace Zanplo.Game.Tests.Screens;

public class MainMenuTests
{
    /// <summary>
    /// The stored index counts from zero and the label from one, so index 41 reads "42". The
    /// fixture writes nothing to the store for index 0, so that row also covers a store with no
    /// level in it.
    /// </summary>
    [Theory]
    [InlineData(0, "1")]
    [InlineData(41, "42")]
    public void TheMenuShowsTheNextLevelsNumber(int index, string shown)
    {
        using var main = new MainSceneFixture(levelIndex: index);
        Assert.Equal(shown, main.On<Label>("MainMenu", "LevelNumber").Text);
        Assert.Equal(index, main.Menu.currentLevelIndex);
    }

    [Fact]
    public void WithoutReliableInformationTheOfferNeverComes()
    {
        using var main = new MainSceneFixture();
        // Both versions are filled in and 9.0 is the newer; only the fetched flag is left off, so
        // that flag alone must hold the offer back.
        KnowOfAnUpdate(main, reliable: false);
        // Each pass hides and shows the menu once. Twelve is well past the count at which a
        // reliable answer would bring the offer.
        for (var i = 0; i < 12; i++)
        {
            main.Menu.Owner.SetActive(false);
            main.Menu.Owner.SetActive(true);
        }
        Assert.False(main.Menu.updateDialog!.ActiveSelf);
    }

    [Fact]
    public void ARefreshDuringALevelRewritesTheNumberAndOpensNothing()
    {
        using var main = new MainSceneFixture();
        KnowOfAnUpdate(main);
        // With the showing made at start these four make five, which leaves the menu one showing
        // short of the offer.
        for (var i = 0; i < 4; i++)
        {
            main.Menu.Owner.SetActive(false);
            main.Menu.Owner.SetActive(true);
        }
        main.Tap(main.ButtonOn("MainMenu", "PlayButton"));
        main.UntilCountingDown();

        // The next real showing would offer the update; refreshes during play must not.
        main.Game.currentLevelIndex = 9;
        // Refresh is called directly while the menu's object is inactive. If these calls counted
        // as showings, the first of them would already open the dialog.
        for (var i = 0; i < 6; i++)
            main.Menu.Refresh();
        main.Step();

        Assert.Equal("10", main.On<Label>("MainMenu", "LevelNumber").Text);
        Assert.False(main.Menu.Owner.ActiveSelf);
        Assert.False(main.Menu.updateDialog!.ActiveSelf);
        Assert.True(main.Game.isPlaying);
    }

    /// <summary>
    /// A null row opens nothing before Escape is pressed; the other rows name the screen object
    /// that must be open by then.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("InApp2", false)]
    [InlineData("Leaderboard", false)]
    [InlineData("Settings", false)]
    public void EscapeTogglesTheQuitPanelUnlessTheShopTheLeaderboardOrTheSettingsAreOpen(string? open, bool toggles)
    {
        using var main = new MainSceneFixture();
        var button = open switch
        {
            "InApp2" => "ShopButton",
            "Leaderboard" => "LeaderboardButton",
            "Settings" => "SettingsButton",
            _ => null,
        };
        if (button is not null)
            main.Tap(main.ButtonOn("MainMenu", button));
        var panel = open is null ? null : main.Runtime.FindObject(open);
        // Proves that the tap really opened the screen; otherwise a quit panel that stays shut
        // would prove nothing.
        Assert.Equal(open is not null, panel is { ActiveInHierarchy: true });

        main.PressKey(Key.Escape);
        Assert.Equal(toggles, main.Menu.quitUI!.ActiveSelf);
        // With nothing open, this second press closes the panel the first one opened. With a
        // screen open, the panel must be shut after this press too.
        main.PressKey(Key.Escape);
        Assert.False(main.Menu.quitUI.ActiveSelf);
    }

    [Fact]
    public void EscapeWhileTheMenuIsAwayDoesNotAskToQuit()
    {
        // Asking for a level skips the menu, so Escape reaches a running level and must pause it.
        using var main = new MainSceneFixture(new GameStartOptions { Level = 1 });
        main.UntilCountingDown();
        Assert.False(main.MenuShown);

        main.PressKey(Key.Escape);

        Assert.False(main.Menu.quitUI!.ActiveSelf);
        Assert.True(main.Paused);
    }

    [Fact]
    public void RateOpensTheStorePageForTheGamesOwnIdentifierEncoded()
    {
        using var main = new MainSceneFixture();
        main.Tap(main.ButtonOn("MainMenu", "RateButton"));
        // The space, ampersand and equals sign must arrive as %20, %26 and %3D; left raw, the
        // ampersand would end the id and begin another query parameter.
        main.Platform.Identifier = "com.zanplo game&x=1";
        main.Menu.RateThisApp();

        Assert.Equal(
            [StorePage.Address + "/store/apps/details?id=com.zanplo.game", StorePage.Address + "/store/apps/details?id=com.zanplo%20game%26x%3D1"],
            main.Platform.OpenedUrls);
    }

    [Fact]
    public void TheStoreNamedInTheServiceSettingsTakesThePlaceOfTheDefault()
    {
        using var main = new MainSceneFixture();
        // Registered after the scene has started, so the test passes only if the address is looked
        // up when the button is tapped.
        main.Runtime.Services.Register(Zanplo.Engine.Web.ServiceSettings.Parse("""{"storePage": "https://store.example/apps"}""", main.Runtime.Log));

        main.Tap(main.ButtonOn("MainMenu", "RateButton"));

        Assert.Equal(["https://store.example/apps/store/apps/details?id=com.zanplo.game"], main.Platform.OpenedUrls);
    }

    /// <summary>
    /// A trailing slash must not be doubled in the result. Any scheme but https, or no scheme,
    /// gives null instead of a page.
    /// </summary>
    [Theory]
    [InlineData("https://store.example/", "https://store.example/store/apps/details?id=a.b")]
    [InlineData("http://store.example", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("store.example", null)]
    public void OnlyAnHttpsStoreAddressMakesAPage(string address, string? page)
    {
        Assert.Equal(page, StorePage.For(address, "a.b"));
    }

    [Fact]
    public void TheOrnamentTurnsWhileTheMenuIsUpAndGoesWithIt()
    {
        using var main = new MainSceneFixture();
        main.Step(3);
        var ornament = main.Menu.animatedObject!;
        Assert.True(ornament.ActiveInHierarchy);
        var before = ornament.Rotation;
        main.RunSeconds(1);
        // The dot product of two unit quaternions is the cosine of half the angle between them.
        // Its sign can flip, as q and -q are the same rotation, hence the absolute value below.
        var turned = System.Numerics.Quaternion.Dot(before, ornament.Rotation);
        // cos(10° / 2): ten degrees in a second of game time.
        Assert.Equal(MathF.Cos(5 * MathF.PI / 180), MathF.Abs(turned), 3);

        // With calm motion on it rests.
        CalmMotion.Of(main.Runtime).IsOn = true;
        var resting = ornament.Rotation;
        main.RunSeconds(1);
        Assert.Equal(resting, ornament.Rotation);

        main.Tap(main.ButtonOn("MainMenu", "PlayButton"));
        Assert.False(ornament.ActiveInHierarchy);
    }

    [Fact]
    public void UnderADialogTheMenuHoldsItsOrnamentAndItsPlayButtonStill()
    {
        using var main = new MainSceneFixture();
        main.Step(3);
        var ornament = main.Menu.animatedObject!;
        var play = main.ButtonOn("MainMenu", "PlayButton").GetComponent<Zanplo.Engine.UI.RectTransform>()!;
        main.Menu.quitUI!.SetActive(true);
        // The pulse eases out over a quarter of a second, then nothing on the menu moves.
        main.RunSeconds(0.5);
        // Taken after the half second, when the pulse has already eased out, so the scale must be
        // exactly 1 both here and a second later.
        var (rotation, scale) = (ornament.Rotation, play.Scale);
        main.RunSeconds(1);
        Assert.Equal(rotation, ornament.Rotation);
        Assert.Equal(1f, scale);
        Assert.Equal(1f, play.Scale);

        main.Menu.quitUI.SetActive(false);
        main.RunSeconds(1);
        Assert.NotEqual(rotation, ornament.Rotation);
        var pulsing = false;
        // The scale rises and falls, so one frame could catch it near rest. Up to 60 frames are
        // tried, stopping at the first one above 1.01.
        for (var i = 0; i < 60 && !pulsing; i++)
        {
            main.Step();
            pulsing = play.Scale > 1.01f;
        }
        Assert.True(pulsing, "the Play button pulses again once the dialog is gone");
    }

    // The version check, made by the menu's first showing, is given its answer: version 9.0 is out.
    private static void KnowOfAnUpdate(MainSceneFixture main, bool reliable = true)
    {
        var check = VersionManager.Instance;
        // Its own start reads the installed version; with no server it never answers by itself.
        main.Step(2);
        // Set only after those frames, or the check's own start would put its reading over 1.0.0.
        check.installedVersion = DottedVersion.Parse("1.0.0", out _);
        check.onlineVersion = DottedVersion.Parse("9.0", out _);
        check.onlineVersionFetched = reliable;
        // Guards the setup itself: with reliable false the pattern must fail even though 9.0 is
        // above 1.0.0.
        Assert.Equal(reliable, check is { HasReliableInfo: true, UpdateAvailable: true });
    }
}
