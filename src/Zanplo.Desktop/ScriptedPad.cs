using System.Globalization;
using Zanplo.Engine.Input;

namespace Zanplo.Desktop;

/// <summary>
/// A controller that exists only in a list of presses, for screenshots and checks on a machine
/// without one: ZANPLO_SCRIPTED_PAD holds "frame:Button" entries (such as "240:DPadRight
/// 270:A"), each button pressed in its frame and let go in the next. While it is set, it stands in
/// for any real controller. Not for players, so it is not in the options' help.
/// </summary>
internal sealed class ScriptedPad
{
    public const string Variable = "ZANPLO_SCRIPTED_PAD";
    public const string Name = "Scripted controller";

    private readonly (long Frame, GamepadButtons Button)[] _presses;

    private ScriptedPad((long, GamepadButtons)[] presses) => _presses = presses;

    /// <summary>The scripted controller of the environment, or null; entries that do not read are named in <paramref name="problem"/> and left out.</summary>
    public static ScriptedPad? FromEnvironment(out string? problem) => Parse(Environment.GetEnvironmentVariable(Variable), out problem);

    public static ScriptedPad? Parse(string? text, out string? problem)
    {
        problem = null;
        if (string.IsNullOrWhiteSpace(text))
            return null;
        var presses = new List<(long, GamepadButtons)>();
        var bad = new List<string>();
        foreach (var entry in text.Split([' ', ','], StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = entry.Split(':');
            if (parts.Length == 2 && long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frame)
                && Enum.TryParse<GamepadButtons>(parts[1], ignoreCase: true, out var button) && button != GamepadButtons.None
                && Enum.IsDefined(button))
                presses.Add((frame, button));
            else
                bad.Add(entry);
        }
        if (bad.Count > 0)
            problem = $"{Variable}: left out what does not read as frame:Button ({string.Join(' ', bad)})";
        return new ScriptedPad([.. presses]);
    }

    /// <summary>Writes the presses due at frame <paramref name="frame"/> into the queue, and lets go those of the frame before.</summary>
    public void Feed(GamepadQueue queue, long frame)
    {
        foreach (var (at, button) in _presses)
        {
            if (at == frame - 1)
                queue.Up(button);
        }
        foreach (var (at, button) in _presses)
        {
            if (at == frame)
                queue.Down(button);
        }
    }
}
