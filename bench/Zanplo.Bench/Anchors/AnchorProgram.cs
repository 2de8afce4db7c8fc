/*
 * Turns the arguments after `anchor` into options and runs one of three bare programs with them.
 * Run checks the program's name, has Parse fold the options into an AnchorOptions, and answers a
 * malformed option with the usage text and exit code 2. For raylib and jitter it first records the
 * level as a LevelSnapshot, then passes that on with a recorder whose lines go to memory and, if
 * asked, to a file. The empty window takes the options alone.
 */
using System.Globalization;
using Zanplo.Engine.Diagnostics;

namespace Zanplo.Bench.Anchors;

/// <summary>What an anchor run was asked for.</summary>
internal sealed record AnchorOptions
{
    public int Level { get; init; } = 30;
    public int Seed { get; init; } = 7;
    /// <summary>
    /// Null leaves the count to the anchor: 1800 frames for the empty window, 3600 for jitter.
    /// </summary>
    public int? Frames { get; init; }
    public int FrameRate { get; init; } = 60;
    public string? StatsPath { get; init; }
    public bool Shadows { get; init; } = true;
    public bool Sleep { get; init; } = true;
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
}

/// <summary>
/// The bare-library anchors: `anchor raylib` draws a level's meshes and `anchor jitter` steps its
/// bodies, each without the game, and writes the same JSON lines per second as the game's
/// --stats, so the two can be read side by side.
/// </summary>
internal static class AnchorProgram
{
    public const string Usage =
        "usage: Zanplo.Bench anchor raylib|jitter|empty [--level I] [--seed S] [--frames N] [--fps N] [--stats FILE] [--no-shadow] [--no-sleep] [--window WxH]";

    public static int Run(string[] args)
    {
        if (args.Length < 2 || args[1] is not ("raylib" or "jitter" or "empty"))
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        AnchorOptions options;
        try
        {
            options = Parse(args[2..]);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"anchor: {e.Message}\n{Usage}");
            return 2;
        }

        // Leaves before the snapshot, which would step 480 frames of a level the empty window does
        // not draw; --stats has no effect here.
        if (args[1] == "empty")
        {
            BareEmptyWindow.Run(options);
            return 0;
        }
        var snapshot = LevelSnapshot.Take(options.Level, options.Seed, options.Width, options.Height);
        using var log = new Log(echo: ConsoleEcho.Everything);
        using var file = options.StatsPath is { } path ? LineFileWriter.Open(path, log) : null;
        // Kept beside the file so that the closing summary has its count and last line even
        // without --stats.
        var lines = new List<string>();
        var stats = new FrameStatsRecorder(line =>
        {
            lines.Add(line);
            file?.Post(line);
        })
        { Scene = $"bare {args[1]}, level index {options.Level}" };
        if (args[1] == "raylib")
            BareRaylibAnchor.Run(snapshot, options, stats);
        else
            BareJitterAnchor.Run(snapshot, options, stats);
        stats.Flush();
        Console.WriteLine($"{lines.Count} lines{(file is null ? "" : $" in {file.Path}")}; last: {(lines.Count > 0 ? lines[^1] : "none")}");
        return 0;
    }

    private static AnchorOptions Window(AnchorOptions o, string size)
    {
        var parts = size.Split('x');
        if (parts.Length != 2 || !int.TryParse(parts[0], CultureInfo.InvariantCulture, out var w) || !int.TryParse(parts[1], CultureInfo.InvariantCulture, out var h) || w < 100 || h < 100)
            throw new FormatException($"--window takes WxH, not {size}");
        return o with { Width = w, Height = h };
    }

    private static AnchorOptions Parse(string[] args)
    {
        var o = new AnchorOptions();
        for (var i = 0; i < args.Length; i++)
        {
            // Moves the loop's own i onto the value: with `--level 12`, i goes from 0 to 1 here
            // and the loop's i++ takes it to 2. When nothing follows, i stays put, so the message
            // names the option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{args[i]} needs a value");
            int Int() => int.Parse(Next(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            // Each arm copies the record with its change, so a repeated option keeps its last
            // value.
            o = args[i] switch
            {
                "--level" => o with { Level = Int() },
                "--seed" => o with { Seed = Int() },
                "--frames" => o with { Frames = Int() },
                "--fps" => o with { FrameRate = Int() },
                "--stats" => o with { StatsPath = Next() },
                "--no-shadow" => o with { Shadows = false },
                "--no-sleep" => o with { Sleep = false },
                "--window" => Window(o, Next()),
                _ => throw new FormatException($"unknown option {args[i]}"),
            };
        }
        return o;
    }
}
