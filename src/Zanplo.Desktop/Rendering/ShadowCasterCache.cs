using System.Numerics;
using Zanplo.Engine.Rendering;

namespace Zanplo.Desktop.Rendering;

/// <summary>
/// Sorts the shadow casters into those at rest, kept in a cached depth map, and those moving,
/// drawn over a copy of it in frames where they move. A caster moves once its pose drifts more than
/// <see cref="ToleranceTexels"/> texels of the map from the pose it was cached with, and is at rest
/// again after <see cref="FramesToSettle"/> frames without such a drift, so awake bodies that only
/// tremble in place stay cached. When the cached map goes stale only the patches where shadows
/// came or went is drawn again, unless the sun, the view or the fit changed. Reads the scene,
/// writes nothing to it, and allocates only when a caster is first seen.
/// </summary>
internal sealed class ShadowCasterCache
{
    /// <summary>Drift, in texels of the map, below which a cached caster still counts as at rest.</summary>
    public const float ToleranceTexels = 1f;

    /// <summary>
    /// A caster that starts to move is drawn with the moving ones at once, but its old shadow stays
    /// in the cached map (it then looks a little longer) until the map is next drawn: at the latest
    /// after <see cref="FramesToDrop"/> frames, or as soon as it has drifted this many texels.
    /// One redraw then serves a whole heap that shifts object by object after a pick.
    /// </summary>
    public const float GhostTexels = 3f;

    public const int FramesToDrop = 8;

    /// <summary>Frames a moving caster must keep still before it may join the cached map.</summary>
    public const int FramesToSettle = 10;

    /// <summary>Settled casters join the cached map at the latest this many frames after settling,
    /// even while others still move, so the per-frame pass stays short.</summary>
    public const int FramesToJoin = 45;

    // The box is fitted again, with a whole redraw, once the heap needs less than this share of it.
    private const float ShrinkToRefit = 0.8f;

    // Texels added around a patch: the soft shadow reads a texel beyond its own.
    private const int PatchMargin = 3;

    private readonly Dictionary<MeshRenderer, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshRenderer> _gone = [];
    private readonly List<MeshRenderer> _resting = [];
    private readonly List<MeshRenderer> _moving = [];
    private ShadowFrustum _frustum;
    private Vector3 _sunDirection;
    private long _viewKey;
    private int _frame;
    private int _staleSince = -1;
    private bool _valid;
    private bool _movingChanged;
    private readonly ShadowPatches _patches = new();
    private readonly List<MeshRenderer>[] _patchCasters = Lists(ShadowPatches.MaxCount);
    // Where the copy differs from the cached map: the moving casters last drawn over it, and
    // patches of the cached map drawn since. Copying those back is far cheaper than the map.
    private readonly ShadowPatches _copyStale = new();
    private readonly ShadowPatches _restore = new();
    private bool _copyStaleWhole = true;

    /// <summary>Casters drawn into the cached map this frame (those over a patch), when <see cref="RebuildResting"/>.</summary>
    public IReadOnlyList<MeshRenderer> Resting => _resting;

    /// <summary>Casters drawn over the copy of the cached map.</summary>
    public IReadOnlyList<MeshRenderer> Moving => _moving;

    /// <summary>Triangles of every caster at rest (those of <see cref="Resting"/> too when the whole map is drawn).</summary>
    public int RestingTriangles { get; private set; }

    public int MovingTriangles { get; private set; }

    /// <summary>The cached map is stale: clear each patch this frame and draw its casters into it.</summary>
    public bool RebuildResting { get; private set; }

    /// <summary>The one patch is the whole map.</summary>
    public bool WholeMap { get; private set; }

    public int PatchCount => WholeMap ? 1 : _patches.Count;

    /// <summary>The texels of patch <paramref name="i"/>: x, y (from the map's lower left), width, height.</summary>
    public (int X, int Y, int Width, int Height) PatchTexels(int i, int mapSize) =>
        WholeMap ? (0, 0, mapSize, mapSize) : _patches.Texels(i, _frustum, mapSize, PatchMargin);

    /// <summary>The casters at rest whose shadows reach into patch <paramref name="i"/>.</summary>
    public IReadOnlyList<MeshRenderer> PatchCasters(int i) => WholeMap ? _resting : _patchCasters[i];

    /// <summary>Nothing casts a shadow this frame.</summary>
    public bool Empty { get; private set; }

    public ShadowFrustum Frustum => _frustum;

    /// <summary>The moving casters must be drawn again this frame: one came, went, or moved.</summary>
    public bool RedrawMoving { get; private set; }

    /// <summary>
    /// Before the moving casters are drawn over the copy, the copy is made equal to the cached map
    /// again: all of it, or only the rectangles of <see cref="RestoreTexels"/>.
    /// </summary>
    public bool RestoreWholeCopy { get; private set; }

    public int RestoreCount => RestoreWholeCopy ? 1 : _restore.Count;

    /// <summary>The texels of rectangle <paramref name="i"/> to copy from the cached map into the copy.</summary>
    public (int X, int Y, int Width, int Height) RestoreTexels(int i, int mapSize) =>
        RestoreWholeCopy ? (0, 0, mapSize, mapSize) : _restore.Texels(i, _frustum, mapSize, PatchMargin);

    /// <summary>The moving casters were not drawn as asked (nor the copy touched); the next frame draws them.</summary>
    public void ForgetMovingMap()
    {
        _movingChanged = true;
        if (!RedrawMoving)
            return;
        // What was to be copied back still differs.
        _copyStaleWhole |= RestoreWholeCopy;
        _copyStale.AddAll(_restore);
        RedrawMoving = false;
    }

    /// <summary>
    /// Nothing is left for later frames: no caster waits to settle or join, and no old shadow waits
    /// to be dropped, so a frame whose casters keep their poses draws the same map.
    /// </summary>
    public bool Settled => Empty || (_valid && _moving.Count == 0 && _staleSince < 0);

    /// <summary>Whether the caster's shadow is in the cached map (and not moving).</summary>
    public bool IsCached(MeshRenderer r) => _entries.TryGetValue(r, out var e) && e.InMap && !e.Moving;

    /// <summary>Forgets the cached map, so the next frame draws all of it again.</summary>
    public void Invalidate() => _valid = false;

    /// <summary>
    /// Sorts this frame's casters. <paramref name="viewKey"/> stands for the camera and the window;
    /// when it changes the cached map is drawn again.
    /// </summary>
    public void Update(IReadOnlyList<MeshRenderer> renderers, Vector3 sunDirection, long viewKey, int mapSize)
    {
        _frame++;
        var whole = !_valid || sunDirection != _sunDirection || viewKey != _viewKey;
        var rebuild = whole;
        _sunDirection = sunDirection;
        _viewKey = viewKey;
        var texel = _frustum.IsEmpty ? 0f : _frustum.TexelSize(mapSize);
        var tolerance = MathF.Max(texel * ToleranceTexels, 1e-3f);
        var ghost = MathF.Max(texel * GhostTexels, 1e-3f);

        var needed = default(ShadowFrustum);
        needed.Begin(sunDirection);
        _patches.Clear();
        var settled = 0;
        var unsettled = 0;
        var overdue = false;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!CastsShadow(r))
                continue;
            var world = r.Owner.WorldMatrix;
            var mesh = r.Mesh!;
            var (centre, radius) = LightBounds(needed.LightView, mesh, world);
            needed.IncludeInLightView(centre, radius);
            if (!_entries.TryGetValue(r, out var e))
            {
                // A new caster is drawn with the moving ones until it has settled.
                _entries.Add(r, new Entry { Mesh = mesh, Anchor = world, Seen = _frame, Moving = true, Centre = centre, Radius = radius });
                _movingChanged = true;
                unsettled++;
                continue;
            }
            e.Seen = _frame;
            e.Centre = centre;
            e.Radius = radius;
            var changed = mesh != e.Mesh;
            if (e.InMap)
            {
                // Measured from the pose in the map, so a slow creep adds up.
                var fromMap = changed ? float.MaxValue : Drift(e.MapPose, world, mesh);
                if (!e.Moving && fromMap > tolerance)
                {
                    e.Moving = true;
                    e.Still = 0;
                    e.Anchor = world;
                    _movingChanged = true;
                    if (_staleSince < 0)
                        _staleSince = _frame;
                }
                if (e.Moving && fromMap > ghost)
                    rebuild = true;
            }
            if (!e.Moving)
                continue;
            if (changed || Drift(e.SmallPose, world, mesh) > tolerance)
                _movingChanged = true;
            if (changed || Drift(e.Anchor, world, mesh) > tolerance)
            {
                e.Still = 0;
                e.Anchor = world;
                e.Mesh = mesh;
                unsettled++;
            }
            else if (++e.Still >= FramesToSettle)
            {
                settled++;
                overdue |= e.Still >= FramesToSettle + FramesToJoin;
            }
            else
            {
                unsettled++;
            }
        }
        rebuild |= SweepGone();
        if (_staleSince >= 0 && _frame - _staleSince >= FramesToDrop)
            rebuild = true;

        Empty = !needed.End();
        if (Empty)
        {
            _frustum = needed;
            _entries.Clear();
            _resting.Clear();
            _moving.Clear();
            RestingTriangles = MovingTriangles = 0;
            RebuildResting = false;
            RedrawMoving = false;
            _valid = false;
            _staleSince = -1;
            _copyStaleWhole = true;
            return;
        }
        // A caster outside the box (lifted high, or carried off the heap) needs a new fit, and so
        // does a heap that has shrunk well inside it.
        if (!needed.FitsIn(_frustum) || needed.TexelSize(mapSize) < _frustum.TexelSize(mapSize) * ShrinkToRefit)
            whole = true;
        // Settled casters join the map when it is drawn anyway, when nothing else moves, or when
        // they have waited long enough.
        var join = settled > 0 && (rebuild || whole || unsettled == 0 || overdue);
        rebuild |= join | whole;
        if (whole)
            _frustum = needed;
        if (rebuild)
            _staleSince = -1;
        if (rebuild && !whole)
            AddLeavingAndJoining();
        whole |= rebuild && _patches.Count == 0;
        Sort(rebuild, whole);
        RebuildResting = rebuild;
        WholeMap = whole;
        // Casters that wait to join the cached map keep still: the copy with them in is kept too.
        RedrawMoving = _moving.Count > 0 && (_movingChanged || rebuild);
        TrackCopy();
        _valid = true;
    }

    // The patches of the cached map drawn this frame are stale in the copy; when the moving
    // casters are drawn, the stale rectangles are copied back first, and then only theirs are.
    private void TrackCopy()
    {
        if (WholeMap)
        {
            _copyStaleWhole = true;
            _copyStale.Clear();
        }
        else if (RebuildResting)
        {
            _copyStale.AddAll(_patches);
        }
        if (!RedrawMoving)
            return;
        RestoreWholeCopy = _copyStaleWhole;
        _restore.CopyFrom(_copyStale);
        _copyStaleWhole = false;
        _copyStale.Clear();
        for (var i = 0; i < _moving.Count; i++)
        {
            var e = _entries[_moving[i]];
            e.SmallPose = _moving[i].Owner.WorldMatrix;
            _copyStale.Add(e.Centre, e.Radius);
        }
        _movingChanged = false;
    }

    private bool SweepGone()
    {
        var staleMap = false;
        foreach (var (r, e) in _entries)
        {
            if (e.Seen != _frame)
            {
                _gone.Add(r);
                if (e.InMap)
                {
                    staleMap = true;
                    _patches.Add(e.MapCentre, e.MapRadius);
                }
                _movingChanged |= e.Moving;
            }
        }
        for (var i = 0; i < _gone.Count; i++)
            _entries.Remove(_gone[i]);
        _gone.Clear();
        return staleMap;
    }

    // A redraw takes in every settled caster and leaves out every moving one; the patch covers
    // the shadows that leave the map and those that join it, and only casters over it are drawn.
    private void AddLeavingAndJoining()
    {
        foreach (var e in _entries.Values)
        {
            if (e.InMap && e.Moving)
                _patches.Add(e.MapCentre, e.MapRadius);
            if (e.Moving && e.Still >= FramesToSettle)
                _patches.Add(e.Centre, e.Radius);
        }
    }

    private void Sort(bool rebuild, bool whole)
    {
        _moving.Clear();
        _resting.Clear();
        foreach (var list in _patchCasters)
            list.Clear();
        RestingTriangles = 0;
        MovingTriangles = 0;
        foreach (var (r, e) in _entries)
        {
            if (rebuild)
            {
                if (e.Moving && e.Still >= FramesToSettle)
                {
                    e.Moving = false;
                    _movingChanged = true;
                }
                e.InMap = !e.Moving;
            }
            if (e.Moving)
            {
                _moving.Add(r);
                MovingTriangles += e.Mesh.TriangleCount;
                continue;
            }
            RestingTriangles += e.Mesh.TriangleCount;
            if (rebuild && (whole || InPatches(r, e)))
            {
                _resting.Add(r);
                e.MapPose = r.Owner.WorldMatrix;
                e.MapCentre = e.Centre;
                e.MapRadius = e.Radius;
            }
        }
    }

    private bool InPatches(MeshRenderer r, Entry e)
    {
        var any = false;
        for (var i = 0; i < _patches.Count; i++)
        {
            if (!_patches.Overlaps(i, e.Centre, e.Radius))
                continue;
            _patchCasters[i].Add(r);
            any = true;
        }
        return any;
    }

    private static List<MeshRenderer>[] Lists(int n)
    {
        var lists = new List<MeshRenderer>[n];
        for (var i = 0; i < n; i++)
            lists[i] = [];
        return lists;
    }

    public static bool CastsShadow(MeshRenderer r) => r.CastsShadow && !r.Unlit && r.Mesh is { TriangleCount: > 0 } && r.Tint.A > 0f;

    // The bounding sphere of the mesh in the sun's view space.
    private static (Vector3 Centre, float Radius) LightBounds(in Matrix4x4 lightView, Mesh mesh, in Matrix4x4 world)
    {
        var (centre, radius) = WorldSphere.Of(mesh, world);
        return (Vector3.Transform(centre, lightView), radius);
    }

    /// <summary>How far any point of the mesh can lie from where it lay under <paramref name="from"/>.</summary>
    public static float Drift(in Matrix4x4 from, in Matrix4x4 to, Mesh mesh)
    {
        var d = to - from;
        var move = new Vector3(d.M41, d.M42, d.M43).Length();
        var turn = MathF.Sqrt(
            d.M11 * d.M11 + d.M12 * d.M12 + d.M13 * d.M13 +
            d.M21 * d.M21 + d.M22 * d.M22 + d.M23 * d.M23 +
            d.M31 * d.M31 + d.M32 * d.M32 + d.M33 * d.M33);
        var b = mesh.Bounds;
        var reach = MathF.Sqrt(MathF.Max(b.Min.LengthSquared(), b.Max.LengthSquared()));
        return move + turn * reach;
    }

    private sealed class Entry
    {
        public required Mesh Mesh;
        // Where the current still spell began (moving casters).
        public Matrix4x4 Anchor;
        // The pose the map was drawn with, and its bounding sphere in the sun's view (casters in the map).
        public Matrix4x4 MapPose;
        public Vector3 MapCentre;
        public float MapRadius;
        // The pose the moving casters were last drawn with.
        public Matrix4x4 SmallPose;
        // This frame's bounding sphere in the sun's view.
        public Vector3 Centre;
        public float Radius;
        public int Still;
        public int Seen;
        // Drawn in the cached map (a moving one still leaves its old shadow there until the redraw).
        public bool InMap;
        // Drawn over the copy of the cached map.
        public bool Moving;
    }
}
