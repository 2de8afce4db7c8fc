using System.Globalization;
using Zanplo.Engine;
using Zanplo.Engine.Hosting;
using Zanplo.Engine.Physics;
using Zanplo.Game;
using Zanplo.Game.Autoplay;
using Zanplo.Game.Screens;

namespace Zanplo.Bench;

/// <summary>
/// How much of the heap sleeps during play: a level played headless, by the autoplayer or left
/// alone (or stopped after --stop S seconds), printing once a second the awake bodies of all, the
/// moving ones, and the physics time of that second.
/// dotnet run -c Release --project bench/Zanplo.Bench -- sleep [LEVEL] [SEED] [SECONDS] [--idle] [--stop S]
/// </summary>
public static class SleepProbe
{
    public static void Run(string[] args)
    {
        var level = args.Length > 0 && !args[0].StartsWith('-') ? int.Parse(args[0], CultureInfo.InvariantCulture) : 30;
        var seed = args.Length > 1 && !args[1].StartsWith('-') ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1;
        var seconds = args.Length > 2 && !args[2].StartsWith('-') ? int.Parse(args[2], CultureInfo.InvariantCulture) : 60;
        var idle = args.Contains("--idle");
        var stopAt = args.Contains("--stop") ? int.Parse(args[Array.IndexOf(args, "--stop") + 1], CultureInfo.InvariantCulture) * 60 : int.MaxValue;
        using var host = new HeadlessHost(new RuntimeOptions { Seed = seed });
        ZanploGame.Start(host.Runtime, new GameStartOptions { Level = level, Bot = true });
        var bot = idle ? null : new AutoPlayer(host.Runtime, host.Input);
        var physics = host.Runtime.GetSystem<PhysicsWorld>()!;
        var awakeSum = 0L;
        var movingSum = 0L;
        var stepTime = TimeSpan.Zero;
        for (var frame = 1; frame <= seconds * 60; frame++)
        {
            if (frame < stopAt)
                bot?.BeforeFrame();
            else if (frame == stopAt)
                host.Input.ReleasePointer();
            host.Step();
            awakeSum += physics.AwakeBodyCount;
            foreach (var o in Zanplo.Game.Play.GameManager.Instance!.allObjects)
            {
                var rb = o.rBody!;
                if (!rb.IsSleeping && (rb.Velocity.Length() > 0.316f || rb.AngularVelocity.Length() > 0.316f))
                    movingSum++;
            }
            stepTime += physics.LastFrameStepTime;
            if (frame % 60 == 0)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"t {frame / 60,3} s  bodies {physics.BodyCount,3}  awake (mean) {awakeSum / 60.0,6:F1}  physics {stepTime.TotalMilliseconds / 60:F3} ms/frame"));
                awakeSum = 0;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"   moving faster than the sleeping limit (mean) {movingSum / 60.0:F1}, resting on their own now {physics.RestingBodyCount}"));
                movingSum = 0;
                stepTime = TimeSpan.Zero;
            }
        }
    }
}
