using System.Numerics;

namespace Zanplo.Desktop.Rendering;

/// <summary>
/// The box the sun's orthographic view covers, in the sun's view space, fitted to the bounding
/// spheres of the shadow casters and rounded outwards, so the whole map goes to the heap and the
/// box stays put while objects move a little inside it.
/// </summary>
internal struct ShadowFrustum
{
    // The fit is rounded outwards to this many world units, so the map does not swim while one
    // object moves.
    public const float Snap = 0.5f;

    // Receivers lie further from the sun than the casters (the floor under the heap); the depth
    // range reaches this far past the last caster.
    private const float ReceiverReach = 30f;

    // Room towards the sun: an object lifted from the heap stays inside the box. Depth is all it
    // costs, and the depth range is wide already.
    private const float LiftReach = 3f;

    private Vector3 _min;
    private Vector3 _max;

    public Matrix4x4 LightView { get; private set; }

    /// <summary>The rounded box: x, y across the map, z along the light (larger z is nearer the sun).</summary>
    public Vector3 BoxMin { get; private set; }

    public Vector3 BoxMax { get; private set; }

    public readonly bool IsEmpty => _min.X > _max.X;

    /// <summary>World units covered by one texel of a map of <paramref name="size"/> texels.</summary>
    public readonly float TexelSize(int size) => MathF.Max(BoxMax.X - BoxMin.X, BoxMax.Y - BoxMin.Y) / size;

    public void Begin(Vector3 lightDirection)
    {
        var up = MathF.Abs(lightDirection.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        LightView = Matrix4x4.CreateLookAt(Vector3.Zero, lightDirection, up);
        _min = new Vector3(float.MaxValue);
        _max = new Vector3(float.MinValue);
    }

    /// <summary>Includes a sphere whose centre is given in the sun's view space.</summary>
    public void IncludeInLightView(Vector3 c, float radius)
    {
        _min = Vector3.Min(_min, c - new Vector3(radius));
        _max = Vector3.Max(_max, c + new Vector3(radius));
    }

    /// <summary>Whether every sphere included since <see cref="Begin"/> lies inside the rounded box of <paramref name="fitted"/>.</summary>
    public readonly bool FitsIn(in ShadowFrustum fitted) =>
        !fitted.IsEmpty && !IsEmpty && LightView == fitted.LightView
        && _min.X >= fitted.BoxMin.X && _min.Y >= fitted.BoxMin.Y && _min.Z >= fitted.BoxMin.Z
        && _max.X <= fitted.BoxMax.X && _max.Y <= fitted.BoxMax.Y && _max.Z <= fitted.BoxMax.Z;

    /// <summary>Rounds the box outwards; false when nothing casts a shadow.</summary>
    public bool End()
    {
        if (IsEmpty)
            return false;
        BoxMin = new Vector3(MathF.Floor(_min.X / Snap) * Snap, MathF.Floor(_min.Y / Snap) * Snap, MathF.Floor(_min.Z / Snap) * Snap);
        BoxMax = new Vector3(MathF.Ceiling(_max.X / Snap) * Snap, MathF.Ceiling(_max.Y / Snap) * Snap, MathF.Ceiling(_max.Z / Snap) * Snap + LiftReach);
        return true;
    }

    /// <summary>The sun's projection over the box, in the OpenGL depth convention.</summary>
    public readonly Matrix4x4 Projection()
    {
        // View space looks down −z: the nearest caster has the largest z.
        var near = -BoxMax.Z - 1f;
        var far = -BoxMin.Z + ReceiverReach;
        return Orthographic(BoxMin.X, BoxMax.X, BoxMin.Y, BoxMax.Y, near, far);
    }

    // An orthographic projection in the OpenGL depth convention, System.Numerics' row-vector layout.
    private static Matrix4x4 Orthographic(float l, float r, float b, float t, float near, float far) => new(
        2f / (r - l), 0, 0, 0,
        0, 2f / (t - b), 0, 0,
        0, 0, -2f / (far - near), 0,
        -(r + l) / (r - l), -(t + b) / (t - b), -(far + near) / (far - near), 1);
}
