/*
 * Each activation starts a flight: OnShown resets the star's size, waypoint index and speed, then
 * MoveTo steps it along the waypoints and hands over to Scale, which counts the star and switches
 * it off. The start position is not reset here, so the star sets out from wherever it stands. At
 * least one waypoint is needed, as the first pass reads index 0.
 */
using System.Collections;
using System.Numerics;
using Zanplo.Engine;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.Timing;
using Zanplo.Game.Play;
using Zanplo.Game.Screens.Sound;

namespace Zanplo.Game.Board;

/// <summary>
/// A pooled star that flies from the well along its waypoints to the star counter each time it is
/// switched on, and is counted only when it arrives and has grown to full size.
/// </summary>
public sealed class MovingStar : Component
{
    public SceneObject[] waypoints = [];
    public int waypointIndex;
    public float speed = 10f;
    /// <summary>
    /// Flights raise speed, so the starting value is kept to stop a reused star beginning faster
    /// each time.
    /// </summary>
    private float _initialSpeed;

    protected override void OnCreated() => _initialSpeed = speed;

    protected override void OnShown()
    {
        Owner.LocalScale = Vector3.One;
        waypointIndex = 0;
        speed = _initialSpeed;
        StartRoutine(MoveTo());
    }

    public IEnumerator MoveTo()
    {
        while (true)
        {
            if (waypointIndex < 0)
            {
                StartRoutine(Scale(0.2f));
                yield break;
            }
            // Gains 2 units per second each second: from 10, one second of flight gives 12.
            speed += 2f * Time.DeltaTime;
            var p = Owner.Position;
            // MoveTowards lands exactly on the waypoint, so this test passes on the next frame at
            // any speed.
            if (Vector3.Distance(p, waypoints[waypointIndex].Position) < 0.01f)
            {
                waypointIndex++;
                if (waypointIndex == waypoints.Length)
                {
                    waypointIndex = -1;
                    StartRoutine(Scale(0.2f));
                    yield break;
                }
            }
            var step = speed * CalmMotion.Pace(Runtime) * Time.DeltaTime;
            // From the seventh waypoint on, the star shrinks towards half width and height; Scale
            // grows it back.
            if (waypointIndex >= 6)
                Owner.LocalScale = MoveTowards(Owner.LocalScale, new Vector3(0.5f, 0.5f, 1f), step * 0.5f);
            Owner.Position = MoveTowards(p, waypoints[waypointIndex].Position, step);
            yield return null;
        }
    }

    public IEnumerator Scale(float duration)
    {
        yield return Tween.LocalScale(Owner, Vector3.One, duration);
        yield return null;
        GameManager.Instance?.AddStar();
        AudioManager.Instance.PlayStarSound();
        yield return Tween.LocalScale(Owner, new Vector3(0.5f, 0.5f, 1f), duration);
        Owner.SetActive(false);
    }

    internal static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        var length = d.Length();
        // Never overshoots: from 0 to 10, a step of 3 gives 3, but from 9 it gives 10.
        return length <= maxStep || length < 1e-6f ? to : from + d / length * maxStep;
    }
}
