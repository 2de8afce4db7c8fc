using Zanplo.Engine.Rendering;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.UI;
using Zanplo.Game.Screens;
using Zanplo.Game.Screens.Texts;

namespace Zanplo.Game.Tests.Screens;

/// <summary>
/// Every text stands out from what is drawn behind it: the colours the theme gives the label and
/// the flat images under its middle, blended as drawn, meet 4.5:1, or 3:1 for large text. A bar
/// filled part-way is behind its text with both its parts.
/// </summary>
public class ContrastTests
{
    [Theory]
    [InlineData("#FFFFFF", "#000000", 21f)]
    [InlineData("#FFFFFF", "#FFFFFF", 1f)]
    [InlineData("#777777", "#FFFFFF", 4.48f)]
    public void TheRatioIsTheOneOfRelativeLuminances(string a, string b, float ratio) =>
        Assert.Equal(ratio, Contrast.Ratio(Color.Hex(a), Color.Hex(b)), 0.02f);

    public static TheoryData<string, string> Screens()
    {
        var data = new TheoryData<string, string>();
        foreach (var screen in new[] { "MainMenu", "Settings", "Statistics", "BackgroundPicker", "InApp2", "Leaderboard", "QuitUI", "RewardScreen", "Hud", "PauseUI", "LevelComplete", "LevelFailed", SignInDialog.ResourceName })
        {
            data.Add(screen, GameStrings.English);
            data.Add(screen, GameStrings.Arabic);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void EveryTextMeetsItsContrastAgainstWhatIsBehindIt(string screen, string language)
    {
        var dialog = screen == SignInDialog.ResourceName;
        using var main = TextFitTests.Open(dialog ? "MainMenu" : screen, 1366, 768, language);
        var root = dialog ? ShowSignIn(main) : main.Runtime.FindObject(screen)!;
        main.Ui.Layout(main.Runtime);
        var list = main.Ui.DrawList;
        var failures = new List<string>();
        var seen = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var rt = list[i];
            if (!IsUnder(rt.Owner, root) || rt.Dimmed || rt.Owner.GetComponent<Label>() is not { Enabled: true } label || label.Text.Length == 0 || label.Dropped)
                continue;
            seen++;
            var needed = Contrast.Needed(label.Layout.FontSize, label.Bold);
            foreach (var behind in Behind(list, i, rt.ScreenRect.Center))
            {
                var text = Contrast.Over(label.Color.WithAlpha(label.Color.A * rt.DrawAlpha), behind);
                var ratio = Contrast.Ratio(text, behind);
                if (ratio < needed - 0.005f)
                    failures.Add($"'{Path(rt.Owner)}' (\"{label.Text}\") {ratio:0.00}:1 on {behind}, needs {needed}");
            }
        }
        Assert.True(seen > 0, $"{screen} shows no text");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    // The colours the middle of a text can have: the flat images under it, each blended over the
    // ones beneath, down to the first opaque one; a part-filled bar gives both its parts. Under a
    // picture or the 3D scene a text is read by its shadow, and is left to the screenshots.
    private static List<Color> Behind(IReadOnlyList<RectTransform> list, int index, System.Numerics.Vector2 point)
    {
        var layers = new List<(Color Colour, bool Optional)>();
        for (var j = index - 1; j >= 0; j--)
        {
            var rt = list[j];
            if (!rt.ScreenRect.Contains(point) || rt.Owner.GetComponent<Image>() is not { Enabled: true } image)
                continue;
            if (image.Sprite is not null)
                return [];
            var alpha = image.Color.A * rt.DrawAlpha;
            if (alpha <= 0.01f || image.Fill != FillMethod.None && image.FillAmount <= 0)
                continue;
            var colour = new Color(image.Color.R * rt.DrawBrightness, image.Color.G * rt.DrawBrightness, image.Color.B * rt.DrawBrightness, alpha);
            var partly = image.Fill != FillMethod.None && image.FillAmount < 1;
            layers.Add((colour, partly));
            if (alpha >= 0.99f && !partly)
                break;
        }
        if (layers.Count == 0 || layers[^1].Colour.A < 0.99f || layers[^1].Optional)
            return [];
        var results = new List<Color> { layers[^1].Colour };
        for (var l = layers.Count - 2; l >= 0; l--)
        {
            var (colour, optional) = layers[l];
            var count = results.Count;
            for (var r = 0; r < count; r++)
            {
                var blended = Contrast.Over(colour, results[r]);
                if (optional)
                    results.Add(blended);
                else
                    results[r] = blended;
            }
        }
        return results;
    }

    // The dialog as the sign-in shows it, with a message in its error line.
    private static SceneObject ShowSignIn(MainSceneFixture main)
    {
        if (!main.Runtime.HasResource(SignInDialog.ResourceName))
            SignInDialog.RegisterResource(main.Runtime);
        var dialog = main.Runtime.Instantiate(SignInDialog.ResourceName)!.GetComponent<SignInDialog>()!;
        GameText.Set(dialog.errorLabel!, MenuTexts.SignIn.WrongPassword);
        main.Step(2);
        return dialog.Owner;
    }

    private static string Path(SceneObject o) => o.Parent is null ? o.Name : Path(o.Parent) + "/" + o.Name;

    private static bool IsUnder(SceneObject obj, SceneObject root)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            if (o == root)
                return true;
        }
        return false;
    }
}
