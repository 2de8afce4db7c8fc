/*
 * Builds the main scene, then adds a component that checks each frame whether a leaderboard panel
 * exists and the sign-in succeeded or ran out of time, opens the panel and switches its own object
 * off.
 */
using Zanplo.Engine.Scenes;
using Zanplo.Game.Content.Scenes;
using Zanplo.Game.Screens;
using Zanplo.Game.Services;

namespace Zanplo.Game.Content.Checks;

/// <summary>The check scene "LeaderboardCheck": the main scene with the leaderboard panel opened once the sign-in settled.</summary>
public static class LeaderboardCheckScene
{
    public const string Name = "LeaderboardCheck";

    public static void Build(SceneBuild scene, GameStartOptions options)
    {
        MainScene.Build(scene, options);
        scene.Add("LeaderboardOpener").AddComponent<LeaderboardOpener>();
    }

    private sealed class LeaderboardOpener : Component
    {
        private float _waited;

        protected override void Update()
        {
            _waited += Time.DeltaTime;
            // Unsigned, it still waits at 2.9 s and opens from 3 s on; without a panel it keeps
            // waiting.
            if (GPGSManager.instance is not { } panel || (!GPGSManager.isAuthenticated && _waited < 3f))
                return;
            panel.Owner.SetActive(true);
            Owner.SetActive(false);
        }
    }
}
