using System.Numerics;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.UI;
using Zanplo.Game.Play;
using Zanplo.Game.Screens.Texts;
using Zanplo.Game.Services;
using static Zanplo.Game.Screens.Kit.ScreenKit;

namespace Zanplo.Game.Screens;

/// <summary>The pause screen's controls, for the bindings of the scene.</summary>
public sealed record PauseScreen(PauseUI Pause, Button Resume, Button Home, Button Restart);

/// <summary>
/// The pause screen. While it is shown the game clock stands still (time scale 0) and the level
/// controller is not playing, so the countdown, the cool-downs, the physics and every timed effect
/// wait; hiding it, by any path, resumes them.
/// </summary>
public sealed class PauseUI : Component, IHoldsGameClock
{
    protected override void OnShown()
    {
        Time.TimeScale = 0;
        if (GameManager.Instance is { } game)
            game.isPlaying = false;
    }

    protected override void OnHidden()
    {
        Time.TimeScale = 1;
        if (GameManager.Instance is { } game)
            game.isPlaying = true;
    }

    public void Home() => Owner.SetActive(false);

    public void Restart() => Owner.SetActive(false);

    /// <summary>Builds the hidden pause screen: a dimmed board, a card with resume, home and restart.</summary>
    public static PauseScreen Build(SceneObject canvas)
    {
        var root = Fill(canvas, "PauseUI").Owner;
        root.SetActive(false);
        Backdrop(root, "Backdrop");
        var card = Card(root, new Vector2(820, 690));
        Ribbon(card, LevelTexts.Paused, Blue);
        Text(Box(card.Owner, "Hint", new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(700, 120)),
            LevelTexts.PauseHint, 40, Soft);

        var resume = PillButton(card.Owner, "ResumeButton", new Vector2(0.5f, 0), new Vector2(0, 280), new Vector2(560, 150), Green, LevelTexts.Resume, "play", 60);
        var home = PillButton(card.Owner, "HomeButton", new Vector2(0.5f, 0), new Vector2(-165, 480), new Vector2(310, 130), Blue, LevelTexts.Home, "home", 44);
        var restart = PillButton(card.Owner, "RestartButton", new Vector2(0.5f, 0), new Vector2(165, 480), new Vector2(310, 130), Orange, LevelTexts.Retry, "restart", 44);
        // In Arabic Home, read first, stands at the right.
        MirrorParts(card, home, restart);

        var pause = root.AddComponent<PauseUI>();
        resume.Clicked += () => root.SetActive(false);
        // A house promotion under the buttons, the card growing to carry it; its fetch lives on the canvas, which never hides.
        PromotionBanner.InCard(card, canvas, Quorvo.PlacementID.Pause, top: 650, cardHeight: 690);
        return new PauseScreen(pause, resume, home, restart);
    }
}
