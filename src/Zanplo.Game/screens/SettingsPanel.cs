using System.Numerics;
using Zanplo.Engine.Rendering;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.UI;
using Zanplo.Game.Play.Settings;
using Zanplo.Game.Screens.Texts;
using static Zanplo.Game.Screens.Kit.ScreenKit;

namespace Zanplo.Game.Screens;

/// <summary>The settings panel's parts, for the bindings of the scene.</summary>
public sealed record SettingsParts(SceneObject Panel, SettingScreen Screen, Backgrounds Picker, Button English, Button Arabic,
    Button Background, SceneObject WindowRows);

/// <summary>
/// Lays out the settings: a card of rows (a word on one side, its switch or buttons on the
/// other, mirrored in Arabic) and, over it, the background picker with one swatch per background.
/// Both start shown and hide themselves at their first frame, having read the store.
/// </summary>
public static class SettingsPanel
{
    private const float RowWidth = 780;
    private const float RowHeight = 96;
    private const float RowGap = 4;
    private const float RowStep = RowHeight + RowGap;
    private const float CardWidth = 900;

    // Below the last row: the folder's path (110 high, 4 below it), then the close button (130 high, 40 from the edge).
    private const float CardFoot = RowHeight + 4 + 110 + 130 + 40;

    public static SettingsParts Build(SceneObject canvas, IReadOnlyList<(string Name, Color Top, Color Bottom)> backgrounds)
    {
        var root = Fill(canvas, "Settings").Owner;
        Backdrop(root, "Backdrop");
        var card = Card(root, new Vector2(CardWidth, 0));
        Ribbon(card, MenuTexts.Settings.Title, Blue);
        var screen = root.AddComponent<SettingScreen>();

        var y = 120f;
        screen.musicToggle = SwitchRow(card.Owner, "Music", MenuTexts.Settings.Music, "music", y);
        screen.sfxToggle = SwitchRow(card.Owner, "Sound", MenuTexts.Settings.Sound, "sound-on", y += RowStep);
        // The desktop has no vibrator: a vibration shakes the camera instead, and says so.
        screen.viberationToggle = SwitchRow(card.Owner, "Vibration", MenuTexts.Settings.Shake, "shake", y += RowStep);

        // The desktop's own ways to play: each row stores its setting and shows it whenever it is in sight.
        ChoiceRow(card.Owner, "RelaxedTime", MenuTexts.Settings.Countdown, StoredSettings.Countdown, CountdownEntry, y += RowStep);
        StoredSwitchRow(card.Owner, "DoubleClick", MenuTexts.Settings.DoubleClick, "double-click", StoredSettings.DoubleClick, y += RowStep);
        StoredSwitchRow(card.Owner, "CalmMotion", MenuTexts.Settings.CalmMotion, "calm", StoredSettings.CalmMotion, y += RowStep);
        StoredSwitchRow(card.Owner, "HoverNames", MenuTexts.Settings.HoverNames, "name-tag", StoredSettings.HoverNames, y += RowStep);

        var statsRow = Row(card.Owner, "StatisticsRow", MenuTexts.Settings.Statistics, y += RowStep);
        var openStats = PillButton(statsRow.Owner, "StatisticsButton", new Vector2(1, 0.5f), Vector2.Zero, new Vector2(250, 90), Green, MenuTexts.Settings.OpenStatistics, null, 36);
        MirrorWith(statsRow, openStats);

        var windowRows = RectTransform.AddChild(card.Owner, "WindowRows").Stretch().Owner;
        screen.windowRows = windowRows;
        screen.fullScreenToggle = SwitchRow(windowRows, "FullScreen", MenuTexts.Settings.FullScreen, "full-screen", y += RowStep);
        var scaleRow = Row(windowRows, "InterfaceScale", MenuTexts.Settings.InterfaceSize, y += RowStep);
        screen.interfaceScaleCaption = scaleRow.Owner.GetComponentInChildren<Label>(includeInactive: true)!.GetComponent<RectTransform>();
        // Under the words, while the window holds some panel below the chosen size.
        var limit = Text(RectTransform.AddChild(scaleRow.Owner, "Limit").Stretch(40, 58, 330, 4), "", 26, Soft, align: HorizontalAlignment.Left);
        screen.interfaceLimitLabel = limit;
        var smaller = SmallButton(scaleRow.Owner, "Smaller", "–", -250);
        var scaleValue = Box(scaleRow.Owner, "Value", new Vector2(1, 0.5f), new Vector2(-170, 0), new Vector2(140, 80), new Vector2(0.5f, 0.5f));
        screen.interfaceScaleLabel = Text(scaleValue, "100%", 40, Ink, bold: true);
        var larger = SmallButton(scaleRow.Owner, "Larger", "+", -10);
        smaller.Owner.AddComponent<ButtonTip>(t => t.entry = MenuTexts.Tips.Smaller);
        larger.Owner.AddComponent<ButtonTip>(t => t.entry = MenuTexts.Tips.Larger);
        smaller.Clicked += () => screen.StepInterfaceScale(-1);
        larger.Clicked += () => screen.StepInterfaceScale(1);
        MirrorWith(scaleRow, limit, smaller, scaleValue, larger);

        var backgroundRow = Row(card.Owner, "Background", MenuTexts.Settings.Background, y += RowStep);
        // The chosen background's colours and its name.
        var chooser = PillButton(backgroundRow.Owner, "ChooseButton", new Vector2(1, 0.5f), Vector2.Zero, new Vector2(300, 90), Blue, "", null, 34);
        var swatch = Box(chooser.Owner, "Swatch", new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(58, 58), new Vector2(0, 0.5f));
        var swatchImage = Paint(swatch, Color.White, 29);
        swatchImage.Outline = 5;
        swatchImage.OutlineColor = Color.White;
        var backgroundName = chooser.Owner.GetComponentInChildren<Label>(includeInactive: true)!;
        backgroundName.GetComponent<RectTransform>()!.Stretch(86, 0, 18, 0);
        MirrorParts(chooser, swatch, backgroundName);
        chooser.Owner.AddComponent<ButtonTip>(t => t.entry = MenuTexts.Settings.ChooseBackground);
        MirrorWith(backgroundRow, chooser);

        var languageRow = Row(card.Owner, "Language", MenuTexts.Settings.Language, y += RowStep);
        // Wide enough that each name keeps to one line at the legible floor of a small window.
        var english = PillButton(languageRow.Owner, "EnglishButton", new Vector2(1, 0.5f), new Vector2(-250, 0), new Vector2(240, 90), Green, MenuTexts.Settings.EnglishName, null, 34);
        var arabic = PillButton(languageRow.Owner, "ArabicButton", new Vector2(1, 0.5f), Vector2.Zero, new Vector2(240, 90), Green, MenuTexts.Settings.ArabicName, null, 38);
        // The language's own name reads the same in both languages, so it is shaped once.
        arabic.Owner.GetComponentInChildren<Label>(includeInactive: true)!.Owner.AddComponent<FixArabic>();
        MarkChosen(english, GameStrings.English);
        MarkChosen(arabic, GameStrings.Arabic);
        MirrorWith(languageRow, english, arabic);

        var progressRow = Row(windowRows, "ProgressFile", MenuTexts.Settings.Progress, y += RowStep);
        var export = PillButton(progressRow.Owner, "ExportButton", new Vector2(1, 0.5f), new Vector2(-200, 0), new Vector2(190, 90), Green, MenuTexts.Settings.Export, null, 34);
        var import = PillButton(progressRow.Owner, "ImportButton", new Vector2(1, 0.5f), Vector2.Zero, new Vector2(190, 90), Orange, MenuTexts.Settings.Import, null, 34);
        MirrorWith(progressRow, export, import);
        export.Clicked += screen.ExportProgress;
        import.Clicked += screen.ImportProgress;

        var folderRow = Row(windowRows, "SaveFolder", MenuTexts.Settings.SaveFolder, y += RowStep);
        var open = PillButton(folderRow.Owner, "OpenFolderButton", new Vector2(1, 0.5f), Vector2.Zero, new Vector2(300, 90), Blue, MenuTexts.Settings.OpenFolder, null, 34);
        MirrorWith(folderRow, open);
        var path = Box(windowRows, "SaveFolderPath", new Vector2(0.5f, 0), new Vector2(0, y + RowHeight + 4), new Vector2(RowWidth, 110), new Vector2(0.5f, 0));
        screen.dataFolderLabel = Text(path, "", 28, Soft);
        open.Clicked += screen.OpenDataFolder;
        // The card grows with its rows, so that a new row needs no other change.
        card.SizeDelta = new Vector2(CardWidth, y + CardFoot);

        var close = PillButton(card.Owner, "CloseButton", new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(420, 130), Blue, MenuTexts.Settings.Close, "close", 50);
        close.IsCancel = true;
        close.Clicked += () => root.SetActive(false);

        var picker = BuildPicker(canvas, backgrounds, swatchImage, backgroundName);
        var statistics = StatsScreen.Build(canvas);
        openStats.Clicked += () => statistics.Panel.SetActive(true);
        chooser.Clicked += () => picker.Owner.SetActive(true);
        screen.musicToggle.Changed += screen.SetMusicOn;
        screen.sfxToggle.Changed += screen.SetSFXOn;
        screen.viberationToggle.Changed += screen.SetViberationOn;
        screen.fullScreenToggle.Changed += screen.SetFullScreen;
        english.Clicked += () => screen.setSelectedLocale(GameStrings.English);
        arabic.Clicked += () => screen.setSelectedLocale(GameStrings.Arabic);
        return new SettingsParts(root, screen, picker, english, arabic, chooser, windowRows);
    }

    /// <summary>A second music switch, a round button that shows a cross while the music is off.</summary>
    public static Toggle MusicButton(SceneObject parent, Vector2 anchor, Vector2 offset)
    {
        var rect = Box(parent, "MusicToggle", anchor, offset, new Vector2(110, 110));
        Paint(rect, Blue, 55, 8).Outline = 5;
        rect.Owner.GetComponent<Image>()!.OutlineColor = Color.White;
        Icon(rect.Owner, "music", Centre, Vector2.Zero, 60);
        var toggle = rect.Owner.AddComponent<Toggle>();
        OffMark(rect.Owner, toggle, 46);
        return toggle;
    }

    // The chosen language's button is filled and ticked; the other is a plain outline.
    private static void MarkChosen(Button button, string code)
    {
        // A tick on the button's corner, clear of its words.
        var tick = Box(button.Owner, "LanguageTick", new Vector2(1, 0), new Vector2(8, -8), new Vector2(44, 44), new Vector2(1, 0));
        Paint(tick, Green, 22, 4).Outline = 4;
        tick.Owner.GetComponent<Image>()!.OutlineColor = Color.White;
        Icon(tick.Owner, "check", Centre, Vector2.Zero, 30);
        MirrorParts(button, tick);
        button.Owner.AddComponent<ButtonTip>(t => t.entry = MenuTexts.Settings.Language);
        button.Owner.AddComponent<ChosenLanguage>(c =>
        {
            c.code = code;
            c.face = button.GetComponent<Image>();
            c.caption = button.Owner.GetComponentInChildren<Label>(includeInactive: true);
            c.tick = tick.Owner;
            c.chosenFace = Green;
            c.plainFace = Paper;
            c.plainInk = Ink;
        });
    }

    private static Backgrounds BuildPicker(SceneObject canvas, IReadOnlyList<(string Name, Color Top, Color Bottom)> backgrounds, Image swatch, Label swatchName)
    {
        var root = Fill(canvas, "BackgroundPicker").Owner;
        Backdrop(root, "Backdrop");
        var card = Card(root, new Vector2(900, 1000));
        Ribbon(card, MenuTexts.Settings.ChooseBackground, Orange);
        var picker = root.AddComponent<Backgrounds>();
        var group = root.AddComponent<ToggleGroup>();
        var toggles = new Toggle[backgrounds.Count];
        for (var i = 0; i < backgrounds.Count; i++)
        {
            var (name, top, bottom) = backgrounds[i];
            var at = new Vector2(i % 2 == 0 ? -200 : 200, 150 + i / 2 * 330);
            var tile = Box(card.Owner, "Background" + i, new Vector2(0.5f, 0), at, new Vector2(340, 300), new Vector2(0.5f, 0));
            var frame = Paint(tile, Track, 36);
            var sky = Box(tile.Owner, "Sky", new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(300, 200), new Vector2(0.5f, 0));
            Paint(sky, top, 26);
            Paint(Box(sky.Owner, "Ground", new Vector2(0.5f, 1), Vector2.Zero, new Vector2(300, 90), new Vector2(0.5f, 1)), bottom, 26);
            Text(Box(tile.Owner, "Name", new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(300, 60), new Vector2(0.5f, 1)), name, 38, Ink, bold: true);
            var check = Box(tile.Owner, "Chosen", new Vector2(1, 0), new Vector2(10, -10), new Vector2(84, 84), new Vector2(1, 0));
            Paint(check, Green, 42, 6);
            Icon(check.Owner, "check", Centre, Vector2.Zero, 50);
            var toggle = tile.Owner.AddComponent<Toggle>(t => t.Checkmark = check.Owner);
            // In Arabic the first swatch is at the right and each tick on its tile's other corner.
            MirrorParts(tile, tile, check);
            toggle.Group = group;
            toggles[i] = toggle;
            toggle.Changed += on =>
            {
                if (on)
                {
                    swatch.Color = top;
                    GameText.Set(swatchName, name);
                }
            };
            frame.Owner.AddComponent<ChosenFrame>(c =>
            {
                c.toggle = toggle;
                c.frame = frame;
            });
        }
        picker.backgroundToggles = toggles;
        var close = PillButton(card.Owner, "CloseButton", new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(420, 130), Orange, MenuTexts.Settings.Close, "close", 50);
        close.IsCancel = true;
        close.Clicked += () => root.SetActive(false);
        // The chosen swatch on the settings row shows the stored background from the start.
        picker.showBackground = i =>
        {
            swatch.Color = backgrounds[i].Top;
            GameText.Set(swatchName, backgrounds[i].Name);
        };
        return picker;
    }

    private static RectTransform Row(SceneObject parent, string name, string caption, float y)
    {
        // Anchor and pivot are both at the top centre, so y is the distance from the parent's top
        // to the row's top.
        var row = Box(parent, name, new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(RowWidth, RowHeight), new Vector2(0.5f, 0));
        Paint(row, Track.WithAlpha(0.06f), RowHeight / 2);
        // The right margin of 330 keeps the words 30 units clear of a 300-wide button at the row's
        // end. SwitchRow replaces these margins with its own.
        var words = Text(RectTransform.AddChild(row.Owner, "Caption").Stretch(40, 0, 330, 0), caption, 42, Ink, bold: true, HorizontalAlignment.Left);
        // Creates the row's mirror with only the words in it; MirrorWith looks this component up
        // and adds the controls.
        MirrorParts(row, words);
        return row;
    }

    // The row's parts beside its words, reflected with them while Arabic is shown.
    private static void MirrorWith(RectTransform row, params Component[] parts)
    {
        // The row must come from Row: on a rectangle without an RtlMirror this lookup gives null
        // and the next use throws.
        var targets = row.Owner.GetComponent<RtlMirror>()!.targets;
        foreach (var part in parts)
            targets.Add(part.GetComponent<RectTransform>()!);
    }

    /// <summary>The words for a countdown choice, an entry of the string table.</summary>
    public static string CountdownEntry(RelaxedTime value) => value switch
    {
        RelaxedTime.OneAndHalf => MenuTexts.Settings.TimeOneAndHalf,
        RelaxedTime.Double => MenuTexts.Settings.TimeDouble,
        RelaxedTime.NoClock => MenuTexts.Settings.TimeNoClock,
        _ => MenuTexts.Settings.TimeNormal,
    };

    // A row whose switch is a stored switch: the switch shows it and stores the player's flips.
    private static Toggle StoredSwitchRow(SceneObject parent, string name, string caption, string icon, SwitchSetting setting, float y)
    {
        var toggle = SwitchRow(parent, name, caption, icon, y);
        var bound = toggle.Owner.AddComponent<SettingSwitch>(s =>
        {
            s.toggle = toggle;
            s.setting = setting;
        });
        toggle.Changed += bound.Set;
        return toggle;
    }

    // A row whose button steps a stored choice on and names the stored one.
    private static void ChoiceRow<T>(SceneObject parent, string name, string caption, ChoiceSetting<T> setting, Func<T, string> entryFor, float y)
        where T : struct, Enum
    {
        var row = Row(parent, name, caption, y);
        var button = PillButton(row.Owner, name + "Button", new Vector2(1, 0.5f), Vector2.Zero, new Vector2(300, 90), Orange, entryFor(setting.Default), null, 34);
        var bound = button.Owner.AddComponent<SettingChoice<T>>(c =>
        {
            c.label = button.Owner.GetComponentInChildren<Label>(includeInactive: true);
            c.setting = setting;
            c.entryFor = entryFor;
        });
        button.Clicked += bound.Step;
        MirrorWith(row, button);
    }

    private static Toggle SwitchRow(SceneObject parent, string name, string caption, string icon, float y)
    {
        var row = Row(parent, name, caption, y);
        // Moves the caption Row has just made, the only label in the row at this point. The left
        // margin of 130 clears the badge, which ends at 20 + 90 = 110, and the right one of 200
        // clears the 140-wide switch; the words keep 780 - 130 - 200 = 450 units.
        row.Owner.GetComponentInChildren<Label>(includeInactive: true)!.Owner.GetComponent<RectTransform>()!.Stretch(130, 0, 200, 0);
        var badge = Box(row.Owner, "Icon", new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(90, 90));
        Paint(badge, Blue, 45);
        Icon(badge.Owner, icon, Centre, Vector2.Zero, 54);
        var track = Box(row.Owner, "Switch", new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(140, 76));
        var trackImage = Paint(track, Track, 38);
        var knob = Box(track.Owner, "Knob", new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(60, 60));
        Paint(knob, Color.White, 30, 5);
        // The toggle sits on the row itself, so the parts that picture its state, on the badge and
        // the track, are handed a reference to it.
        var toggle = row.Owner.AddComponent<Toggle>();
        OffMark(badge.Owner, toggle, 40);
        track.Owner.AddComponent<SwitchLook>(s =>
        {
            s.toggle = toggle;
            s.track = trackImage;
            s.knob = knob;
        });
        MirrorWith(row, badge, track);
        return toggle;
    }

    // A pink cross at the corner of a switch's icon, shown while the switch is off.
    private static void OffMark(SceneObject parent, Toggle toggle, float size)
    {
        var mark = Icon(parent, "close", new Vector2(1, 1), new Vector2(8, 8), size, Pink);
        // Icon takes no pivot, so it is set afterwards, to place the mark by its lower right
        // corner.
        mark.Owner.GetComponent<RectTransform>()!.Pivot = new Vector2(1, 1);
        // ToggleInvert switches off the mark's image, not its object, so its Update keeps running
        // and can show the cross again.
        mark.Owner.AddComponent<ToggleInvert>(t => t.toggle = toggle);
        // The mark is its own mirror target, so it changes corners within the badge, while the
        // row's mirror moves the badge separately.
        MirrorParts(mark, mark);
    }

    private static Button SmallButton(SceneObject parent, string name, string caption, float x)
    {
        // The pivot is on the right edge, so x is the gap between the button's right side and the
        // row's: -10 leaves 10 units.
        var rect = Box(parent, name, new Vector2(1, 0.5f), new Vector2(x, 0), new Vector2(90, 90), new Vector2(1, 0.5f));
        Paint(rect, Blue, 45, 6);
        Text(Fill(rect.Owner, "Caption"), caption, 56, Color.White, bold: true).Shadow = true;
        return rect.Owner.AddComponent<Button>();
    }
}

/// <summary>Outlines a background's tile while it is the chosen one.</summary>
public sealed class ChosenFrame : Component
{
    /// <summary>
    /// Both fields are set by BuildPicker; while either is null, Update leaves the tile as it is.
    /// </summary>
    public Toggle? toggle;
    public Image? frame;

    protected override void Update()
    {
        if (toggle is null || frame is null)
            return;
        // Read every frame rather than on Changed, because the stored background is selected
        // without notification and its tile needs the outline as well.
        frame.Outline = toggle.IsOn ? 8 : 0;
        frame.OutlineColor = Green;
    }
}
