using System.Globalization;
using System.Numerics;
using Zanplo.Engine.Rendering;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.UI;
using Zanplo.Game.Play;
using Zanplo.Game.Play.Settings;
using Zanplo.Game.Screens.Texts;
using static Zanplo.Game.Screens.Kit.ScreenKit;

namespace Zanplo.Game.Screens;

/// <summary>The statistics panel's parts, for the bindings of the scene.</summary>
public sealed record StatsParts(SceneObject Panel, StatsScreen Screen, Button Close, Button Watch, ReplayListParts Replays);

/// <summary>
/// The statistics panel: levels won and lost, hints and shuffles used, a chart of the stars of
/// the last levels played, and a table of the levels played last with their wins, best and
/// average time left and best stars. Filled from the statistics each time it is shown.
/// </summary>
public sealed class StatsScreen : Component
{
    public const int TableRows = 6;
    public const float ChartHeight = 190;

    public Label? wonLabel;
    public Label? lostLabel;
    public Label? hintsLabel;
    public Label? shufflesLabel;
    public RectTransform[] bars = [];
    public Label[][] rows = [];
    public Label? emptyLabel;

    /// <summary>The texts of one table row: level number, wins of plays, best and average time left, best stars.</summary>
    public static string[] RowTexts(int index, LevelStats l) =>
    [
        ((long)index + 1).ToString(CultureInfo.InvariantCulture),
        l.Won.ToString(CultureInfo.InvariantCulture) + " / " + Saturating.Add(l.Won, l.Lost).ToString(CultureInfo.InvariantCulture),
        l.Won > 0 ? GameManager.FormatTime(l.BestTimeLeft) : "–",
        l.Won > 0 ? GameManager.FormatTime(l.AverageTimeLeft) : "–",
        l.BestStars.ToString(CultureInfo.InvariantCulture),
    ];

    protected override void OnShown()
    {
        var stats = PlayStats.Of(Runtime);
        if (!stats.IsRead)
        {
            // Shown before the file's counts arrived: fill in again once they have.
            stats.FileRead -= RefillWhenRead;
            stats.FileRead += RefillWhenRead;
        }
        Show(wonLabel, stats.TotalWon);
        Show(lostLabel, stats.TotalLost);
        Show(hintsLabel, stats.HintsUsed);
        Show(shufflesLabel, stats.ShufflesUsed);

        var recent = stats.RecentStars;
        var top = Math.Max(1, recent.Count == 0 ? 1 : recent.Max());
        for (var i = 0; i < bars.Length; i++)
        {
            // The newest level is the rightmost bar.
            var at = recent.Count - bars.Length + i;
            var stars = at >= 0 ? recent[at] : -1;
            bars[i].Owner.SetActive(stars >= 0);
            if (stars >= 0)
                bars[i].SizeDelta = new Vector2(bars[i].SizeDelta.X, MathF.Max(6, ChartHeight * stars / top));
        }

        var last = stats.Levels.OrderByDescending(p => p.Key).Take(rows.Length).ToList();
        for (var r = 0; r < rows.Length; r++)
        {
            var shown = r < last.Count;
            rows[r][0].Owner.Parent!.SetActive(shown);
            if (!shown)
                continue;
            var texts = RowTexts(last[r].Key, last[r].Value);
            for (var c = 0; c < texts.Length; c++)
                rows[r][c].Text = texts[c];
        }
        emptyLabel?.Owner.SetActive(stats.Levels.Count == 0);
    }

    private void RefillWhenRead()
    {
        if (!IsDestroyed && Owner.ActiveInHierarchy)
            OnShown();
    }

    private static void Show(Label? label, int value)
    {
        if (label is not null)
            label.Text = value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Builds the panel, hidden, on a canvas; its close button hides it again.</summary>
    public static StatsParts Build(SceneObject canvas)
    {
        var root = Fill(canvas, "Statistics").Owner;
        Backdrop(root, "Backdrop");
        var card = Card(root, new Vector2(940, 1560));
        Ribbon(card, MenuTexts.Stats.Title, Green);
        var screen = root.AddComponent<StatsScreen>();

        screen.wonLabel = Tile(card.Owner, "Won", MenuTexts.Stats.Won, -330, Green);
        screen.lostLabel = Tile(card.Owner, "Lost", MenuTexts.Stats.Lost, -110, Pink);
        screen.hintsLabel = Tile(card.Owner, "Hints", MenuTexts.Stats.Hints, 110, Orange);
        screen.shufflesLabel = Tile(card.Owner, "Shuffles", MenuTexts.Stats.Shuffles, 330, Blue);

        Text(Box(card.Owner, "ChartTitle", new Vector2(0.5f, 0), new Vector2(0, 350), new Vector2(820, 56)), MenuTexts.Stats.Chart, 38, Ink, bold: true);
        var chart = Box(card.Owner, "Chart", new Vector2(0.5f, 0), new Vector2(0, 410), new Vector2(820, ChartHeight + 30), new Vector2(0.5f, 0));
        Paint(chart, Track.WithAlpha(0.06f), 24);
        var bars = new RectTransform[PlayStats.RecentCount];
        var step = 780f / bars.Length;
        for (var i = 0; i < bars.Length; i++)
        {
            var bar = Box(chart.Owner, "Bar" + i, new Vector2(0, 1), new Vector2(20 + i * step + step / 2, -15), new Vector2(step - 10, 6), new Vector2(0.5f, 1));
            Paint(bar, Orange, 8);
            bars[i] = bar;
        }
        screen.bars = bars;

        string[] heads = [MenuTexts.Stats.Level, MenuTexts.Stats.Wins, MenuTexts.Stats.Best, MenuTexts.Stats.Average, MenuTexts.Stats.Stars];
        float[] columns = [-330, -170, 0, 170, 330];
        // Three lines' room for a heading such as "Best time left", which a small window's legible floor wraps word by word.
        var head = Box(card.Owner, "TableHead", new Vector2(0.5f, 0), new Vector2(0, 646), new Vector2(820, 156), new Vector2(0.5f, 0));
        for (var c = 0; c < heads.Length; c++)
            Text(Box(head.Owner, "Head" + c, new Vector2(0.5f, 0.5f), new Vector2(columns[c], 0), new Vector2(160, 156)), heads[c], 28, Soft, bold: true);
        screen.rows = new Label[TableRows][];
        for (var r = 0; r < TableRows; r++)
        {
            var row = Box(card.Owner, "Row" + r, new Vector2(0.5f, 0), new Vector2(0, 806 + r * 86), new Vector2(820, 76), new Vector2(0.5f, 0));
            Paint(row, Track.WithAlpha(r % 2 == 0 ? 0.08f : 0.03f), 38);
            screen.rows[r] = new Label[heads.Length];
            for (var c = 0; c < heads.Length; c++)
                screen.rows[r][c] = Text(Box(row.Owner, "Cell" + c, new Vector2(0.5f, 0.5f), new Vector2(columns[c], 0), new Vector2(160, 76)), "", 36, Ink, bold: c == 0);
        }
        screen.emptyLabel = Text(Box(card.Owner, "Empty", new Vector2(0.5f, 0), new Vector2(0, 830), new Vector2(820, 80)), MenuTexts.Stats.Empty, 36, Soft);

        // In Arabic the tiles, the table's columns and the chart read from the right: the last level's bar at the left.
        var mirrored = new[] { screen.wonLabel, screen.lostLabel, screen.hintsLabel, screen.shufflesLabel }
            .Select(count => count!.Owner.Parent!.GetComponent<RectTransform>()!).ToList();
        mirrored.AddRange(bars);
        for (var c = 0; c < heads.Length; c++)
            mirrored.Add(head.Owner.GetChild(c).GetComponent<RectTransform>()!);
        foreach (var cells in screen.rows)
            mirrored.AddRange(cells.Select(cell => cell.Owner.GetComponent<RectTransform>()!));
        var watch = PillButton(card.Owner, "WatchButton", new Vector2(0.5f, 1), new Vector2(-220, -50), new Vector2(400, 130), Blue, MenuTexts.Watch.Open, "play", 50);
        var close = PillButton(card.Owner, "CloseButton", new Vector2(0.5f, 1), new Vector2(220, -50), new Vector2(400, 130), Green, MenuTexts.Settings.Close, "close", 50);
        mirrored.Add(watch.Owner.GetComponent<RectTransform>()!);
        mirrored.Add(close.Owner.GetComponent<RectTransform>()!);
        card.Owner.AddComponent<RtlMirror>(m => m.targets = mirrored);

        close.IsCancel = true;
        close.Clicked += () => root.SetActive(false);
        root.SetActive(false);
        var replays = ReplayListScreen.Build(canvas, root);
        watch.Clicked += () => replays.Panel.SetActive(true);
        return new StatsParts(root, screen, close, watch, replays);
    }

    private static Label Tile(SceneObject card, string name, string caption, float x, Color colour)
    {
        var tile = Box(card, name, new Vector2(0.5f, 0), new Vector2(x, 126), new Vector2(204, 214), new Vector2(0.5f, 0));
        Paint(tile, colour.WithAlpha(0.14f), 30);
        var number = Text(Box(tile.Owner, "Count", new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(180, 84), new Vector2(0.5f, 0)), "0", 72, colour, bold: true);
        // Two lines' room: "Shuffles used" wraps, and a small window's legible floor makes the lines
        // taller; a little wider than the tile and in the regular weight, so "Shuffles" stays whole there.
        Text(Box(tile.Owner, "Caption", new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(216, 104), new Vector2(0.5f, 1)), caption, 28, Ink);
        return number;
    }
}
