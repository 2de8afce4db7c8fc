using System.Numerics;
using Zanplo.Engine.Rendering;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.UI;
using Zanplo.Game.Content;
using Zanplo.Game.Screens.Texts;

namespace Zanplo.Game.Screens;

/// <summary>
/// Arranges the level's display for the window's shape. In a portrait window the bar runs across
/// the top and the hint and shuffle buttons sit under the well, as built. In a window wider than
/// tall the board fills the height, so the bar becomes a card in a column left of the board and
/// the buttons stand in a column right of it. Either way it tells the interface where the well is
/// on the screen, so that a large interface scale never lays the display over it. In Arabic the
/// arrangement is reflected: the pause button at the right, the bar's card right of the board.
/// </summary>
public sealed class HudArrangement : Component
{
    /// <summary>The time's size in the landscape card, whose canvas units are fewer pixels than a portrait window's.</summary>
    public const float LandscapeTimeSize = 58;

    /// <summary>Space between the board's walls and a column, in canvas units.</summary>
    public const float Gap = 50;

    public RectTransform? bar;
    public RectTransform? pauseButton;
    public RectTransform? level;
    public RectTransform? timer;
    public Label? time;
    public RectTransform? counter;
    public RectTransform? hintButton;
    public RectTransform? stock;
    public RectTransform? shuffleButton;

    private RectTransform[] _parts = [];
    private Placement[] _portrait = [];
    private bool? _landscape;
    private bool _mirrored;

    private readonly record struct Placement(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size);

    protected override void OnStarted()
    {
        RectTransform?[] all = [bar, pauseButton, level, timer, counter, hintButton, stock, shuffleButton];
        _parts = [.. all.OfType<RectTransform>()];
        _portrait = [.. _parts.Select(p => new Placement(p.AnchorMin, p.AnchorMax, p.Pivot, p.AnchoredPosition, p.SizeDelta))];
        foreach (var part in new[] { bar, hintButton, stock, shuffleButton })
        {
            if (part is not null)
                part.StaysInside = true;
        }
        foreach (var part in _parts)
            part.KeepsClear = true;
        if (Runtime.GetSystem<UiSystem>() is { } ui)
            ui.Arranging += Arrange;
        Arrange(Runtime);
    }

    protected override void OnShown()
    {
        if (_parts.Length > 0 && Runtime.GetSystem<UiSystem>() is { } ui)
        {
            ui.Arranging -= Arrange;
            ui.Arranging += Arrange;
        }
    }

    protected override void OnHidden()
    {
        if (Runtime.GetSystem<UiSystem>() is { } ui)
        {
            ui.Arranging -= Arrange;
            ui.KeepClearArea = default;
        }
    }

    // The columns are anchored at the board's edges as shares of the window's width, which the
    // interface scale leaves alone, so a layout at any trial scale puts them beside the board.
    private void Arrange(Engine.Runtime runtime)
    {
        if (Camera.Main(runtime) is not { } camera)
            return;
        if (runtime.GetSystem<UiSystem>() is { } ui)
            ui.KeepClearArea = BoardFraming.WellScreenRect(camera);
        var screen = camera.ScreenSize;
        var mirrored = RtlMirror.IsWanted(runtime);
        if (!BoardFraming.IsLandscape(screen))
        {
            if (_landscape != false || mirrored != _mirrored)
            {
                Restore();
                Mirror(mirrored);
            }
            _landscape = false;
            return;
        }
        _landscape = true;

        var board = BoardFraming.BoardScreenRect(camera);
        var left = board.X / screen.X;
        var right = board.Right / screen.X;
        var top = new Vector2(0.5f, 0);

        bar?.Place(new Vector2(left, 0), new Vector2(-Gap, 80), new Vector2(470, 560), new Vector2(1, 0));
        level?.Place(top, new Vector2(0, 44), new Vector2(430, 70));
        timer?.Place(top, new Vector2(0, 128), new Vector2(430, 78));
        counter?.Place(top, new Vector2(0, 240), new Vector2(220, 104));
        pauseButton?.Place(top, new Vector2(0, 396), new Vector2(130, 130));
        if (time is not null)
            time.FontSize = LandscapeTimeSize;

        var column = new Vector2(right, 0.5f);
        var centre = new Vector2(0, 0.5f);
        hintButton?.Place(column, new Vector2(Gap + 10, -230), new Vector2(190, 190), centre);
        stock?.Place(column, new Vector2(Gap, 0), new Vector2(210, 96), centre);
        shuffleButton?.Place(column, new Vector2(Gap + 10, 230), new Vector2(190, 190), centre);
        Mirror(mirrored);
    }

    // The board stands in the middle of the window, so each part reflected across its parent's
    // middle lands on the other side of the board too.
    private void Mirror(bool mirrored)
    {
        _mirrored = mirrored;
        if (!mirrored)
            return;
        foreach (var part in _parts)
            RtlMirror.Mirror(part);
    }

    private void Restore()
    {
        if (time is not null)
            time.FontSize = LevelHud.TimeSize;
        for (var i = 0; i < _parts.Length; i++)
        {
            var (min, max, pivot, position, size) = _portrait[i];
            var part = _parts[i];
            part.AnchorMin = min;
            part.AnchorMax = max;
            part.Pivot = pivot;
            part.AnchoredPosition = position;
            part.SizeDelta = size;
        }
    }
}
