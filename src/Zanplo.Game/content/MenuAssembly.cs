/*
 * Puts the main menu and its panels on the canvas the level already made, then connects them to
 * the level. Build first creates every panel, next gives the menu its references, and then ties
 * the buttons to the panels, the screen flow and the level controller. The level must therefore be
 * fully built beforehand, screens included.
 */
using Zanplo.Engine.Rendering;
using Zanplo.Engine.Scenes;
using Zanplo.Game.Play;
using Zanplo.Game.Screens;

namespace Zanplo.Game.Content;

/// <summary>The main menu's parts put into "Main", over the level's screens, with what their buttons do.</summary>
public sealed record MenuParts(MainMenu Menu, MenuControls Controls, HintShop Shop, RewardScreen Reward, Dialog Quit, Dialog Update,
    SceneObject Leaderboard, SceneObject Settings, SceneObject Ornament);

public static class MenuAssembly
{
    public static MenuParts Build(SceneBuild scene, LevelParts level)
    {
        var canvas = level.Screens.Canvas.Owner;
        var controls = MainMenuLayout.Build(canvas);
        var shop = HintsInApp.Build(canvas);
        var leaderboard = MenuPanels.Leaderboard(canvas);
        var settings = MenuPanels.Settings(canvas);
        var quit = MenuPanels.Quit(canvas);
        var update = MenuPanels.Update(canvas);
        // Over everything, since it opens from the menu and from the level-complete screen alike.
        var reward = RewardScreen.Build(canvas);
        var ornament = BuildOrnament(scene);

        // The menu component was created along with its controls; from here on only its references
        // are filled in.
        var menu = controls.Menu;
        menu.animatedObject = ornament;
        menu.quitUI = quit.Panel;
        menu.InApp2 = shop.Shop.Owner;
        menu.leaderboard = leaderboard;
        menu.settings = settings;
        menu.updateDialog = update.Panel;
        menu.freeModeToggle = controls.FreeMode;
        menu.Owner.AddComponent<MenuOrnament>(o =>
        {
            o.spot = controls.OrnamentSpot;
            o.ornament = ornament;
        });
        // The menu's chests and those of the level-complete screen open onto the same reward
        // screen.
        controls.Chests.OpenOnto(reward);
        level.Screens.End.CompleteChests.OpenOnto(reward);
        // The flow was built before any menu existed, so it receives the menu here.
        level.Screens.Flow.mainMenu = menu;

        var game = level.Game;
        controls.Play.Clicked += level.Screens.Flow.Play;
        controls.FreeMode.Changed += game.SetFreeMode;
        // Added after SetFreeMode, and handlers run in the order they were added, so the menu
        // refreshes once the controller has been told the new mode.
        controls.FreeMode.Changed += _ => menu.Refresh();
        controls.Shop.Clicked += () => shop.Shop.Owner.SetActive(true);
        controls.Leaderboard.Clicked += () => leaderboard.SetActive(true);
        controls.Settings.Clicked += () => settings.SetActive(true);
        controls.Rate.Clicked += menu.RateThisApp;
        // Only asks the question; the game quits from the dialog's confirm button.
        controls.Quit.Clicked += () => quit.Panel.SetActive(true);
        quit.Confirm.Clicked += game.QuitGame;
        update.Confirm.Clicked += () =>
        {
            update.Panel.SetActive(false);
            VersionManager.OpenDownloadPage();
        };
        return new MenuParts(menu, controls, shop, reward, quit, update, leaderboard, settings, ornament);
    }

    // A gold star that turns above the board while the menu is up.
    private static SceneObject BuildOrnament(SceneBuild scene)
    {
        var ornament = scene.Add("MenuOrnament");
        // Hidden from the start; the menu and its MenuOrnament component both hold this same
        // object.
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
