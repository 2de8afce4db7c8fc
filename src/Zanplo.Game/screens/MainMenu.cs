using System.Globalization;
using System.Numerics;
using Zanplo.Engine;
using Zanplo.Engine.Input;
using Zanplo.Engine.Scenes;
using Zanplo.Game.Play;
using Zanplo.Game.Screens.Kit;
using Zanplo.Game.Screens.Texts;
using Zanplo.Game.Screens.Updates;

namespace Zanplo.Game.Screens;

/// <summary>
/// The main menu of "Main": the next level's number, a slowly turning ornament, the quit
/// confirmation on Escape, and the buttons into the shop, the leaderboard and the settings. At
/// every fifth showing, from the first, it offers an update when the version check knows of one.
/// </summary>
public sealed class MainMenu : Component, IShowsNextLevel
{
    /// <summary>Degrees per second of game time that the ornament turns.</summary>
    public const float TurnSpeed = 10f;

    /// <summary>The least turn the ornament is shown to make: finer steps are lost on the eye but not on the drawing.</summary>
    public const float TurnStepDegrees = 0.5f;

    public SceneObject? animatedObject;

    /// <summary>The Play button's pulse, which rests while a dialog dims the menu.</summary>
    public Engine.UI.Animator? playPulse;

    private float _turnOwed;
    public Engine.UI.Label? levelNumber;
    public int currentLevelIndex;
    public SceneObject? quitUI;
    public SceneObject? InApp2;
    public SceneObject? leaderboard;
    public SceneObject? settings;
    public SceneObject? updateDialog;
    private int _updateCount;

    /// <summary>The caption over the level number: the next level, or free mode when Play starts that.</summary>
    public Engine.UI.Label? levelCaption;

    /// <summary>The free-mode switch, set to the level controller's mode at each showing.</summary>
    public Engine.UI.Toggle? freeModeToggle;

    protected override void OnShown()
    {
        animatedObject?.SetActive(true);
        Refresh();
        // A daily result that has not reached the server yet gets another try.
        Services.DailyPosting.Of(Runtime).PostKept();
        if (_updateCount == 0)
        {
            var version = VersionManager.Instance;
            if (version.HasReliableInfo && version.UpdateAvailable)
                updateDialog?.SetActive(true);
        }
        _updateCount = (_updateCount + 1) % 5;
    }

    protected override void OnHidden() => animatedObject?.SetActive(false);

    /// <summary>
    /// Rewrites the level number and the mode from the level controller (a level restored from the
    /// server, the free-mode switch turned, say);
    /// it is not a showing, so it neither counts towards the update offer nor opens anything.
    /// </summary>
    public void Refresh()
    {
        if (GameManager.Instance is not { } game)
            return;
        currentLevelIndex = game.currentLevelIndex;
        // Play starts a free-mode board whatever the level index, so the menu says so instead.
        var free = game.FreeModeChosen;
        if (levelNumber is not null)
            levelNumber.Text = free ? MenuTexts.Menu.FreeModeBadge : (currentLevelIndex + 1).ToString(CultureInfo.InvariantCulture);
        if (levelCaption is not null)
            GameText.Set(levelCaption, free ? GameStrings.FreeMode : MenuTexts.Menu.NextLevel);
        freeModeToggle?.SetWithoutNotify(free);
    }

    protected override void Update()
    {
        if (Owner.ActiveInHierarchy && (Runtime.Input.WasKeyPressed(Key.Escape) || Runtime.Input.WasButtonPressed(GamepadButtons.B)) && !IsOpen(InApp2) && !IsOpen(leaderboard) && !IsOpen(settings))
            quitUI?.SetActive(!quitUI.ActiveSelf);
        // Under a dialog the menu only waits: its ornament and its Play button rest.
        var dimmed = DimLayer.AnyShown(Runtime);
        playPulse?.SetBool(Engine.UI.Animator.PulseParameterDefault, !dimmed);
        // A player who asked for calm motion sees the ornament at rest.
        if (animatedObject is null || CalmMotion.IsCalm(Runtime) || dimmed)
            return;
        _turnOwed += TurnSpeed * Time.DeltaTime;
        if (_turnOwed < TurnStepDegrees)
            return;
        animatedObject.LocalRotation *= Quaternion.CreateFromAxisAngle(new Vector3(0, 0, -1), _turnOwed * MathF.PI / 180f);
        _turnOwed = 0;
    }

    /// <summary>Opens the game's page in the platform's app store.</summary>
    public void RateThisApp()
    {
        if (StorePage.For(Runtime) is not { } url)
        {
            Log.Error("The store's address is not an https address; its page is not opened.");
            return;
        }
        Runtime.Platform.OpenUrl(url);
    }

    private static bool IsOpen(SceneObject? panel) => panel is { ActiveInHierarchy: true };
}
