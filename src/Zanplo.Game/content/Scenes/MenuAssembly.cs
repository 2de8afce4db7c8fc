/*
 * Builds the main menu and its panels on the canvas that the level's screens already use, then
 * wires them to the game. Build makes the parts first, hands the menu references to them, and only
 * then attaches what each button does, so it needs a finished LevelParts. BindSettings ties the
 * settings panel to the board's backdrop and to the pause card, and BuildOrnament makes the star
 * that the menu shows.
 */
using System.Numerics;
using Zanplo.Engine.Rendering;
using Zanplo.Engine.Scenes;
using Zanplo.Game.Board;
using Zanplo.Game.Screens;
using Zanplo.Game.Screens.Kit;
using Zanplo.Game.Screens.Updates;

namespace Zanplo.Game.Content.Scenes;

/// <summary>The main menu's parts put into "Main", over the level's screens, with what their buttons do.</summary>
public sealed record MenuParts(MainMenu Menu, MenuControls Controls, HintShop Shop, RewardScreen Reward, Dialog Quit, Dialog Update,
    SceneObject Leaderboard, SceneObject Settings, SceneObject Ornament);

public static class MenuAssembly
{
    /// <summary>
    /// Without a board only the backdrop wiring in BindSettings is skipped; the menu, its panels
    /// and the pause card's music switch are built all the same.
    /// </summary>
    public static MenuParts Build(SceneBuild scene, LevelParts level, BoardParts? board = null)
    {
        var canvas = level.Screens.Canvas.Owner;
        var controls = MainMenuLayout.Build(canvas);
        var shop = HintsInApp.Build(canvas);
        var leaderboard = LeaderboardPanel.Build(canvas).Panel;
        // The picker gets a name and two sky colours for each backdrop, in the order of
        // BoardBackdrop.All. The index it reports goes unchanged to backdrop.Show, so both sides
        // must keep the same order.
        var settingsParts = SettingsPanel.Build(canvas, [.. BoardBackdrop.All.Select(b => (b.Name, b.SkyTop, b.SkyBottom))]);
        var settings = settingsParts.Panel;
        var quit = MenuPanels.Quit(canvas);
        var update = MenuPanels.Update(canvas);
        // Over everything, since it opens from the menu and from the level-complete screen alike.
        var reward = RewardScreen.Build(canvas).Screen;
        var ornament = BuildOrnament(scene);

        var menu = controls.Menu;
        menu.animatedObject = ornament;
        menu.playPulse = controls.Play.GetComponent<Engine.UI.Animator>();
        menu.quitUI = quit.Panel;
        menu.InApp2 = shop.Shop.Owner;
        menu.leaderboard = leaderboard;
        menu.settings = settings;
        menu.updateDialog = update.Panel;
        menu.freeModeToggle = controls.FreeMode;
        // Sits on the menu's own object rather than on the ornament, which starts inactive.
        menu.Owner.AddComponent<MenuOrnament>(o =>
        {
            o.spot = controls.OrnamentSpot;
            o.ornament = ornament;
        });
        BindSettings(settingsParts, level, board);
        // Chests in the menu and on the level-complete screen open the same reward screen.
        controls.Chests.OpenOnto(reward);
        level.Screens.End.CompleteChests.OpenOnto(reward);
        level.Screens.Flow.mainMenu = menu;

        var game = level.Game;
        controls.Play.Clicked += level.Screens.Flow.Play;
        controls.Daily.Clicked += level.Screens.Flow.PlayDaily;
        // Handlers run in the order they are added, so the game has the new mode before the menu
        // refreshes.
        controls.FreeMode.Changed += game.SetFreeMode;
        controls.FreeMode.Changed += _ => menu.Refresh();
        controls.Shop.Clicked += () => shop.Shop.Owner.SetActive(true);
        controls.Leaderboard.Clicked += () => leaderboard.SetActive(true);
        controls.Settings.Clicked += () => settings.SetActive(true);
        controls.Rate.Clicked += menu.RateThisApp;
        controls.Quit.Clicked += () => quit.Panel.SetActive(true);
        quit.Confirm.Clicked += game.QuitGame;
        // Closes the dialog before leaving for the download page, so it is not still open on
        // return.
        update.Confirm.Clicked += () =>
        {
            update.Panel.SetActive(false);
            VersionManager.OpenDownloadPage();
        };
        return new MenuParts(menu, controls, shop, reward, quit, update, leaderboard, settings, ornament);
    }

    // The background picker shows its choice on the board; the pause card has the second music switch.
    private static void BindSettings(SettingsParts settings, LevelParts level, BoardParts? board)
    {
        if (board is not null)
        {
            var backdrop = board.Root.AddComponent<BoardBackdrop>(b =>
            {
                b.sky = board.Camera.GetComponent<Camera>();
                b.sun = board.Light.GetComponent<DirectionalLight>();
                b.playground = board.Playground;
            });
            // Kept in a local because the new handler replaces the field: reading the field inside
            // it would make it call itself without end.
            var swatch = settings.Picker.showBackground;
            settings.Picker.showBackground = i =>
            {
                swatch?.Invoke(i);
                backdrop.Show(i);
            };
        }
        // Comes after the handler is wrapped, so that a background shown during binding reaches
        // the board too.
        settings.Picker.Bind();
        // Found by name: First throws if nothing under the pause screen is called "Card".
        var pauseCard = level.Screens.Pause.Pause.Owner.Descendants().First(o => o.Name == "Card");
        var music2 = SettingsPanel.MusicButton(pauseCard, new Vector2(0, 0), new Vector2(-40, -40));
        // On the card's top corner where reading starts: the right one in Arabic.
        ScreenKit.MirrorParts(music2, music2);
        music2.Changed += settings.Screen.SetMusicOn;
        settings.Screen.musicToggle2 = music2;
    }

    // A gold star that turns above the board while the menu is up.
    private static SceneObject BuildOrnament(SceneBuild scene)
    {
        var ornament = scene.Add("MenuOrnament");
        ornament.SetActive(false);
        ornament.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = EffectMeshes.Star;
            r.Unlit = true;
            r.CastsShadow = false;
        });
        return ornament;
    }
}
