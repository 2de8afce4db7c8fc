/*
 * Checks the plain message dialog and the wait message on a bare headless host, without the game's
 * scene. Game makes the host and installs the interface; a test then shows a dialog, steps frames
 * so that it is laid out, and closes it with its button or Okay. Closing takes effect over a
 * frame, so tests step once more before asking whether the owner is destroyed.
 */
using Zanplo.Engine;
using Zanplo.Engine.Hosting;
using Zanplo.Engine.UI;
using Zanplo.Game.Screens;

namespace Zanplo.Game.Tests.Screens;

public class PlainDialogTests
{
    /// <summary>
    /// The host has to exist before ShowMessage or Create is called, since neither is handed a
    /// runtime. The caller disposes it.
    /// </summary>
    private static HeadlessHost Game()
    {
        var host = new HeadlessHost(new RuntimeOptions { CaptureLog = true }, 0.1);
        UiSystem.Install(host.Runtime);
        host.Step();
        return host;
    }

    [Fact]
    public void TheButtonClosesTheDialogThenRunsItsAction()
    {
        using var game = Game();
        var order = new List<string>();
        // The action records what it finds when it runs: a count of 0 means the dialog had already
        // gone, so the order is tested and not just the outcome.
        var dialog = PlainDialog.ShowMessage("Saved.", () => order.Add(ActiveDialogs(game) == 0 ? "action after the dialog went" : "action while shown"))!;
        game.Step();
        Assert.Equal("Saved.", dialog.displayLabel!.Text);
        Assert.Equal("Saved.", dialog.resizerLabel!.Text);

        Assert.True(dialog.Owner.GetComponentInChildren<Button>()!.Click());
        game.Step();

        Assert.Equal(["action after the dialog went"], order);
        Assert.True(dialog.Owner.IsDestroyed);
    }

    [Fact]
    public void ADialogWithNoActionJustCloses()
    {
        using var game = Game();
        var dialog = PlainDialog.ShowMessage("Hello", null)!;
        game.Step();

        dialog.Okay();
        game.Step();

        Assert.True(dialog.Owner.IsDestroyed);
    }

    [Fact]
    public void AnActionThatThrowsIsLoggedAndTheDialogStillCloses()
    {
        using var game = Game();
        // The exception must not escape from Okay or the step after it, as either would end the
        // test before its assertions.
        var dialog = PlainDialog.ShowMessage("Hello", () => throw new InvalidOperationException("broken action"))!;
        game.Step();

        dialog.Okay();
        game.Step();

        Assert.True(dialog.Owner.IsDestroyed);
        // Only the start is compared, because the logged exception text may go on with a stack
        // trace. CaptureLog in Game keeps the lines readable here.
        Assert.Contains(game.Runtime.Log.Lines, l => l.Text.StartsWith("The dialog's action failed: System.InvalidOperationException: broken action", StringComparison.Ordinal));
    }

    [Fact]
    public void DialogsAreIndependentAndALongMessageMakesATallerCardThatStaysOnScreen()
    {
        using var game = Game();
        var shortOne = PlainDialog.ShowMessage("Short.", null)!;
        // Twelve sentences of 30 characters with spaces between make 371 characters, enough to
        // need several more lines than "Short.".
        var longOne = PlainDialog.ShowMessage(string.Join(' ', Enumerable.Repeat("A message that goes on and on.", 12)), null)!;
        var huge = PlainDialog.ShowMessage(string.Join(' ', Enumerable.Repeat("word", 2000)), null)!;
        game.Step(2);

        Assert.True(longOne.card!.Size.Y > shortOne.card!.Size.Y + 100);
        // However many words there are, the card's height stops at 1920 - 160 = 1760 units.
        Assert.True(huge.card!.Size.Y <= 1920 - 160);
        shortOne.Okay();
        game.Step();
        Assert.Equal(2, ActiveDialogs(game));
    }

    // Where an export went: the path wraps after its separators, so each folder's and the file's name reads whole.
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1366, 768)]
    public void AnExportedPathIsNeverBrokenInsideAName(int width, int height)
    {
        using var game = Game();
        // The window gets its size before the dialog is made, so the first layout already uses it.
        game.Runtime.Screen.Width = width;
        game.Runtime.Screen.Height = height;
        var path = "/home/a-player-with-a-long-name/.local/share/zanplo-game-data/" + Zanplo.Game.Play.Settings.ProgressFile.ExportName(new DateTimeOffset(2026, 12, 29, 7, 30, 0, TimeSpan.Zero));
        var dialog = PlainDialog.ShowMessage(Zanplo.Game.Screens.Texts.MenuTexts.Settings.Exported, path, null)!;
        game.Step(2);

        var layout = dialog.displayLabel!.Layout;
        var lines = new List<string>();
        // Rebuilds the text of each laid-out line: a line is a range of runs, and a run is a range
        // of codepoints.
        foreach (var line in layout.Lines)
        {
            var text = "";
            for (var r = line.FirstRun; r < line.FirstRun + line.RunCount; r++)
            {
                foreach (var cp in layout.Codepoints.Slice(layout.Runs[r].Start, layout.Runs[r].Length))
                    text += char.ConvertFromUtf32(cp);
            }
            lines.Add(text);
        }
        // On a single line no name could be cut, and the check below would pass without testing
        // any wrapping.
        Assert.True(lines.Count > 1, "the path fitted one line; the window is too wide to show anything");
        // Splitting at the slashes leaves bare names such as "zanplo-game-data"; each must be
        // found whole within one line.
        foreach (var name in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
            Assert.True(lines.Any(l => l.Contains(name, StringComparison.Ordinal)), $"'{name}' is cut across lines: {string.Join(" | ", lines)}");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void TheCardAndItsButtonAreWhollyOnScreenInPortraitAndLandscape(int width, int height)
    {
        using var game = Game();
        game.Runtime.Screen.Width = width;
        game.Runtime.Screen.Height = height;
        var dialog = PlainDialog.ShowMessage("A new version of Zanplo is ready. Get it from the download page.", null)!;
        game.Step(2);

        var card = dialog.card!.ScreenRect;
        var button = dialog.Owner.GetComponentInChildren<Button>()!.GetComponent<RectTransform>()!.ScreenRect;
        // The card's four edges are held against the window in pixels, then the button's top and
        // bottom against the card.
        Assert.True(card.X >= 0 && card.Y >= 0 && card.X + card.Width <= width && card.Y + card.Height <= height, $"card {card}");
        Assert.True(button.Y + button.Height <= card.Y + card.Height && button.Y > card.Y, $"button {button} in {card}");
    }

    [Fact]
    public void AWaitMessageShowsItsTextAndHideRemovesIt()
    {
        using var game = Game();
        var loading = PlainLoading.Create()!;
        loading.Show("Connecting…");
        game.Step();
        Assert.Equal("Connecting…", loading.displayLabel!.Text);
        Assert.True(loading.Owner.ActiveInHierarchy);

        loading.Hide();
        game.Step();

        Assert.True(loading.Owner.IsDestroyed);
    }

    /// <summary>
    /// Lets a test see how many dialogs are left: 0 while the action runs, 2 after one of three is
    /// closed.
    /// </summary>
    private static int ActiveDialogs(HeadlessHost game) => game.Runtime.FindComponents<PlainDialog>().Count;
}
