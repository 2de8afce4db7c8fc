using Zanplo.Engine.Scenes;
using Zanplo.Game.Play;

namespace Zanplo.Game.Screens;

/// <summary>
/// Which of the scene's screens is up, and what their buttons do: the main menu's play starts
/// the level it shows, next level starts the level now offered, restart sets the same level up
/// again, and home leaves the level for the main menu.
/// </summary>
public sealed class ScreenFlow : Component
{
    public GameManager? game;
    public MainMenu? mainMenu;
    public SceneObject? hud;
    public PauseUI? pause;
    public SceneObject? levelComplete;
    public SceneObject? levelFailed;

    /// <summary>Shows the main menu over the board, with every level screen put away.</summary>
    public void ShowMainMenu()
    {
        pause?.Owner.SetActive(false);
        levelComplete?.SetActive(false);
        levelFailed?.SetActive(false);
        hud?.SetActive(false);
        mainMenu?.Owner.SetActive(true);
    }

    /// <summary>The main menu's play button: the level it shows, in the mode it shows.</summary>
    public void Play()
    {
        mainMenu?.Owner.SetActive(false);
        hud?.SetActive(true);
        game?.StarGame();
    }

    /// <summary>The main menu's daily button: today's daily board (UTC).</summary>
    public void PlayDaily()
    {
        mainMenu?.Owner.SetActive(false);
        hud?.SetActive(true);
        game?.StartDaily();
    }

    /// <summary>The daily board of <paramref name="date"/>, straight from the start (a daily's re-run).</summary>
    public void PlayDaily(DateOnly date)
    {
        mainMenu?.Owner.SetActive(false);
        hud?.SetActive(true);
        game?.StartDaily(date);
    }

    /// <summary>The complete screen's next level: a won level has already moved the index on.</summary>
    public void NextLevel()
    {
        levelComplete?.SetActive(false);
        game?.StarGame();
    }

    /// <summary>The failed screen's restart.</summary>
    public void Restart()
    {
        levelFailed?.SetActive(false);
        game?.RestartGame();
    }

    /// <summary>The pause screen's restart: the pause screen goes away, then the level is set up again.</summary>
    public void PauseRestart()
    {
        pause?.Restart();
        game?.RestartGame();
    }

    /// <summary>The pause screen's home.</summary>
    public void PauseHome()
    {
        pause?.Home();
        Home();
    }

    /// <summary>Leaves the level: its countdown and setup stop, its objects and the tutorial hand go, the main menu shows.</summary>
    public void Home()
    {
        // The pause screen goes first: hiding it sets the level playing again, which the stop below undoes.
        pause?.Owner.SetActive(false);
        if (game is not null)
        {
            game.StopAllRoutines();
            game.CancelGame();
            game.tutorial?.SetActive(false);
            // The menu's board shows what Play will start, not the pieces of the level left behind.
            game.ClearLevel();
        }
        ShowMainMenu();
    }
}
