using Zanplo.Engine.Scenes;
using Zanplo.Game.Content.Scenes;
using Zanplo.Game.Play;
using Zanplo.Game.Screens;
using Zanplo.Game.Services;

namespace Zanplo.Game.Content.Checks;

/// <summary>
/// The check scenes "PauseCheck", "QuitCheck" and "SignInCheck": the first level paused as soon
/// as it plays, or the main menu with its quit dialog or the sign-in card open, to look at the
/// dialogs (and the banners they carry) in a window.
/// </summary>
public static class DialogCheckScene
{
    public const string PauseName = "PauseCheck";
    public const string QuitName = "QuitCheck";
    public const string SignInName = "SignInCheck";

    public static void BuildPause(SceneBuild scene)
    {
        MainScene.Build(scene, new GameStartOptions { Level = 0 });
        scene.Add("PauseCheck").AddComponent<DialogCheckDriver>(d => d.pause = true);
    }

    public static void BuildQuit(SceneBuild scene)
    {
        MainScene.Build(scene, new GameStartOptions());
        scene.Add("QuitCheck").AddComponent<DialogCheckDriver>();
    }

    public static void BuildSignIn(SceneBuild scene)
    {
        MainScene.Build(scene, new GameStartOptions());
        scene.Add("SignInCheck").AddComponent<DialogCheckDriver>(d => d.signIn = true);
    }
}

/// <summary>Opens the pause screen once the level plays, or the quit dialog or the sign-in card once the main menu shows.</summary>
public sealed class DialogCheckDriver : Component
{
    public bool pause;
    public bool signIn;
    private bool _done;

    protected override void Update()
    {
        if (_done)
            return;
        if (pause)
        {
            if (GameManager.Instance is { isPlaying: true } game && game.IsTimerRunning(GameManager.SecondDownName)
                && Runtime.FindComponent<LevelHud>() is { } hud)
            {
                hud.OpenPause();
                _done = true;
            }
            return;
        }
        if (Runtime.FindComponent<MainMenu>() is { quitUI: { } quit } menu && menu.Owner.ActiveInHierarchy)
        {
            // The card as a first run that could not join by itself shows it; closing it cancels nothing real.
            if (signIn)
                SignInDialog.Show(new SignInPrompt(GameServicesClient.Of(Runtime), _ => { }));
            else
                quit.SetActive(true);
            _done = true;
        }
    }
}
