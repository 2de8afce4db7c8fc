/*
 * Checks how the game's texts follow the stored language: shaping Arabic for drawing, plural
 * forms, line wrapping, and switching the whole scene between English and Arabic. The narrow tests
 * use one label with a UITextFix on a headless host, where fix.text keeps the logical text and
 * label.Text the drawn one; the wide ones run the main scene and read its labels. Where a test
 * starts in a given language, the code goes into the store before the label or scene is created.
 * Snapshot, Lines and HalfEm turn scenes and layouts into values that can be compared.
 */
using Zanplo.Engine;
using Zanplo.Engine.Hosting;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.Text;
using Zanplo.Engine.UI;
using Zanplo.Game.Play.Settings;
using Zanplo.Game.Screens;
using Zanplo.Game.Screens.Texts;

namespace Zanplo.Game.Tests.Screens;

public class LanguageTests
{
    /// <summary>
    /// The code is stored before the label exists, and null leaves the setting unset, which is a
    /// case of its own. The label starts aligned left so that a move to the right can be seen. The
    /// caller has to dispose the host.
    /// </summary>
    private static (HeadlessHost Host, Label Label, UITextFix Fix) LabelIn(string? storedCode)
    {
        var host = new HeadlessHost(new RuntimeOptions());
        if (storedCode is not null)
            host.Runtime.Store.SetString(StoredSettings.SelectedLocale.Key, storedCode);
        var obj = host.Runtime.Spawn(new SceneObject("Text"));
        var label = obj.AddComponent<Label>(l => l.Alignment = HorizontalAlignment.Left);
        return (host, label, obj.AddComponent<UITextFix>());
    }

    // The forms worked out by hand: each letter's isolated, initial, medial or final form by its
    // neighbours, the line reversed for drawing left to right, runs of Latin letters and of digits
    // kept in reading order, diacritics dropped.
    [Theory]
    [InlineData("ar", "العب", "\uFE90\uFECC\uFEDF\uFE8D")]
    [InlineData("ar", "خروج", "\uFE9D\uFEED\uFEAE\uFEA7")]
    [InlineData("ar", "اللعب الحر", "\uFEAE\uFEA4\uFEDF\uFE8D \uFE90\uFECC\uFEE0\uFEDF\uFE8D")]
    [InlineData("ar", "حسنًا", "\uFE8E\uFEE8\uFEB4\uFEA3")]
    [InlineData("ar", "المستوى 7", "\u0667 \uFEEF\uFEEE\uFE98\uFEB4\uFEE4\uFEDF\uFE8D")]
    [InlineData("ar", "المستوى 12", "\u0661\u0662 \uFEEF\uFEEE\uFE98\uFEB4\uFEE4\uFEDF\uFE8D")]
    [InlineData("ar", "من Zanplo", "Zanplo \uFEE6\uFEE3")]
    [InlineData("ar", "", "")]
    [InlineData("en", "Level 12", "Level 12")]
    [InlineData("en", "العب", "العب")]
    [InlineData(null, "Level 12", "Level 12")]
    [InlineData("AR", "العب", "العب")]
    [InlineData("ar-SA", "العب", "العب")]
    public void ATextIsShapedOnlyWhenTheStoredLanguageIsExactlyArabic(string? code, string logical, string drawn)
    {
        var (host, label, fix) = LabelIn(code);
        using (host)
        {
            // Digits change shape as well: the 12 of the level's name is drawn as U+0661 U+0662,
            // still one before two although the line around it is reversed.
            fix.text = logical;

            Assert.Equal(drawn, label.Text);
            // Reading the text back gives the logical form and not the drawn one; code that reads,
            // changes and sets it again depends on this.
            Assert.Equal(logical, fix.text);
            // The code is compared whole and by case, so "AR" and "ar-SA" leave direction and
            // alignment as they are for English.
            Assert.Equal(code == "ar", label.RightToLeft);
            Assert.Equal(code == "ar" ? HorizontalAlignment.Right : HorizontalAlignment.Left, label.Alignment);
        }
    }

    // Arabic counts: the singular for one, the dual for two, the plural from 3 to 10, the singular again from 11.
    [Theory]
    [InlineData(1, "+1 عملة", "تلميح واحد")]
    [InlineData(2, "+عملتان", "تلميحان")]
    [InlineData(4, "+4 عملات", "4 تلميحات")]
    [InlineData(10, "+10 عملات", "10 تلميحات")]
    [InlineData(20, "+20 عملة", "20 تلميحًا")]
    [InlineData(0, "+0 عملة", "0 تلميحًا")]
    public void CountsTakeTheArabicFormForTheirNumber(int n, string coins, string hints)
    {
        var (host, label, _) = LabelIn("ar");
        using (host)
        {
            // No scene has set up the texts on this bare host. The stored code turns on the
            // shaping; the translations need the tables installed and the language selected as
            // well.
            GameStrings.Install(host.Runtime.Localization);
            host.Runtime.Localization.SelectLocale("ar");

            // The number is used twice, first to pick the entry with the right grammatical form
            // and then to fill it in. For 2 the dual already says how many, so no digit appears.
            GameText.Set(label, GameStrings.CoinsEntry(n), n);
            Assert.Equal(coins, label.GetComponent<UITextFix>()!.text);
            GameText.Set(label, GameStrings.HintsEntry(n), n);
            Assert.Equal(hints, label.GetComponent<UITextFix>()!.text);
            Assert.Equal(ArabicShaper.Shape(hints), label.Text);
        }
    }

    [Fact]
    public void SettingAShapedLabelsOwnTextAgainShapesItOnce()
    {
        var (host, label, fix) = LabelIn("ar");
        using (host)
        {
            fix.text = "المستوى 12";
            var once = label.Text;
            // The getter returns the logical text, so this shapes the same input again; shaping
            // the drawn forms instead would reverse the line a second time.
            fix.text = fix.text;
            Assert.Equal(once, label.Text);
        }
    }

    [Fact]
    public void AWrappedArabicParagraphReadsFromTheTopLineDown()
    {
        var (host, label, fix) = LabelIn("ar");
        using (host)
        {
            // Six words of five letters each: two words a line at this width.
            const string first = "مرحبا بكلمة";
            const string second = "ثانية ثالثة";
            const string third = "رابعة خامسة";
            fix.text = first + " " + second + " " + third;
            label.FontSize = 10;
            // At size 10 HalfEm makes each character 5 wide, so 60 holds twelve: two words and
            // their space take 11 characters or 55, and a third word would need 85.
            label.Arrange(60, new HalfEm());

            // Each line is shaped by itself. Reversing the whole paragraph before wrapping it
            // would put the last words on the top line.
            Assert.Equal([ArabicShaper.Shape(first), ArabicShaper.Shape(second), ArabicShaper.Shape(third)], Lines(label.Layout));
        }
    }

    [Fact]
    public void MixedArabicAndLatinWrapsWithTheLatinWordKeptWhole()
    {
        var (host, label, fix) = LabelIn("ar");
        using (host)
        {
            fix.text = "صدر إصدار من Zanplo الآن";
            label.FontSize = 10;
            // At 5 a character, 80 holds sixteen: the first three words take 12, and with a space
            // and the Latin word they would take 19, so that word moves down whole.
            label.Arrange(80, new HalfEm());

            var lines = Lines(label.Layout);
            Assert.Equal(ArabicShaper.Shape("صدر إصدار من"), lines[0]);
            // The paragraph reads from the right, so the Latin word that starts the line stands at its right end.
            Assert.Equal(ArabicShaper.Shape("الآن") + " Zanplo", lines[1]);
        }
    }

    [Fact]
    public void ArabicShowsEveryVisibleTextAtOnceAndEnglishBringsBackExactlyTheTextsThatWereThere()
    {
        using var main = new MainSceneFixture();
        main.Tap(main.ButtonOn("MainMenu", "SettingsButton"));
        // Taken with the settings open; the test comes back to this same state before the second
        // snapshot, or the two could not be compared.
        var before = Snapshot(main.Runtime);
        var play = main.OnPath<Label>("MainMenu", "PlayButton", "Caption");

        main.Tap(main.ButtonOn("Settings", "ArabicButton"));
        Assert.Equal("ar", main.Runtime.Store.GetString(StoredSettings.SelectedLocale.Key, ""));
        Assert.Equal("ar", main.Runtime.Localization.SelectedLocale);
        // Shaped, not merely translated: the code was stored before the texts were refreshed.
        Assert.Equal("\uFE90\uFECC\uFEDF\uFE8D", play.Text);
        Assert.Equal(ArabicShaper.Shape("الإعدادات"), main.OnPath<Label>("Settings", "Ribbon", "Title").Text);
        // The language's own name is the same in both languages, and never shaped twice.
        var arabicName = main.OnPath<Label>("Settings", "ArabicButton", "Caption").Text;
        Assert.Equal(ArabicShaper.Shape("العربية"), arabicName);

        // A hidden screen catches up when shown.
        main.Tap(main.ButtonOn("Settings", "CloseButton"));
        main.Tap(main.ButtonOn("MainMenu", "ShopButton"));
        Assert.Equal(ArabicShaper.Shape("متجر التلميحات"), main.OnPath<Label>("InApp2", "Ribbon", "Title").Text);
        main.Runtime.FindObject("InApp2")!.SetActive(false);
        main.Tap(main.ButtonOn("MainMenu", "SettingsButton"));

        main.Tap(main.ButtonOn("Settings", "EnglishButton"));
        Assert.Equal("en", main.Runtime.Store.GetString(StoredSettings.SelectedLocale.Key, ""));
        Assert.Equal(arabicName, main.OnPath<Label>("Settings", "ArabicButton", "Caption").Text);
        // The shop was last shown in Arabic and catches up only when shown, so it is opened once
        // more; the settings come last, to match the state of the first snapshot.
        main.Tap(main.ButtonOn("Settings", "CloseButton"));
        main.Tap(main.ButtonOn("MainMenu", "ShopButton"));
        main.Runtime.FindObject("InApp2")!.SetActive(false);
        main.Tap(main.ButtonOn("MainMenu", "SettingsButton"));
        var after = Snapshot(main.Runtime);
        // The paths have to agree first, because the look-up below throws on a key that is
        // missing.
        Assert.Equal(before.Keys, after.Keys);
        // Building a line for each label that differs makes a failure name the label with its old
        // and new values.
        Assert.Empty(before.Where(kv => after[kv.Key] != kv.Value).Select(kv => $"{kv.Key}: {kv.Value} became {after[kv.Key]}"));
    }

    [Fact]
    public void TheLevelCompleteScreenShowsTheLevelsNameShapedOnce()
    {
        // Level is counted from zero here, so 11 is the level shown as 12.
        using var main = new MainSceneFixture(new GameStartOptions { Level = 11 }, beforeStart: r => r.Store.SetString(StoredSettings.SelectedLocale.Key, "ar"));
        main.UntilCountingDown();
        var hud = main.OnPath<Label>("Hud", "LevelLabel");
        Assert.Equal("\u0661\u0662 \uFEEF\uFEEE\uFE98\uFEB4\uFEE4\uFEDF\uFE8D", hud.Text);

        // The screen is activated directly, without winning the level. Its label must equal the
        // one on the display, which a second shaping would spoil.
        main.Runtime.FindComponent<LevelCompleteScreen>(includeInactive: true)!.Owner.SetActive(true);

        Assert.Equal(hud.Text, main.OnPath<Label>("LevelComplete", "LevelName").Text);
    }

    [Fact]
    public void TheStoredLanguageIsChosenAtStartAndFreeModeIsNamedInIt()
    {
        using var main = new MainSceneFixture(new GameStartOptions { Level = 0, FreeMode = true }, beforeStart: r => r.Store.SetString(StoredSettings.SelectedLocale.Key, "ar"));
        main.UntilCountingDown();
        // The table's look-up answers in a later frame.
        main.Step(2);
        Assert.Equal("ar", main.Runtime.Localization.SelectedLocale);
        Assert.Equal("\uFEAE\uFEA4\uFEDF\uFE8D \uFE90\uFECC\uFEE0\uFEDF\uFE8D", main.OnPath<Label>("Hud", "LevelLabel").Text);
    }

    /// <summary>
    /// An unknown code does not stop the start: "fr" has no table and "AR" does not match "ar", so
    /// the game falls back to English.
    /// </summary>
    [Theory]
    [InlineData("AR")]
    [InlineData("fr")]
    [InlineData("")]
    public void AStoredCodeWithoutATableStartsInEnglish(string code)
    {
        using var main = new MainSceneFixture(beforeStart: r => r.Store.SetString(StoredSettings.SelectedLocale.Key, code));
        Assert.Equal("en", main.Runtime.Localization.SelectedLocale);
        Assert.Equal("Play", main.OnPath<Label>("MainMenu", "PlayButton", "Caption").Text);
    }

    [Fact]
    public void EveryWordTheScenesShowHasAnArabicText()
    {
        using var main = new MainSceneFixture();
        // Words that stay as they are in both languages: the game's name and the languages' own names.
        string[] same = ["Zanplo", MenuTexts.Settings.EnglishName];
        // Labels without an ASCII letter, such as bare numbers, need no translation. The others
        // must carry a LocalizedText whose entry has an Arabic text, and a label with no
        // LocalizedText counts as missing.
        var missing = main.Runtime.AllObjects()
            .Select(o => o.GetComponent<Label>())
            .Where(l => l is not null && l.Text.Any(char.IsAsciiLetter) && !same.Contains(l.Text))
            .Where(l => l!.GetComponent<LocalizedText>() is not { } bound || !GameStrings.ArabicTable.ContainsKey(bound.entry))
            .Select(l => l!.Text)
            .ToList();
        Assert.Empty(missing);
        // Goes through the table itself, to reach texts that no label holds at this point.
        Assert.All(GameStrings.EnglishTable.Keys, k => Assert.True(GameStrings.ArabicTable.ContainsKey(k), k));
    }

    // The game is played with a mouse: its words speak of clicking, never of tapping or touching.
    [Fact]
    public void NoTextSpeaksOfTapping()
    {
        // Collects the public string constants of a type and then, by calling itself, those of its
        // public nested types. IsLiteral keeps const fields and leaves out static readonly ones.
        static IEnumerable<string> Consts(Type t) =>
            t.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
                .Where(f => f.IsLiteral && f.FieldType == typeof(string)).Select(f => (string)f.GetRawConstantValue()!)
                .Concat(t.GetNestedTypes().SelectMany(Consts));
        var texts = Consts(typeof(MenuTexts)).Concat(Consts(typeof(LevelTexts))).Concat(GameStrings.EnglishTable.Values);
        // The word boundaries match whole words only: "Tap" is caught in either case, "tape" is
        // not.
        var touchy = new System.Text.RegularExpressions.Regex(@"\b(tap|taps|tapped|tapping|touch|swipe)\b", System.Text.RegularExpressions.RegexOptions.IgnoreCase);
        Assert.DoesNotContain(texts, t => touchy.IsMatch(t));
        Assert.Equal("Click to open!", MenuTexts.Chests.Open);
    }

    /// <summary>
    /// Records text, direction and alignment, since a change of language touches all three. Entries
    /// are keyed by path, so that the same label can be found again in a later snapshot.
    /// </summary>
    private static Dictionary<string, (string, bool, HorizontalAlignment)> Snapshot(Runtime runtime)
    {
        var texts = new Dictionary<string, (string, bool, HorizontalAlignment)>();
        foreach (var o in runtime.AllObjects())
        {
            if (o.GetComponent<Label>() is { } l)
                texts[Path(o)] = (l.Text, l.RightToLeft, l.Alignment);
        }
        return texts;
    }

    /// <summary>
    /// Climbs to the root by recursion; below the root each step adds the name and the child index,
    /// as in Menu/Button#0, which keeps siblings of the same name apart.
    /// </summary>
    private static string Path(SceneObject o) => o.Parent is null ? o.Name : Path(o.Parent) + "/" + o.Name + "#" + IndexOf(o);

    /// <summary>
    /// Needs an object with a parent, which Path makes sure of by stopping at the root.
    /// </summary>
    private static int IndexOf(SceneObject o)
    {
        for (var i = 0; i < o.Parent!.ChildCount; i++)
        {
            if (o.Parent.GetChild(i) == o)
                return i;
        }
        return -1;
    }

    /// <summary>
    /// Puts each line together in drawing order: FirstRun and RunCount select its runs, and each
    /// run is a slice of the layout's code points. ConvertFromUtf32 is used because one code point
    /// can need two chars.
    /// </summary>
    private static List<string> Lines(TextLayout layout)
    {
        var lines = new List<string>();
        foreach (var line in layout.Lines)
        {
            var text = "";
            for (var r = line.FirstRun; r < line.FirstRun + line.RunCount; r++)
            {
                var run = layout.Runs[r];
                foreach (var cp in layout.Codepoints.Slice(run.Start, run.Length))
                    text += char.ConvertFromUtf32(cp);
            }
            lines.Add(text);
        }
        return lines;
    }

    /// <summary>
    /// Gives all characters the same width, half the font size, so that the tests can work out line
    /// breaks by hand: at size 10, twelve characters take 60.
    /// </summary>
    private sealed class HalfEm : ITextMeasurer
    {
        public float Advance(int codepoint, bool bold) => 0.5f;
    }
}
