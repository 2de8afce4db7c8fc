using Zanplo.Engine.Scenes;
using Zanplo.Engine.UI;
using Zanplo.Game.Play;
using Zanplo.Game.Screens.Texts;

namespace Zanplo.Game.Screens;

/// <summary>
/// The time to the next daily board on the UTC clock, "Next board in 5:12:09", rewritten when its second
/// changes (so a shown menu makes one text a second, none in between).
/// </summary>
public sealed class DailyCountdown : Component
{
    public Label? label;

    private long _shownSecond = -1;

    protected override void OnShown()
    {
        _shownSecond = -1;
        Update();
    }

    protected override void Update()
    {
        if (label is null)
            return;
        var left = DailyBoard.UntilNext(DailyClock.Of(Runtime).Now);
        // Counted up to the whole second, so the board turns as the text reaches 0:00:00.
        var second = (long)Math.Ceiling(left.TotalSeconds);
        if (second == _shownSecond)
            return;
        _shownSecond = second;
        GameText.Set(label, MenuTexts.Menu.NextBoard, Format(second));
    }

    /// <summary>Hours, then minutes and seconds of two digits: "5:12:09", "0:00:59".</summary>
    public static string Format(long seconds) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{seconds / 3600}:{seconds / 60 % 60:00}:{seconds % 60:00}");
}
