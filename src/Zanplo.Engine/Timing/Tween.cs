using System.Collections;
using System.Numerics;
using Zanplo.Engine.Scenes;

namespace Zanplo.Engine.Timing;

/// <summary>
/// Routines that carry a value to a target over a duration of game time, one step per frame:
/// each step adds the frame's game time (the first step, taken when the tween begins, adds the
/// frame it begins in), applies the fraction elapsed / duration clamped to [0, 1] and waits a
/// frame. The last step lands exactly on the target; a zero duration lands at once without a
/// wait. At a time scale of 0 a tween stands still, as every frame wait does. Run one with
/// <c>StartRoutine</c> or yield it from a routine; once begun it allocates nothing per frame.
/// </summary>
public static class Tween
{
    /// <summary>Moves the node's world position from where it stands when the tween begins to <paramref name="target"/>.</summary>
    public static IEnumerator Position(SceneObject node, Vector3 target, float duration) =>
        Vector(node, null, target, duration, scale: false);

    /// <summary>Moves the node's world position from <paramref name="from"/>, recorded earlier by the caller, to <paramref name="target"/>.</summary>
    public static IEnumerator Position(SceneObject node, Vector3 from, Vector3 target, float duration) =>
        Vector(node, from, target, duration, scale: false);

    /// <summary>Scales the node from its local scale when the tween begins to <paramref name="target"/>.</summary>
    public static IEnumerator LocalScale(SceneObject node, Vector3 target, float duration) =>
        Vector(node, null, target, duration, scale: true);

    /// <summary>
    /// Hands <paramref name="step"/> the clamped fraction of <paramref name="duration"/> elapsed, once
    /// per frame, for a caller that moves several values or counts frames; the last call gets exactly 1.
    /// </summary>
    public static IEnumerator Fraction(GameClock clock, float duration, Action<float> step)
    {
        if (duration <= 0)
        {
            step(1f);
            yield break;
        }
        var elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += clock.DeltaTime;
            step(Clamped(elapsed, duration));
            yield return null;
        }
    }

    private static IEnumerator Vector(SceneObject node, Vector3? from, Vector3 target, float duration, bool scale)
    {
        var clock = (node.Runtime ?? throw new InvalidOperationException($"'{node.Name}' is not live: it cannot tween.")).Clock;
        var start = from ?? (scale ? node.LocalScale : node.Position);
        if (duration <= 0)
        {
            Apply(node, target, scale);
            yield break;
        }
        var elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += clock.DeltaTime;
            var f = Clamped(elapsed, duration);
            // Lerp at 1 can miss the target by a rounding; the last step sets it as given.
            Apply(node, f >= 1f ? target : Vector3.Lerp(start, target, f), scale);
            yield return null;
        }
    }

    private static float Clamped(float elapsed, float duration) => Math.Clamp(elapsed / duration, 0f, 1f);

    private static void Apply(SceneObject node, Vector3 value, bool scale)
    {
        if (scale)
            node.LocalScale = value;
        else
            node.Position = value;
    }
}
