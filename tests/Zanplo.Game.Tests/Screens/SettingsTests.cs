/*
 * Drives the settings panel, the background picker and the progress import through a headless run
 * of the main scene, then checks what the switches, the store, the audio mixer and the board show.
 * Each test builds its own MainSceneFixture, whose beforeStart callback fills the store or
 * registers an IWindowOptions early enough for start-up to see it. Tests of the open panel go
 * through OpenSettings, which taps the menu's real button, and reach the components through Screen
 * and Picker. Tests that need files make a temporary folder, pass it as the data directory and
 * delete it in a finally block, after the fixtures declared inside the try have been disposed.
 */
using Zanplo.Engine;
using Zanplo.Engine.Platform;
using Zanplo.Engine.Rendering;
using Zanplo.Engine.Storage;
using Zanplo.Engine.Text;
using Zanplo.Engine.UI;
using Zanplo.Game.Board;
using Zanplo.Game.Play.Settings;
using Zanplo.Game.Screens;
using Zanplo.Game.Screens.Sound;
using Zanplo.Game.Screens.Texts;

namespace Zanplo.Game.Tests.Screens;

public class SettingsTests
{
    /// <summary>
    /// Inactive objects are searched too, so the panel is found whether it is open or closed.
    /// </summary>
    private static SettingScreen Screen(MainSceneFixture main) => main.Runtime.FindComponent<SettingScreen>(includeInactive: true)!;

    /// <summary>
    /// The picker starts inactive, so a search of active objects alone would miss it in the tests
    /// that never open it.
    /// </summary>
    private static Backgrounds Picker(MainSceneFixture main) => main.Runtime.FindComponent<Backgrounds>(includeInactive: true)!;

    /// <summary>
    /// Needs the main menu to be showing, since it taps the menu's button. The assertion makes a
    /// panel that did not open fail here and not in a later check on its contents.
    /// </summary>
    private static void OpenSettings(MainSceneFixture main)
    {
        main.Tap(main.ButtonOn("MainMenu", "SettingsButton"));
        Assert.True(Screen(main).Owner.ActiveInHierarchy);
    }

    // A switch shows on for a volume above -70 dB; an empty store means 0 dB.
    [Theory]
    [InlineData(null, true)]
    [InlineData(0f, true)]
    [InlineData(-69.9f, true)]
    [InlineData(-70f, false)]
    [InlineData(-80f, false)]
    public void EachVolumeSwitchShowsOnExactlyAboveMinusSeventyDecibels(float? stored, bool on)
    {
        using var main = new MainSceneFixture(beforeStart: r =>
        {
            // A null case writes neither key, so the screen has to work from the default; the
            // other cases store the same level for music and effects.
            if (stored is { } v)
            {
                r.Store.SetFloat(StoredSettings.MusicVolume.Key, v);
                r.Store.SetFloat(StoredSettings.SfxVolume.Key, v);
            }
        });
        OpenSettings(main);
        var screen = Screen(main);

        Assert.Equal(on, screen.musicToggle!.IsOn);
        // Both music switches are fed by the one stored music volume, so they must agree in each
        // case.
        Assert.Equal(on, screen.musicToggle2!.IsOn);
        Assert.Equal(on, screen.sfxToggle!.IsOn);
        // Nothing was stored for vibration in any case, so this holds its default, on, whatever
        // the volumes are.
        Assert.True(screen.viberationToggle!.IsOn);
    }

    [Fact]
    public void ShowingTheSettingsAndThePickerNeverWritesTheStore()
    {
        var folder = Directory.CreateTempSubdirectory("zanplo-settings-").FullName;
        try
        {
            // Settings that a sync through the switches' handlers would rewrite: music on at -60 dB
            // (stored again as 0), vibration on by default (stored as 1), a background outside the list.
            using var main = new MainSceneFixture(dataDirectory: folder, beforeStart: r =>
            {
                r.Store.SetFloat(StoredSettings.MusicVolume.Key, -60f);
                r.Store.SetInt(StoredSettings.BackgroundToggles.Key, 9);
                // Saving now clears the pending changes, so a dirty store later on can only come
                // from what happens after this point.
                r.Store.Save();
            });
            var file = Path.Combine(folder, KeyValueStore.FileName);
            // With the file gone, any later save gives itself away by creating it again, even one
            // that writes identical values.
            File.Delete(file);

            OpenSettings(main);
            main.Tap(main.ButtonOn("Settings", "ChooseButton"));
            main.Tap(main.ButtonOn("BackgroundPicker", "CloseButton"));
            main.Tap(main.ButtonOn("Settings", "CloseButton"));

            // The two checks catch different slips: the file shows a write that was saved, IsDirty
            // one that was made but is still waiting to be saved.
            Assert.False(File.Exists(file), "showing the settings saved the store");
            Assert.False(main.Runtime.Store.IsDirty);
            Assert.Equal(-60f, main.Runtime.Store.GetFloat(StoredSettings.MusicVolume.Key));
            // Reading a default must not store it: vibration shows as on, yet its key stays
            // absent.
            Assert.False(main.Runtime.Store.HasKey(StoredSettings.Vibration.Key));
            Assert.True(Screen(main).musicToggle!.IsOn);
            // The picker was opened with 9 stored, which names no background; showing the first
            // one instead must not replace the stored 9.
            Assert.Equal(9, main.Runtime.Store.GetInt(StoredSettings.BackgroundToggles.Key));
        }
        finally
        {
            // The recursive flag is needed because deleting a folder that still has files in it
            // throws otherwise.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void SwitchingMusicOffStoresMinusEightyAndTheSecondSwitchFollows()
    {
        using var main = new MainSceneFixture();
        OpenSettings(main);
        var screen = Screen(main);

        main.Tap(screen.musicToggle!);
        // The fallback of 0 differs from the expected -80, so a key that was never written fails
        // the check.
        Assert.Equal(-80f, main.Runtime.Store.GetFloat(StoredSettings.MusicVolume.Key, 0));
        // The stored number alone would not silence anything; the mixer has to have received the
        // same level.
        Assert.True(AudioManager.Instance.musicMixerGroup.Mixer.GetFloat("volume", out var db));
        Assert.Equal(-80f, db);
        Assert.False(screen.musicToggle2!.IsOn);
        // The effects key was never written, so the fallback of 0 comes back; a music tap that
        // also moved the effects volume would show here.
        Assert.Equal(0f, main.Runtime.Store.GetFloat(StoredSettings.SfxVolume.Key, 0));

        main.Tap(screen.musicToggle!);
        // The fallback is -1 this time, because 0 is the expected value and a missing key must not
        // pass for it.
        Assert.Equal(0f, main.Runtime.Store.GetFloat(StoredSettings.MusicVolume.Key, -1));
        Assert.True(screen.musicToggle2.IsOn);
    }

    // Only indices of the list name a background; anything else falls back to the first, and is left stored as it was.
    [Theory]
    [InlineData(null, 0)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(4, 0)]
    [InlineData(-1, 0)]
    [InlineData(1000, 0)]
    public void TheStoredBackgroundIsShownOnTheBoardAndOneOutsideTheListFallsBackToTheFirst(int? stored, int shown)
    {
        using var main = new MainSceneFixture(beforeStart: r =>
        {
            if (stored is { } i)
                r.Store.SetInt(StoredSettings.BackgroundToggles.Key, i);
        });
        var picker = Picker(main);
        var backdrop = main.Runtime.FindComponent<BoardBackdrop>()!;
        var camera = Camera.Main(main.Runtime)!;

        // The picker is never opened in this test, so its toggles and the board must have taken
        // the stored choice at start-up, while it was inactive.
        Assert.False(picker.Owner.ActiveSelf);
        Assert.Equal(shown, Array.FindIndex(picker.backgroundToggles, t => t.IsOn));
        // FindIndex stops at the first toggle that is on; this rules out a second one further down
        // the list.
        Assert.Single(picker.backgroundToggles, t => t.IsOn);
        Assert.Equal(shown, backdrop.Shown);
        // The same index picks the toggle and the entry of BoardBackdrop.All, so the two lists
        // must keep the same order.
        Assert.Equal(BoardBackdrop.All[shown].SkyBottom, camera.Background);
        Assert.Equal(BoardBackdrop.All[shown].SkyTop, camera.SkyTop);
        // The fallback is for display only: a stored 4 shows background 0 but still reads as 4,
        // and an empty store reads as 0.
        Assert.Equal(stored ?? 0, main.Runtime.Store.GetInt(StoredSettings.BackgroundToggles.Key, 0));
    }

    [Fact]
    public void ChoosingABackgroundRecoloursTheSkyAndTheBoardButNotTheObjects()
    {
        using var main = new MainSceneFixture();
        OpenSettings(main);
        main.Tap(main.ButtonOn("Settings", "ChooseButton"));
        // Index 3 is a valid choice other than the default 0, so each check below needs a real
        // change to pass.
        var night = Picker(main).backgroundToggles[3];

        main.Tap(night);

        Assert.Equal(3, main.Runtime.Store.GetInt(StoredSettings.BackgroundToggles.Key, 0));
        var camera = Camera.Main(main.Runtime)!;
        Assert.Equal(BoardBackdrop.All[3].SkyTop, camera.SkyTop);
        var floor = main.Runtime.FindObject("Floor")!.GetComponentInChildren<MeshRenderer>(includeInactive: true)!;
        Assert.Equal(BoardBackdrop.All[3].BoardTint, floor.Tint);
        // The objects exist only once a level is running, so the level is started and stepped to
        // its countdown before their tints are read.
        main.Flow.Play();
        main.UntilCountingDown();
        // The floor took the tint of background 3; the objects must stay white so that their own
        // colours are not shifted.
        Assert.All(main.Game.allObjects, o => Assert.Equal(Color.White, o.Owner.GetComponentInChildren<MeshRenderer>()!.Tint));
    }

    [Fact]
    public void TheOffMarkShowsExactlyWhileItsSwitchIsOff()
    {
        using var main = new MainSceneFixture();
        OpenSettings(main);
        var screen = Screen(main);
        // The mark is found by its component and not by its name, as the first ToggleInvert below
        // the music switch.
        var mark = screen.musicToggle!.Owner.Descendants().Select(o => o.GetComponent<ToggleInvert>()).First(t => t is not null)!;
        var image = mark.GetComponent<Image>()!;
        Assert.False(image.Enabled);

        screen.musicToggle.IsOn = false;
        // The switch is set from code here, and a frame is stepped before the image is read, so
        // the mark has until the next frame to follow.
        main.Step();
        Assert.True(image.Enabled);
        screen.musicToggle.IsOn = true;
        main.Step();
        Assert.False(image.Enabled);
    }

    [Fact]
    public void AnImportTakesEffectAtOnce()
    {
        var folder = Directory.CreateTempSubdirectory("zanplo-import-").FullName;
        try
        {
            // Each value is wrapped in an object that names its type, and the float is written as
            // a string. The values differ from what a fresh start gives, so that each check after
            // the import can tell the two apart.
            File.WriteAllText(Path.Combine(folder, ProgressFile.ImportName), "{\"version\":1,\"values\":{"
                + "\"currentLevelIndex\":{\"int\":11},\"cash\":{\"int\":900},\"vol_music\":{\"float\":\"-80\"},"
                + "\"viberation\":{\"int\":0},\"backgroundToggles\":{\"int\":3},\"selected-locale\":{\"string\":\"ar\"},"
                + "\"zanplo.calmMotion\":{\"int\":1},\"userHasDenied\":{\"int\":1}}}");
            // The window's data folder and the fixture's data directory are the same folder, the
            // one that holds the import file.
            var window = new HeadlessWindowOptions { DataFolder = folder };
            using var main = new MainSceneFixture(dataDirectory: folder, beforeStart: r => r.Services.Register<IWindowOptions>(window));
            OpenSettings(main);
            var screen = Screen(main);
            // The file already lay in the folder at start-up; music still being on shows that it
            // is not applied until the button is tapped.
            Assert.True(screen.musicToggle!.IsOn);

            main.Tap(main.ButtonOn("Settings", "ImportButton"));
            // The import does not finish within the tap, so the test runs frames until its dialog
            // appears and only then reads the results.
            Assert.True(main.Host.RunUntilWithWeb(() => main.Runtime.FindComponent<PlainDialog>() is not null, 50), "no dialog after the import");

            // No restart: what was read at the start is read again.
            Assert.Equal(11, main.Game.currentLevelIndex);
            // The stored index counts from zero and the menu from one, so 11 shows as level 12.
            Assert.Equal("12", main.Menu.levelNumber!.Text);
            Assert.Equal("ar", main.Runtime.Localization.SelectedLocale);
            Assert.True(CalmMotion.IsCalm(main.Runtime));
            Assert.True(Zanplo.Game.Services.GPGSManager.userHasDenied);
            Assert.False(screen.musicToggle.IsOn);
            Assert.True(screen.SwitchFor(StoredSettings.CalmMotion)!.IsOn);
            Assert.False(AudioManager.Instance.viberationIsOn);
            Assert.True(AudioManager.Instance.musicMixerGroup.Mixer.GetFloat(Engine.Audio.AudioMixer.VolumeParameter, out var music) && music == -80f);
            Assert.Equal(3, Array.FindIndex(Picker(main).backgroundToggles, t => t.IsOn));
            // The toggle that was on before the import must have gone off, or two backgrounds
            // would be marked as chosen.
            Assert.Equal(1, Picker(main).backgroundToggles.Count(t => t.IsOn));
            Assert.Equal(BoardBackdrop.All[3].SkyTop, Camera.Main(main.Runtime)!.SkyTop);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // The desktop's own rows hear of the import too, while the panel that made it is still up.
    [Fact]
    public void AnImportShowsOnTheOpenPanelsOwnRowsAtOnce()
    {
        var folder = Directory.CreateTempSubdirectory("zanplo-import-rows-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, ProgressFile.ImportName), "{\"version\":1,\"values\":{"
                + "\"zanplo.relaxedTime\":{\"int\":2},\"zanplo.hoverNames\":{\"int\":0},\"zanplo.doubleClick\":{\"int\":0}}}");
            var window = new HeadlessWindowOptions { DataFolder = folder };
            using var main = new MainSceneFixture(dataDirectory: folder, beforeStart: r => r.Services.Register<IWindowOptions>(window));
            OpenSettings(main);
            var screen = Screen(main);
            // The label is fetched once, before the import, and read again after it, so the row
            // already on screen has to change its own text.
            var caption = main.OnPath<Label>("Settings", "RelaxedTimeButton", "Caption");
            Assert.Equal("Normal", caption.Text);
            Assert.True(screen.SwitchFor(StoredSettings.HoverNames)!.IsOn);

            main.Tap(main.ButtonOn("Settings", "ImportButton"));
            Assert.True(main.Host.RunUntilWithWeb(() => main.Runtime.FindComponent<PlainDialog>() is not null, 50), "no dialog after the import");

            Assert.Equal("2× time", caption.Text);
            Assert.False(screen.SwitchFor(StoredSettings.HoverNames)!.IsOn);
            Assert.False(screen.SwitchFor(StoredSettings.DoubleClick)!.IsOn);
            // The import has no value for calm motion, so its switch must stay off; the pattern
            // also fails if the row has no switch at all.
            Assert.True(screen.SwitchFor(StoredSettings.CalmMotion) is { IsOn: false });
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // The settings card is taller than a 1366 x 768 window holds at 150%; a 1920 x 1080 window holds everything at 100%.
    [Theory]
    [InlineData(1366, 768, 1.5f, true)]
    [InlineData(1920, 1080, 1f, false)]
    public void TheInterfaceSizeRowSaysWhenTheWindowHoldsAPanelBelowTheChosenSize(int width, int height, float asked, bool limited)
    {
        // The window size is set before the start, so the first layout already works with it.
        using var main = new MainSceneFixture(uiScale: asked, beforeStart: r =>
        {
            r.Screen.Width = width;
            r.Screen.Height = height;
            // The window's rows, this one among them, are offered only when an IWindowOptions is
            // registered.
            r.Services.Register<IWindowOptions>(new HeadlessWindowOptions());
        });
        main.Step(3);
        OpenSettings(main);
        main.Step(2);

        var note = Screen(main).interfaceLimitLabel!;
        var card = main.OnPath<RectTransform>("Settings", "Card");
        // When everything fits, the note is empty and the card is laid out at exactly the size
        // asked for.
        if (!limited)
        {
            Assert.Equal("", note.Text);
            Assert.Equal(asked, main.Ui.ScaleOf(card.Owner));
            return;
        }
        var used = main.Ui.ScaleOf(card.Owner);
        Assert.True(used < asked, $"the card was laid out at {used:0.00}");
        // The note gives the scale really used, as a whole percentage: 1.234 would read as 123%.
        Assert.Equal($"This window allows {MathF.Round(used * 100)}%", note.Text);
        // The text has to take up room on the screen as well; a label of zero height would hold
        // the right words unseen.
        Assert.True(note.GetComponent<RectTransform>()!.ScreenRect.Height > 0);
        // In Arabic the row says it in Arabic.
        main.Tap(main.ButtonOn("Settings", "ArabicButton"));
        Assert.DoesNotContain("window", note.Text, StringComparison.Ordinal);
        // An empty note would also pass the check for the missing English word, so the text must
        // be shown to be there.
        Assert.NotEqual("", note.Text);
    }

    // Icons that mean something else in the game: the settings' own gear, the stars, play, the hint and the shuffle.
    [Fact]
    public void EachRowHasAnIconOfItsOwnAndNoneBorrowsAnotherControlsIcon()
    {
        using var main = new MainSceneFixture(beforeStart: r => r.Services.Register<IWindowOptions>(new HeadlessWindowOptions()));
        OpenSettings(main);
        var card = main.OnPath<RectTransform>("Settings", "Card").Owner;
        // An icon is an object named Icon inside another named Icon, and the parent of the outer
        // one is the row, whose name becomes the key. Two matching pictures in one row would make
        // ToDictionary throw.
        var icons = card.Descendants()
            // The badge's picture; the pink cross beside it only marks a switch that is off.
            .Where(o => o.Name == "Icon" && o.Parent?.Name == "Icon" && o.GetComponent<Image>() is { Sprite: not "close" })
            .ToDictionary(o => o.Parent!.Parent!.Name, o => o.GetComponent<Image>()!.Sprite);

        // The names are compared in sequence, so moving a row on the card means moving it here,
        // and a new row with an icon must be added.
        Assert.Equal(["Music", "Sound", "Vibration", "DoubleClick", "CalmMotion", "HoverNames", "FullScreen"], icons.Keys);
        // Seven rows must give seven different sprites; a shared one would lower the distinct
        // count.
        Assert.Equal(icons.Count, icons.Values.Distinct().Count());
        string[] taken = ["gear", "star", "star-outline", "play", "hint", "shuffle"];
        Assert.All(icons, i => Assert.DoesNotContain(i.Value, taken));
    }

    [Fact]
    public void TheLanguageRowShowsTheChosenLanguageAndTheBackgroundRowNamesTheBackground()
    {
        using var main = new MainSceneFixture(beforeStart: r => r.Store.SetInt(StoredSettings.BackgroundToggles.Key, 2));
        OpenSettings(main);
        var english = main.OnPath<ChosenLanguage>("Settings", "EnglishButton");
        var arabic = main.OnPath<ChosenLanguage>("Settings", "ArabicButton");
        var name = main.OnPath<Label>("Settings", "ChooseButton", "Caption");
        Assert.True(english.tick!.ActiveSelf);
        Assert.False(arabic.tick!.ActiveSelf);
        // The tick is not the only sign of the chosen language: the button's face must differ in
        // colour too.
        Assert.NotEqual(english.face!.Color, arabic.face!.Color);
        Assert.Equal("Ocean", name.Text);

        main.Tap(main.ButtonOn("Settings", "ArabicButton"));
        Assert.False(english.tick.ActiveSelf);
        Assert.True(arabic.tick.ActiveSelf);
        // The colour for a chosen button, read from the English one, must now be on the Arabic
        // face.
        Assert.Equal(english.chosenFace, arabic.face.Color);
        // The name follows the language and the choice.
        Assert.Equal(ArabicShaper.Shape(GameStrings.ArabicTable[MenuTexts.Settings.Ocean]), name.Text);
        // Back to English first, so that the name expected below is plain text and not shaped
        // Arabic.
        main.Tap(main.ButtonOn("Settings", "EnglishButton"));
        main.Tap(main.ButtonOn("Settings", "ChooseButton"));
        main.Tap(Picker(main).backgroundToggles[3]);
        Assert.Equal("Night", name.Text);
    }

    [Fact]
    public void ARestartKeepsEverySetting()
    {
        var folder = Directory.CreateTempSubdirectory("zanplo-restart-").FullName;
        // One window object serves both runs, so it carries full screen and interface size across
        // the restart, as a platform would.
        var window = new HeadlessWindowOptions { DataFolder = folder };
        try
        {
            // The block disposes the first run before the second one opens the same folder.
            using (var first = new MainSceneFixture(dataDirectory: folder, beforeStart: r => r.Services.Register<IWindowOptions>(window)))
            {
                OpenSettings(first);
                var screen = Screen(first);
                // Each tap flips a switch away from its starting state: music, sound and vibration
                // go off, full screen goes on. A setting that was lost would therefore come back
                // with the opposite value.
                first.Tap(screen.musicToggle!);
                first.Tap(screen.sfxToggle!);
                first.Tap(screen.viberationToggle!);
                first.Tap(screen.fullScreenToggle!);
                first.Tap(first.ButtonOn("Settings", "Larger"));
                first.Tap(first.ButtonOn("Settings", "ArabicButton"));
                first.Tap(first.ButtonOn("Settings", "ChooseButton"));
                first.Tap(Picker(first).backgroundToggles[2]);
                first.Tap(first.ButtonOn("BackgroundPicker", "CloseButton"));
                Assert.True(window.FullScreen);
                // One tap on Larger leaves the scale at 1.15, which the second run must show as
                // 115%.
                Assert.Equal(1.15f, window.InterfaceScale);
                first.Tap(first.ButtonOn("Settings", "OpenFolderButton"));
                // The folder is opened as a file URI and not as a bare path; the last opened entry
                // is the one this tap made.
                Assert.Equal(new Uri(folder).AbsoluteUri, first.Platform.OpenedUrls[^1]);
            }

            // The window's own settings are the platform's to keep; the store keeps the rest.
            using var second = new MainSceneFixture(dataDirectory: folder, beforeStart: r => r.Services.Register<IWindowOptions>(window));
            OpenSettings(second);
            var again = Screen(second);
            Assert.False(again.musicToggle!.IsOn);
            Assert.False(again.musicToggle2!.IsOn);
            Assert.False(again.sfxToggle!.IsOn);
            Assert.False(again.viberationToggle!.IsOn);
            // The switch alone could be right while the phone still buzzed, so the audio manager's
            // own flag is checked as well.
            Assert.False(AudioManager.Instance.viberationIsOn);
            Assert.True(again.fullScreenToggle!.IsOn);
            Assert.Equal("115%", again.interfaceScaleLabel!.Text);
            Assert.Equal(folder, again.dataFolderLabel!.Text);
            Assert.Equal(2, Array.FindIndex(Picker(second).backgroundToggles, t => t.IsOn));
            Assert.Equal(BoardBackdrop.All[2].SkyTop, Camera.Main(second.Runtime)!.SkyTop);
            Assert.Equal("ar", second.Runtime.Localization.SelectedLocale);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// No IWindowOptions is registered here, which is what hides the group of window rows while the
    /// rest of the panel still opens.
    /// </summary>
    [Fact]
    public void WithoutAWindowTheWindowsRowsAreNotOffered()
    {
        using var main = new MainSceneFixture();
        OpenSettings(main);
        Assert.False(Screen(main).windowRows!.ActiveSelf);
    }
}
