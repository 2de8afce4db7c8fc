using System.Numerics;
using Zanplo.Engine.Rendering;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.UI;
using Zanplo.Game.Content;

namespace Zanplo.Game.Screens;

/// <summary>
/// Arranges the level's display for the window's shape. In a portrait window the bar runs across
/// the top and the hint and shuffle buttons sit under the well, as built. In a window wider than
/// tall the board fills the height, so the bar becomes a card in a column left of the board and
/// the buttons stand in a column right of it. Either way it tells the interface where the well is
/// on the screen, so that a large interface scale never lays the display over it.
/// </summary>
public sealed class HudArrangement : Component
{
    /// <summary>Space between the board's walls and a column, in canvas units.</summary>
    public const float Gap = 80;

    /// <summary>Space kept between a column and the window's edge, in canvas units.</summary>
    public const float Margin = 30;

    public RectTransform? bar;
    public RectTransform? pauseButton;
    public RectTransform? level;
    public RectTransform? timer;
    public RectTransform? counter;
    public RectTransform? hintButton;
    public RectTransform? stock;
    public RectTransform? shuffleButton;

    private RectTransform[] _parts = [];
    private Placement[] _portrait = [];
    private bool? _landscape;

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
        Arrange();
    }

    protected override void Update() => Arrange();

    protected override void OnHidden()
    {
        if (Runtime.GetSystem<UiSystem>() is { } ui)
            ui.KeepClearArea = default;
    }

    private void Arrange()
    {
        if (Camera.Main(Runtime) is not { } camera || FindCanvas() is not { } canvas)
            return;
        if (Runtime.GetSystem<UiSystem>() is { } ui)
            ui.KeepClearArea = BoardFraming.WellScreenRect(camera);
        var landscape = BoardFraming.IsLandscape(camera.ScreenSize);
        if (!landscape)
        {
            if (_landscape != false)
                Restore();
            _landscape = false;
            return;
        }
        _landscape = true;

        var board = BoardFraming.BoardScreenRect(camera);
        var size = canvas.Size;
        var left = canvas.ScreenToCanvas(new Vector2(board.X, 0)).X;
        var right = canvas.ScreenToCanvas(new Vector2(board.Right, 0)).X;
        var top = new Vector2(0.5f, 0);
        var corner = Vector2.Zero;

        const float barWidth = 500;
        var barX = MathF.Max(left - Gap - barWidth / 2, Margin + barWidth / 2);
        bar?.Place(corner, new Vector2(barX, 80), new Vector2(barWidth, 560), top);
        level?.Place(top, new Vector2(0, 44), new Vector2(440, 70));
        timer?.Place(top, new Vector2(0, 144), new Vector2(440, 50));
        counter?.Place(top, new Vector2(0, 236), new Vector2(220, 104));
        pauseButton?.Place(top, new Vector2(0, 390), new Vector2(130, 130));

        const float columnWidth = 210;
        var columnX = MathF.Min(right + Gap + columnWidth / 2, size.X - Margin - columnWidth / 2);
        var middle = size.Y * 0.5f;
        var centre = new Vector2(0.5f, 0.5f);
        hintButton?.Place(corner, new Vector2(columnX, middle - 230), new Vector2(190, 190), centre);
        stock?.Place(corner, new Vector2(columnX, middle), new Vector2(210, 96), centre);
        shuffleButton?.Place(corner, new Vector2(columnX, middle + 230), new Vector2(190, 190), centre);
    }

    private void Restore()
    {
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

    private Canvas? FindCanvas()
    {
        for (var o = Owner.Parent; o is not null; o = o.Parent)
        {
            if (o.GetComponent<Canvas>() is { } canvas)
                return canvas;
        }
        return null;
    }
}
