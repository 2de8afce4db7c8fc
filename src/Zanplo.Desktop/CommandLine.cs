using System.Globalization;
using Zanplo.Engine.Diagnostics;
using Zanplo.Game.Play.Settings;

namespace Zanplo.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record DesktopOptions
{
    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    public int? Seed { get; init; }
    public string? DataDirectory { get; init; }
    public bool Headless { get; init; }
    public string? Scene { get; init; }
    public int? Level { get; init; }
    public bool FreeMode { get; init; }
    public bool Bot { get; init; }
    public string? ReportPath { get; init; }

    /// <summary>A replay file to play again: re-run headless and checked with --headless, watched in the window without.</summary>
    public string? ReplayPath { get; init; }
    public bool ShowHelp { get; init; }

    /// <summary>Size of the window at start, in pixels; null opens it as it was left, or at the first window's size.</summary>
    public (int Width, int Height)? Window { get; init; }

    /// <summary>The player's interface scale on top of fitting the window.</summary>
    public float UiScale { get; init; } = 1f;

    /// <summary>The companion server to use instead of the embedded one (or the one services.json names).</summary>
    public Uri? Server { get; init; }

    /// <summary>Every online service off: each fails quietly and the game plays on.</summary>
    public bool Offline { get; init; }

    /// <summary>The window's frame-rate cap; 0 runs as fast as the frames allow.</summary>
    public int FrameRate { get; init; } = 60;

    /// <summary>Where a JSON line per second of frame figures goes; null keeps none.</summary>
    public string? StatsPath { get; init; }

    /// <summary>Every log line on the console too, not only the problems.</summary>
    public bool Verbose { get; init; }

    /// <summary>What of the log the console shows: problems, the level reports when a report was asked for, or all.</summary>
    public ConsoleEcho ConsoleEcho =>
        Verbose ? ConsoleEcho.Everything
        : ReportPath is null ? ConsoleEcho.Problems
        : ConsoleEcho.Problems | ConsoleEcho.Reports;
}

public sealed class CommandLineException(string message) : Exception(message);

/// <summary>Parses `--name value` and `--name=value` options; anything unknown or malformed is an error.</summary>
public static class CommandLine
{
    public const string Usage =
        "usage: zanplo [--frames N] [--screenshot FILE] [--seed S] [--data-dir DIR] [--headless] [--scene NAME]\n" +
        "              [--level I] [--free] [--bot] [--report FILE] [--window WxH] [--ui-scale F]\n" +
        "              [--fps N] [--stats FILE] [--server URL] [--offline] [--replay FILE] [--verbose] [--help]";

    /// <summary>The highest frame-rate cap; 0 lifts the cap.</summary>
    public const int MaxFrameRate = 1000;

    private static readonly Dictionary<string, Func<DesktopOptions, string, string, DesktopOptions>> s_valued = new(StringComparer.Ordinal)
    {
        ["--frames"] = (o, n, v) => o with { Frames = PositiveInt(n, v) },
        ["--screenshot"] = (o, n, v) => o with { ScreenshotPath = NonEmpty(n, v) },
        ["--seed"] = (o, n, v) => o with { Seed = Int(n, v) },
        ["--data-dir"] = (o, n, v) => o with { DataDirectory = NonEmpty(n, v) },
        ["--level"] = (o, n, v) => o with { Level = LevelIndex(n, v) },
        ["--report"] = (o, n, v) => o with { ReportPath = NonEmpty(n, v) },
        ["--scene"] = (o, n, v) => o with { Scene = NonEmpty(n, v) },
        ["--window"] = (o, n, v) => o with { Window = Size(n, v) },
        ["--ui-scale"] = (o, n, v) => o with { UiScale = Scale(n, v) },
        ["--fps"] = (o, n, v) => o with { FrameRate = FrameRate(n, v) },
        ["--stats"] = (o, n, v) => o with { StatsPath = NonEmpty(n, v) },
        ["--server"] = (o, n, v) => o with { Server = ServerAddress(n, v) },
        ["--replay"] = (o, n, v) => o with { ReplayPath = NonEmpty(n, v) },
    };

    private static readonly Dictionary<string, Func<DesktopOptions, DesktopOptions>> s_flags = new(StringComparer.Ordinal)
    {
        ["--free"] = o => o with { FreeMode = true },
        ["--bot"] = o => o with { Bot = true },
        ["--headless"] = o => o with { Headless = true },
        ["--offline"] = o => o with { Offline = true },
        ["--verbose"] = o => o with { Verbose = true },
        ["--help"] = o => o with { ShowHelp = true },
        ["-h"] = o => o with { ShowHelp = true },
    };

    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var options = new DesktopOptions();
        var given = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var (name, inlineValue) = SplitNameAndValue(args[i]);
            // Taking the last of two values silently would hide a mistake in a script.
            var option = name == "-h" ? "--help" : name;
            if ((s_flags.ContainsKey(name) || s_valued.ContainsKey(name)) && !given.Add(option))
                throw new CommandLineException($"option {option} is given more than once");
            options = ApplyOption(options, name, inlineValue, args, ref i);
        }
        Validate(options);
        return options;
    }

    // "--name=value" carries its value; anything else is a bare name.
    private static (string Name, string? InlineValue) SplitNameAndValue(string arg)
    {
        var eq = arg.IndexOf('=', StringComparison.Ordinal);
        return arg.StartsWith("--", StringComparison.Ordinal) && eq > 2 ? (arg[..eq], arg[(eq + 1)..]) : (arg, null);
    }

    // Reads the option at args[i], and its value from the next argument when it was not inline.
    private static DesktopOptions ApplyOption(DesktopOptions options, string name, string? inlineValue, IReadOnlyList<string> args, ref int i)
    {
        if (s_flags.TryGetValue(name, out var flag))
        {
            if (inlineValue is not null)
                throw new CommandLineException($"option {name} takes no value");
            return flag(options);
        }
        if (s_valued.TryGetValue(name, out var valued))
        {
            if (inlineValue is null)
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new CommandLineException($"option {name} needs a value");
                inlineValue = args[++i];
            }
            return valued(options, name, inlineValue);
        }
        throw new CommandLineException(name.StartsWith('-') ? $"unknown option {name}" : $"unexpected argument '{name}'");
    }

    // Options that are fine one by one but not together.
    private static void Validate(DesktopOptions options)
    {
        if (options.Headless && options.ScreenshotPath is not null)
            throw new CommandLineException("--screenshot needs a window; it cannot be used with --headless");
        if (options.Offline && options.Server is not null)
            throw new CommandLineException("--server and --offline cannot be used together");
        // A replay plays its own level, seed and input.
        if (options.ReplayPath is not null && (options.Level is not null || options.FreeMode || options.Bot || options.Seed is not null || options.Scene is not null))
            throw new CommandLineException("--replay plays the replay's own level and input; it cannot be used with --level, --free, --bot, --seed or --scene");
    }

    private static Uri ServerAddress(string name, string text) =>
        Zanplo.Engine.Web.WebAddress.TryParseBase(text, out var address, out var whyNot)
            ? address!
            : throw new CommandLineException($"option {name} needs an https address (http only on this machine): {whyNot}");

    private static int Int(string name, string text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new CommandLineException($"option {name} needs an integer, not '{text}'");

    private static int PositiveInt(string name, string text)
    {
        var v = Int(name, text);
        return v > 0 ? v : throw new CommandLineException($"option {name} needs a positive integer, not '{text}'");
    }

    private static int LevelIndex(string name, string text)
    {
        var v = Int(name, text);
        return v is >= 0 and <= StoredSettings.MaxLevelIndex
            ? v
            : throw new CommandLineException($"option {name} needs a level index from 0 to {StoredSettings.MaxLevelIndex}, not '{text}'");
    }

    private static int FrameRate(string name, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v <= MaxFrameRate
            ? v
            : throw new CommandLineException($"option {name} needs frames per second from 0 (no cap) to {MaxFrameRate}, not '{text}'");

    private static (int, int) Size(string name, string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && WindowSettings.IsSide(w) && WindowSettings.IsSide(h))
            return (w, h);
        // The same bound as a remembered window's, so that a size asked for here is one the next start reads back.
        throw new CommandLineException(
            $"option {name} needs a size such as 1280x720, each side from {WindowSettings.MinSide} to {WindowSettings.MaxSide}, not '{text}'");
    }

    private static float Scale(string name, string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v is >= 0.25f and <= 4f
            ? v
            : throw new CommandLineException($"option {name} needs a number from 0.25 to 4, not '{text}'");

    private static string NonEmpty(string name, string text) =>
        string.IsNullOrWhiteSpace(text) ? throw new CommandLineException($"option {name} needs a value") : text;
}
