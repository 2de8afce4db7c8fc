using System.Globalization;
using System.Numerics;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.Threading;
using Zanplo.Engine.UI;
using Zanplo.Game.Play.Replays;
using Zanplo.Game.Screens.Texts;
using static Zanplo.Game.Screens.Kit.ScreenKit;

namespace Zanplo.Game.Screens;

/// <summary>The replay list's parts, and the playback controls it opens.</summary>
public sealed record ReplayListParts(SceneObject Panel, ReplayListScreen Screen, Button Close, Button[] Watch, ReplayWatchBarParts Controls);

/// <summary>
/// "Watch": the kept replays, newest first (level, result, stars, date), each with a button that
/// plays it back over the game; the list is read from the data folder off the main thread each
/// time it is shown. While one plays, the list and the screen it was opened from are put away.
/// </summary>
public sealed class ReplayListScreen : Component
{
    public const int Rows = 8;

    public Label[][] rows = [];
    public Label? emptyLabel;

    /// <summary>The screen under the list, put away while a replay plays and shown again after.</summary>
    public SceneObject? openedFrom;

    private readonly string?[] _paths = new string?[Rows];

    protected override void OnShown()
    {
        for (var r = 0; r < rows.Length; r++)
            rows[r][0].Owner.Parent!.SetActive(false);
        emptyLabel?.Owner.SetActive(false);
        var folder = ReplayShelf.FolderOf(Runtime);
        if (folder is null)
        {
            ShowRows([]);
            return;
        }
        var log = Log;
        BackgroundWork.Of(Runtime).Run(() => ReplayShelf.List(folder, refusal => log.Info("Replay set aside from the list: " + refusal)), (kept, failure) =>
        {
            if (failure is not null)
                Log.Error($"The replays in {folder} could not be listed: {failure.Message}");
            if (!IsDestroyed && Owner.ActiveInHierarchy)
                ShowRows(kept ?? []);
        });
    }

    private void ShowRows(List<KeptReplay> kept)
    {
        for (var r = 0; r < rows.Length; r++)
        {
            var shown = r < kept.Count;
            rows[r][0].Owner.Parent!.SetActive(shown);
            _paths[r] = shown ? kept[r].Path : null;
            if (!shown)
                continue;
            var h = kept[r].Header;
            rows[r][0].Text = ((long)h.Start.LevelIndex + 1).ToString(CultureInfo.InvariantCulture);
            GameText.Set(rows[r][1], h.Result.Won ? MenuTexts.Stats.Won : MenuTexts.Stats.Lost);
            rows[r][2].Text = h.Result.Stars.ToString(CultureInfo.InvariantCulture);
            rows[r][3].Text = h.RecordedAt.ToLocalTime().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        }
        emptyLabel?.Owner.SetActive(kept.Count == 0);
    }

    /// <summary>Plays the replay of a row back; a file that cannot be played says so in a dialog.</summary>
    public void WatchRow(int row)
    {
        if (row < 0 || row >= _paths.Length || _paths[row] is not { } path || IWatchesReplays.Of(Runtime) is not { } watch)
            return;
        watch.Watch(path, refusal =>
        {
            Log.Info($"The replay {path} was not played: {refusal}");
            PlainDialog.ShowMessage(MenuTexts.Watch.Refused, null);
        });
    }

    private void PutAway()
    {
        Owner.SetActive(false);
        openedFrom?.SetActive(false);
    }

    /// <summary>Builds the list, hidden, and the playback controls on a canvas.</summary>
    public static ReplayListParts Build(SceneObject canvas, SceneObject openedFrom)
    {
        var root = Fill(canvas, "Replays").Owner;
        Backdrop(root, "Backdrop");
        var card = Card(root, new Vector2(940, 1300));
        Ribbon(card, MenuTexts.Watch.Title, Blue);
        var screen = root.AddComponent<ReplayListScreen>();
        screen.openedFrom = openedFrom;

        string[] heads = [MenuTexts.Stats.Level, MenuTexts.Watch.Result, MenuTexts.Watch.Stars, MenuTexts.Watch.Date];
        float[] columns = [-360, -205, -45, 135];
        float[] widths = [140, 160, 140, 200];
        var head = Box(card.Owner, "TableHead", new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(860, 80), new Vector2(0.5f, 0));
        for (var c = 0; c < heads.Length; c++)
            Text(Box(head.Owner, "Head" + c, Centre, new Vector2(columns[c], 0), new Vector2(widths[c], 80)), heads[c], 26, Soft, bold: true);
        screen.rows = new Label[Rows][];
        var buttons = new Button[Rows];
        var mirrored = new List<RectTransform>();
        for (var c = 0; c < heads.Length; c++)
            mirrored.Add(head.Owner.GetChild(c).GetComponent<RectTransform>()!);
        for (var r = 0; r < Rows; r++)
        {
            var row = Box(card.Owner, "Row" + r, new Vector2(0.5f, 0), new Vector2(0, 210 + r * 106), new Vector2(860, 96), new Vector2(0.5f, 0));
            Paint(row, Track.WithAlpha(r % 2 == 0 ? 0.08f : 0.03f), 48);
            screen.rows[r] = new Label[heads.Length];
            for (var c = 0; c < heads.Length; c++)
            {
                screen.rows[r][c] = Text(Box(row.Owner, "Cell" + c, Centre, new Vector2(columns[c], 0), new Vector2(widths[c], 80)), "", 30, Ink, bold: c == 0);
                mirrored.Add(screen.rows[r][c].Owner.GetComponent<RectTransform>()!);
            }
            var index = r;
            var watch = PillButton(row.Owner, "WatchButton", new Vector2(1, 0.5f), new Vector2(-95, 0), new Vector2(170, 80), Green, MenuTexts.Watch.Open, fontSize: 36);
            watch.Clicked += () => screen.WatchRow(index);
            buttons[r] = watch;
            mirrored.Add(watch.Owner.GetComponent<RectTransform>()!);
        }
        screen.emptyLabel = Text(Box(card.Owner, "Empty", new Vector2(0.5f, 0), new Vector2(0, 240), new Vector2(820, 160)), MenuTexts.Watch.Empty, 36, Soft);
        card.Owner.AddComponent<RtlMirror>(m => m.targets = mirrored);

        var close = PillButton(card.Owner, "CloseButton", new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(420, 130), Green, MenuTexts.Settings.Close, "close", 50);
        close.IsCancel = true;
        close.Clicked += () => root.SetActive(false);
        root.SetActive(false);

        var controls = ReplayWatchBar.Build(canvas);
        controls.Bar.returnTo = openedFrom;
        // The watching's start puts the list and the screen under it away; its end shows that screen again.
        controls.Root.AddComponent<ReplayListHider>(h => h.list = screen);
        return new ReplayListParts(root, screen, close, buttons, controls);
    }

    /// <summary>Puts the list away once a replay starts (its component is hidden with it, so another listens).</summary>
    internal sealed class ReplayListHider : Component
    {
        public ReplayListScreen? list;
        private IWatchesReplays? _watch;
        private Action? _started;

        protected override void OnStarted()
        {
            _watch = IWatchesReplays.Of(Runtime);
            _started = () => list?.PutAway();
            if (_watch is not null)
                _watch.Started += _started;
        }

        protected override void OnDestroyed()
        {
            if (_watch is not null)
                _watch.Started -= _started;
        }
    }
}
