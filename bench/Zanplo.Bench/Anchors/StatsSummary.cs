using System.Globalization;
using System.Text.Json;

namespace Zanplo.Bench.Anchors;

/// <summary>
/// `Zanplo.Bench stats FILE...`: one row per --stats file, for reading a game run and the anchors
/// side by side: the achieved rate, the median of the per-second medians, the median and worst
/// of the per-second p99s, and the frame's mean split. Seconds before --from (default 3, the
/// drop) are left out.
/// </summary>
internal static class StatsSummary
{
    public static int Run(string[] args)
    {
        var from = 3.0;
        var files = new List<string>();
        for (var i = 1; i < args.Length; i++)
        {
            if (args[i] == "--from" && i + 1 < args.Length)
                from = double.Parse(args[++i], CultureInfo.InvariantCulture);
            else
                files.Add(args[i]);
        }
        Console.WriteLine($"seconds after {from.ToString(CultureInfo.InvariantCulture)}:");
        Console.WriteLine("| file | seconds | fps | frame median ms | p99 median · worst ms | update · physics · draw ms | gen0 | bytes/s |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|");
        foreach (var file in files)
        {
            var lines = File.ReadLines(file).Select(l => JsonDocument.Parse(l).RootElement)
                .Where(l => l.GetProperty("t").GetDouble() > from + 1e-6).ToList();
            if (lines.Count == 0)
            {
                Console.WriteLine($"| {Path.GetFileName(file)} | 0 | - | - | - | - | - | - |");
                continue;
            }
            double Sum(string name) => lines.Sum(l => l.GetProperty(name).GetDouble());
            double Weighted(string name) => lines.Sum(l => l.GetProperty(name).GetDouble() * l.GetProperty("frames").GetInt32()) / Sum("frames");
            double Median(string name) => Middle(lines.Select(l => l.GetProperty(name).GetDouble()));
            var frames = Sum("frames");
            var wallSeconds = lines.Sum(l => l.GetProperty("frames").GetInt32() / Math.Max(l.GetProperty("fps").GetDouble(), 1e-9));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {Path.GetFileName(file)} | {lines.Count} | {frames / wallSeconds:F1} | {Median("frameMedianMs"):F2} | " +
                $"{Median("frameP99Ms"):F2} · {lines.Max(l => l.GetProperty("frameP99Ms").GetDouble()):F2} | " +
                $"{Weighted("updateMs"):F2} · {Weighted("physicsMs"):F2} · {Weighted("drawMs"):F2} | {Sum("gen0"):F0} | {Sum("bytes") / lines.Count:F0} |"));
        }
        return 0;
    }

    private static double Middle(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? 0 : sorted[(sorted.Length - 1) / 2];
    }
}
