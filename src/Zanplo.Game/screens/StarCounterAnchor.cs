using System.Numerics;
using Zanplo.Engine.Rendering;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.UI;

namespace Zanplo.Game.Screens;

/// <summary>
/// Keeps the board's star-counter point under the star counter drawn on the display, and the
/// time stars' starting point under the timer, whatever the window's shape: moving stars fly
/// their path into the counter, time stars from the timer to it. The path is laid again when the
/// counter moves on the screen (a resized window), not otherwise.
/// </summary>
public sealed class StarCounterAnchor : Component
{
    /// <summary>Height of the arc the path makes over the heap, in world units.</summary>
    public const float PathArc = 0.9f;

    public RectTransform? counter;
    public SceneObject? starCounter;
    public RectTransform? timer;
    public SceneObject? timeStarStart;
    public SceneObject[] waypoints = [];

    /// <summary>Where the path starts: just above the well's centre.</summary>
    public Vector3 pathStart;

    /// <summary>Depth in front of the camera at which the points are put.</summary>
    public float depth = 10f;

    private Vector2 _laidFor = new(float.NaN);
    private float _laidForView;

    protected override void Update()
    {
        if (counter is null || starCounter is null || Camera.Main(Runtime) is not { } camera)
            return;
        var rect = counter.ScreenRect;
        // Before the first layout (or without an interface at all) the board keeps its own points.
        if (rect.Width <= 0 || !counter.Owner.ActiveInHierarchy)
            return;
        // The camera's framing follows the window's shape, so a new field of view lays the path again too.
        var at = rect.Center;
        if (at == _laidFor && camera.FieldOfView == _laidForView)
            return;
        _laidFor = at;
        _laidForView = camera.FieldOfView;
        starCounter.Position = camera.ScreenToWorldPoint(at, depth);
        LayPath(waypoints, pathStart, starCounter.Position);
        if (timer is { ScreenRect.Width: > 0 } && timeStarStart is not null)
            timeStarStart.Position = camera.ScreenToWorldPoint(timer.ScreenRect.Center, depth);
    }

    /// <summary>Spreads the waypoints from <paramref name="start"/> to <paramref name="end"/> on an arc; the last one lands on the end.</summary>
    public static void LayPath(SceneObject[] points, Vector3 start, Vector3 end)
    {
        for (var i = 0; i < points.Length; i++)
        {
            var t = (i + 1) / (float)points.Length;
            var p = Vector3.Lerp(start, end, t);
            p.Y += MathF.Sin(t * MathF.PI) * PathArc;
            points[i].Position = i == points.Length - 1 ? end : p;
        }
    }
}
