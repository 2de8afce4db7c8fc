using System.Diagnostics;
using Raylib_cs;

namespace Zanplo.Bench.Anchors;

/// <summary>
/// `anchor empty`: a window of the game's size that only clears itself, paced as the game's window
/// is (the frame's work, then a wait for the rest of its share of a second): the floor a still
/// screen is measured against.
/// </summary>
internal static class BareEmptyWindow
{
    public static void Run(AnchorOptions options)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(options.FrameRate > 0 ? ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint : ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.Width, options.Height, "bare empty window");
        Raylib.SetTargetFPS(0);
        var frames = options.Frames ?? 1800;
        for (var frame = 0; frame < frames && !Raylib.WindowShouldClose(); frame++)
        {
            var start = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(251, 217, 184, 255));
            Raylib.EndDrawing();
            if (options.FrameRate > 0)
            {
                var left = 1.0 / options.FrameRate - Stopwatch.GetElapsedTime(start).TotalSeconds;
                if (left > 0)
                    Raylib.WaitTime(left);
            }
        }
        Raylib.CloseWindow();
    }
}
