using Zanplo.Engine;
using Zanplo.Engine.Hosting;
using Zanplo.Engine.Input;
using Zanplo.Engine.UI;
using Zanplo.Game.Screens;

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
            TextField.Build(canvas, "Name", default, new(600, 100), "Name", secret: false).maxLength = 6;
            TextField.Build(canvas, "Password", new(0, 200), new(600, 100), "Password", secret: true);
        });
        host.Runtime.Scenes.LoadNow("Fields");
        var fields = host.Runtime.FindComponents<TextField>();
        return (host, fields.Single(f => !f.secret), fields.Single(f => f.secret));
    }

    [Fact]
    public void OnlyTheFocusedFieldTakesTypedTextUpToItsLengthAndBackspaceTakesOneOff()
    {
        var (host, name, password) = Fields();
        using var _ = host;
        name.Focus();

        host.Input.Type("Ann\tabeth");
        host.Step();
        host.Input.PressKey(Key.Backspace);
        host.Step();

        Assert.Equal("Annab", name.Value);
        Assert.Equal("", password.Value);
        Assert.Equal("Annab|", name.display!.Text);
        Assert.Equal("Password", password.display!.Text);
    }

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
}
