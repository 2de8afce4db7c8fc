using Zanplo.Game.Play.Settings;
using Zanplo.Game.Screens;

namespace Zanplo.Game.Tests.Screens;

public class SteadyPlayTests
{
    // Only the countdown's new text, once a second (32 to 96 bytes); a cost per frame would be 60
    // times that, and so would a lookup that builds a closure each time the countdown ticks.
    private const long OncePerSecond = 100;

    // A cost per frame shows in every second; a one-off growth of a pool (the physics library's,
    // when a resting object is nudged awake) shows in one. So the middle one of five seconds counts.
    private static void AssertSecondsAllocateAtMost(MainSceneFixture main, long bytesPerSecond)
    {
        var seconds = new long[5];
        for (var second = 0; second < seconds.Length; second++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            main.Host.Step(60);
            seconds[second] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Array.Sort(seconds);
        Assert.InRange(seconds[seconds.Length / 2], 0, bytesPerSecond);
    }

    [Theory]
    [InlineData(3, 540, 960, 1f)]
    // The largest board, in a landscape window: the bar left of the board, the buttons right of it.
    [InlineData(30, 1280, 720, 1f)]
    [InlineData(30, 1920, 1080, 1.5f)]
    public void ASettledLevelWithItsScreensAllocatesNothingPerFrame(int level, int width, int height, float uiScale)
    {
        using var main = new MainSceneFixture(new GameStartOptions { Level = level });
        main.Runtime.Screen.Width = width;
        main.Runtime.Screen.Height = height;
        main.Ui.UserScale = uiScale;
        main.Host.RunSeconds(12);
        Assert.True(main.CountingDown);

        AssertSecondsAllocateAtMost(main, OncePerSecond);
    }

    // The controller's look: its buttons on the hint, shuffle and pause buttons, and A over the
    // selected object; with the stick held, the selection steps several times a second as well.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ALevelPlayedWithTheControllerAndItsHintsShownAllocatesNothingPerFrame(bool stickHeld)
    {
        using var main = new MainSceneFixture(new GameStartOptions { Level = 3 });
        main.Runtime.Screen.Width = 1280;
        main.Runtime.Screen.Height = 800;
        main.Host.RunSeconds(12);
        main.Host.Input.PressButton(Engine.Input.GamepadButtons.A);
        main.Host.Step(2);
        Assert.NotNull(main.Runtime.FindComponent<Zanplo.Game.Board.KeyboardSelection>()!.Selected);
        Assert.Contains(main.Runtime.FindComponents<ControlGlyph>(), g => g.Owner.ActiveInHierarchy && g.text!.Text == "A");
        if (stickHeld)
            main.Host.Input.TiltStick(new System.Numerics.Vector2(0, 1));

        AssertSecondsAllocateAtMost(main, OncePerSecond);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void TheMainMenuWithItsChestsAndBalanceAllocatesNothingPerFrame(int width, int height)
    {
        using var main = new MainSceneFixture();
        main.Runtime.Screen.Width = width;
        main.Runtime.Screen.Height = height;
        main.Runtime.Store.SetInt(StoredSettings.LevelsPlayed.Key, 3);
        main.Runtime.Store.SetInt(StoredSettings.TotalStars.Key, 640);
        main.Runtime.Store.SetInt(StoredSettings.Cash.Key, 1234);
        // The bars run up, the labels and the balance take their texts, the ornament is placed, and
        // the version check that the first showing made has its answer (no server: none).
        main.Host.RunSeconds(3);
        Assert.True(main.Host.RunUntilWithWeb(() => Zanplo.Game.Screens.Updates.VersionManager.Instance.IsDone, 100));
        Assert.True(main.MenuShown);

        AssertSecondsAllocateAtMost(main, 0);
    }
}
