/*
 * Drives text boxes in a headless host: a test queues characters or keys on the host's input,
 * steps the runtime so they are handled, then compares the Value a box stores with the text its
 * display label draws. Those two differ on purpose, since the label may hold a prompt, shaped
 * Arabic, stars or a trailing bar. Two tests share the Name and Password scene built by Fields.
 * The others that need a host build their own, because a locale or the UI system has to be in
 * place before the scene loads.
 */
using Zanplo.Engine;
using Zanplo.Engine.Hosting;
using Zanplo.Engine.Input;
using Zanplo.Engine.Rendering;
using Zanplo.Engine.Text;
using Zanplo.Engine.UI;
using Zanplo.Game.Screens;
using Zanplo.Game.Screens.Kit;
using Zanplo.Game.Screens.Texts;

namespace Zanplo.Game.Tests.Screens;

public class TextFieldTests
{
    private static (HeadlessHost Host, TextField Name, TextField Password) Fields()
    {
        var host = new HeadlessHost(new RuntimeOptions { CaptureLog = true });
        host.Runtime.Scenes.Register("Fields", scene =>
        {
            var canvas = scene.Add("Interface");
            canvas.AddComponent<Canvas>();
            // Only the Name box gets a length limit, and the typing test's expected text depends
            // on it being 6.
            TextField.Build(canvas, "Name", default, new(600, 100), "Name", secret: false).Field.maxLength = 6;
            TextField.Build(canvas, "Password", new(0, 200), new(600, 100), "Password", secret: true);
        });
        host.Runtime.Scenes.LoadNow("Fields");
        var fields = host.Runtime.FindComponents<TextField>();
        // The secret flag tells the boxes apart, and Single throws unless the scene holds exactly
        // one of each kind.
        return (host, fields.Single(f => !f.secret), fields.Single(f => f.secret));
    }

    [Fact]
    public void OnlyTheFocusedFieldTakesTypedTextUpToItsLengthAndBackspaceTakesOneOff()
    {
        var (host, name, password) = Fields();
        // A deconstructed tuple cannot carry a using, so the host is handed to one here and
        // disposed when the test ends.
        using var _ = host;
        name.Focus();

        // The tab is dropped, leaving the eight letters of "Annabeth". The limit of 6 keeps
        // "Annabe", and the Backspace below makes it "Annab".
        host.Input.Type("Ann\tabeth");
        host.Step();
        host.Input.PressKey(Key.Backspace);
        host.Step();

        Assert.Equal("Annab", name.Value);
        Assert.Equal("", password.Value);
        // The focused box draws a bar after its text, while the empty, unfocused one draws its
        // prompt without a bar.
        Assert.Equal("Annab|", name.display!.Text);
        Assert.Equal("Password", password.display!.Text);
    }

    [Fact]
    public void InArabicTheEmptyBoxSaysWhatItIsForInArabicAndArabicTypingIsShaped()
    {
        using var host = new HeadlessHost(new RuntimeOptions { CaptureLog = true });
        // The stored locale and the string tables go in before SelectAtStartup, and all of that
        // before the scene loads, so the box starts out in Arabic.
        host.Runtime.Store.SetString(Zanplo.Game.Play.Settings.StoredSettings.SelectedLocale.Key, GameStrings.Arabic);
        GameStrings.Install(host.Runtime.Localization);
        LocaleSelector.SelectAtStartup(host.Runtime);
        host.Runtime.Scenes.Register("Fields", scene =>
        {
            var canvas = scene.Add("Interface");
            canvas.AddComponent<Canvas>();
            TextField.Build(canvas, "Name", default, new(600, 100), MenuTexts.SignIn.Name, secret: false);
        });
        host.Runtime.Scenes.LoadNow("Fields");
        var name = host.Runtime.FindComponent<TextField>()!;
        host.Step();
        Assert.Equal(ArabicShaper.Shape(GameStrings.ArabicTable[MenuTexts.SignIn.Name]), name.display!.Text);

        name.Focus();
        host.Input.Type("سارة");
        host.Step();
        // Value keeps the letters as typed. Shaping happens only for drawing, and the bar is added
        // after it.
        Assert.Equal("سارة", name.Value);
        Assert.Equal(ArabicShaper.Shape("سارة") + "|", name.display.Text);

        // Emptied again, it says what it is for once more.
        for (var i = 0; i < 4; i++)
        {
            // One press per step, four in all, matches the four letters typed. The box is still
            // focused when empty, yet it draws the prompt with no bar.
            host.Input.PressKey(Key.Backspace);
            host.Step();
        }
        Assert.Equal(ArabicShaper.Shape(GameStrings.ArabicTable[MenuTexts.SignIn.Name]), name.display.Text);
    }

    /// <summary>
    /// A null drawn text means the expected value is whatever the shaper gives, which an attribute
    /// cannot hold as a constant. In the mixed case the whole string goes through the shaper, Latin
    /// letters and digit included.
    /// </summary>
    [Theory]
    [InlineData("Ann2", "Ann2")]
    [InlineData("Pip 7", "Pip 7")]
    [InlineData("سارة", null)]
    [InlineData("Ali علي 3", null)]
    public void APlayersOwnWordsAreShapedOnlyWhenTheyHoldArabicLetters(string typed, string? drawn) =>
        Assert.Equal(drawn ?? ArabicShaper.Shape(typed), GameText.Typed(typed));

    [Fact]
    public void ASecretFieldShowsStarsForItsText()
    {
        var (host, _, password) = Fields();
        using var _ = host;
        password.Focus();

        host.Input.Type("hunter22");
        host.Step();

        Assert.Equal("hunter22", password.Value);
        Assert.Equal("********|", password.display!.Text);
    }

    // The sign-in dialog's order: two boxes, then a button. Tab is the keyboard's focus, and a box it
    // lands on takes the typing, which stays with that box while the focus goes on to the button.
    [Fact]
    public void TabGoesFromTheFocusedBoxToTheNextAndTheTypingStaysWithTheLastBoxReached()
    {
        using var host = new HeadlessHost(new RuntimeOptions { CaptureLog = true });
        // The UI system's Focused is what Tab moves. It is separate from a box's own focused flag,
        // which decides where typing goes, and the test follows both.
        var ui = UiSystem.Install(host.Runtime);
        Button? go = null;
        host.Runtime.Scenes.Register("Fields", scene =>
        {
            var canvas = scene.Add("Interface");
            canvas.AddComponent<Canvas>();
            var n = TextField.Build(canvas, "Name", default, new(600, 100), "Name", secret: false).Field;
            var p = TextField.Build(canvas, "Password", new(0, 200), new(600, 100), "Password", secret: true).Field;
            // Each box clears the other's flag when it gains focus, so the typing has one
            // receiver. The button clears neither, which is why the last box reached keeps it.
            n.Focused += _ => p.focused = false;
            p.Focused += _ => n.focused = false;
            go = ScreenKit.PillButton(canvas, "Go", new(0.5f, 0), new(0, 400), new(400, 100), Color.White, "Go");
        });
        host.Runtime.Scenes.LoadNow("Fields");
        var fields = host.Runtime.FindComponents<TextField>();
        var (name, password) = (fields.Single(f => !f.secret), fields.Single(f => f.secret));
        name.Focus();
        host.Step();

        host.Input.PressKey(Key.Tab);
        host.Step();
        Assert.Equal("Password", ui.Focused?.Owner.Name);
        Assert.True(password.focused);
        Assert.False(name.focused);
        host.Input.Type("pw");
        host.Step();

        host.Input.PressKey(Key.Tab);
        host.Step();
        Assert.Same(go, ui.Focused);
        // With the button focused, "x" still reaches the password and Backspace removes it again,
        // so "pw" followed by "yz" gives "pwyz".
        host.Input.Type("x");
        host.Input.PressKey(Key.Backspace);
        host.Step();
        host.Input.Type("yz");
        host.Step();
        Assert.Equal("pwyz", password.Value);

        // The button is the last stop, so this Tab wraps round to the Name box, and the password
        // must stay as it was.
        host.Input.PressKey(Key.Tab);
        host.Step();
        Assert.True(name.focused);
        host.Input.Type("Ann");
        host.Step();
        Assert.Equal("Ann", name.Value);
        Assert.Equal("pwyz", password.Value);
    }
}
