using System.Globalization;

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
    public bool ShowHelp { get; init; }

    /// <summary>Size of the window at start, in pixels; null keeps the host's portrait default.</summary>
    public (int Width, int Height)? Window { get; init; }

    /// <summary>The player's interface scale on top of fitting the window.</summary>
    public float UiScale { get; init; } = 1f;

    /// <summary>The companion server to use instead of the embedded one (or the one services.json names).</summary>
    public Uri? Server { get; init; }

    /// <summary>Every online service off: each fails quietly and the game plays on.</summary>
    public bool Offline { get; init; }
}

public sealed class CommandLineException(string message) : Exception(message);

/// <summary>Parses `--name value` and `--name=value` options; anything unknown or malformed is an error.</summary>
public static class CommandLine
{
    public const string Usage =
        "usage: zanplo [--frames N] [--screenshot FILE] [--seed S] [--data-dir DIR] [--headless] [--scene NAME]\n" +
        "              [--level I] [--free] [--bot] [--report FILE] [--window WxH] [--ui-scale F]\n" +
        "              [--server URL] [--offline] [--help]";

    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var options = new DesktopOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name;
            string? inlineValue = null;
            var eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }
            else
            {
                name = arg;
            }

            string Value()
            {
                if (inlineValue is not null)
                    return inlineValue;
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new CommandLineException($"option {name} needs a value");
                return args[++i];
            }

            void NoValue()
            {
                if (inlineValue is not null)
                    throw new CommandLineException($"option {name} takes no value");
            }

            switch (name)
            {
                case "--frames":
                    options = options with { Frames = PositiveInt(name, Value()) };
                    break;
                case "--screenshot":
                    options = options with { ScreenshotPath = NonEmpty(name, Value()) };
                    break;
                case "--seed":
                    options = options with { Seed = Int(name, Value()) };
                    break;
                case "--data-dir":
                    options = options with { DataDirectory = NonEmpty(name, Value()) };
                    break;
                case "--level":
                    options = options with { Level = NonNegativeInt(name, Value()) };
                    break;
                case "--free":
                    NoValue();
                    options = options with { FreeMode = true };
                    break;
                case "--bot":
                    NoValue();
                    options = options with { Bot = true };
                    break;
                case "--report":
                    options = options with { ReportPath = NonEmpty(name, Value()) };
                    break;
                case "--scene":
                    options = options with { Scene = NonEmpty(name, Value()) };
                    break;
                case "--window":
                    options = options with { Window = Size(name, Value()) };
                    break;
                case "--ui-scale":
                    options = options with { UiScale = Scale(name, Value()) };
                    break;
                case "--server":
                    options = options with { Server = ServerAddress(name, Value()) };
                    break;
                case "--offline":
                    NoValue();
                    options = options with { Offline = true };
                    break;
                case "--headless":
                    NoValue();
                    options = options with { Headless = true };
                    break;
                case "--help" or "-h":
                    NoValue();
                    options = options with { ShowHelp = true };
                    break;
                default:
                    throw new CommandLineException(name.StartsWith('-') ? $"unknown option {name}" : $"unexpected argument '{name}'");
            }
        }
        if (options.Headless && options.ScreenshotPath is not null)
            throw new CommandLineException("--screenshot needs a window; it cannot be used with --headless");
        if (options.Offline && options.Server is not null)
            throw new CommandLineException("--server and --offline cannot be used together");
        return options;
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

    private static int NonNegativeInt(string name, string text)
    {
        var v = Int(name, text);
        return v >= 0 ? v : throw new CommandLineException($"option {name} needs a level index of 0 or more, not '{text}'");
    }

    private static (int, int) Size(string name, string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) && w >= 100 && h >= 100)
            return (w, h);
        throw new CommandLineException($"option {name} needs a size such as 1280x720 (at least 100x100), not '{text}'");
    }

    private static float Scale(string name, string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v is >= 0.25f and <= 4f
            ? v
            : throw new CommandLineException($"option {name} needs a number from 0.25 to 4, not '{text}'");

    private static string NonEmpty(string name, string text) =>
        string.IsNullOrWhiteSpace(text) ? throw new CommandLineException($"option {name} needs a value") : text;
}
