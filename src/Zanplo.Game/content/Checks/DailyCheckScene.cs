using Zanplo.Engine.Scenes;
using Zanplo.Game.Content.Scenes;
using Zanplo.Game.Play;
using Zanplo.Game.Screens;

namespace Zanplo.Game.Content.Checks;

/// <summary>
/// The check scenes "DailyCompleteCheck" and "DailyFailedCheck": the main scene with today's daily board played
/// from the menu and ended at once, won or lost, so that its end screen can be looked at.
/// </summary>
public static class DailyCheckScene
{
    public const string CompleteName = "DailyCompleteCheck";
    public const string FailedName = "DailyFailedCheck";

    public static void BuildComplete(SceneBuild scene, GameStartOptions options) => Build(scene, options, won: true);

    public static void BuildFailed(SceneBuild scene, GameStartOptions options) => Build(scene, options, won: false);

    private static void Build(SceneBuild scene, GameStartOptions options, bool won)
    {
        MainScene.Build(scene, options);
        scene.Add("DailyEnder").AddComponent<DailyEnder>(e => e.won = won);
    }

    private sealed class DailyEnder : Component
    {
        public bool won;
        private bool _started;

        protected override void Update()
        {
            if (GameManager.Instance is not { } game || Runtime.FindComponent<ScreenFlow>() is not { } flow)
                return;
            if (!_started)
            {
                _started = true;
                flow.PlayDaily();
                return;
            }
            if (!game.IsTimerRunning(GameManager.SecondDownName))
                return;
            game.currentStars = 42;
            if (won)
            {
                game.remainingTime = 72;
                game.SetLevelComplete();
            }
            else
            {
                game.remainingTime = 1;
            }
            Owner.SetActive(false);
        }
    }
}
