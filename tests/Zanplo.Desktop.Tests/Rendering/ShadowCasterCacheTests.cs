/*
 * Checks how shadow casters are split between a cached map of resting ones and a pass for moving
 * ones, and when either has to be drawn again. The constructor lays out sixteen cubes, and Settle
 * runs enough frames to bring them all into the cached map. A test then moves, adds or removes
 * casters and calls Frame, which makes one cache update. The cache's flags, lists and patches
 * describe the latest update, so they have to be read before the next Frame.
 */
using System.Numerics;
using Zanplo.Desktop.Rendering;
using Zanplo.Engine;
using Zanplo.Engine.Hosting;
using Zanplo.Engine.Rendering;
using Zanplo.Engine.Scenes;

namespace Zanplo.Desktop.Tests.Rendering;

// The cache is fed frame by frame as the renderer feeds it, with a headless runtime's renderers;
// no map is drawn, only the decisions are read.
public sealed class ShadowCasterCacheTests : IDisposable
{
    private static readonly Vector3 s_sun = Vector3.Normalize(new Vector3(-0.45f, -1f, -0.75f));
    private static readonly Mesh s_cube = Cube("cube");

    private readonly HeadlessHost _host = new(new RuntimeOptions { CaptureLog = true, Seed = 7 });
    private readonly ShadowCasterCache _cache = new();
    private readonly List<MeshRenderer> _heap = [];

    public ShadowCasterCacheTests()
    {
        // The scene adds nothing of its own, so the sixteen cubes are all the casters that the
        // counts in the tests reckon with. Cube i stands in column i % 4 and row i / 4, three
        // units apart: number 5 is at (-1.5, 0.5, -1.5) and number 10 at (1.5, 0.5, 1.5).
        Runtime.Scenes.Register("Heap", _ => { });
        Runtime.Scenes.LoadNow("Heap");
        // A 4 x 4 heap on a 10-unit square.
        for (var i = 0; i < 16; i++)
            _heap.Add(Spawn($"toy {i}", new Vector3(i % 4 * 3f - 4.5f, 0.5f, i / 4 * 3f - 4.5f)));
    }

    private Runtime Runtime => _host.Runtime;

    private IReadOnlyList<MeshRenderer> Renderers => RenderList.Of(Runtime).Renderers;

    // A quarter of a texel of the map, and a bit over one texel.
    private float Tremble => _cache.Frustum.TexelSize(ShadowMap.Size) * 0.25f;
    /// <summary>
    /// Worked out from the cache's current frustum at each use, so the moves keep their size in
    /// texels if the box is refitted. The tests read it after Settle, when a box has been fitted.
    /// </summary>
    private float Nudge => _cache.Frustum.TexelSize(ShadowMap.Size) * 1.5f;

    public void Dispose() => _host.Dispose();

    [Fact]
    public void StillHeapIsDrawnIntoTheCachedMapOnceItHasSettledAndThenKept()
    {
        Frame();
        // The first update asks for the cached map although no caster rests yet; this rebuild is
        // left out of the count below.
        Assert.True(_cache.RebuildResting);
        Assert.Equal(16, _cache.Moving.Count);

        var rebuilds = 0;
        // The loop runs 60 frames past settling, so a map that was needlessly drawn a second time
        // would show up in the count.
        for (var f = 0; f < ShadowCasterCache.FramesToSettle + 60; f++)
        {
            Frame();
            if (!_cache.RebuildResting)
                continue;
            rebuilds++;
            Assert.Equal(16, _cache.Resting.Count);
        }
        Assert.Equal(1, rebuilds);
        Assert.Empty(_cache.Moving);
        Assert.All(_heap, r => Assert.True(_cache.IsCached(r)));
        Assert.Equal(16 * s_cube.TriangleCount, _cache.RestingTriangles);
    }

    [Fact]
    public void CastersThatOnlyTrembleInPlaceStayCached()
    {
        // Even frames add Tremble and odd frames take it away, so the cubes swing between two
        // places a quarter of a texel apart and do not drift out of tolerance.
        Settle();
        for (var f = 0; f < 120; f++)
        {
            // Awake bodies write poses every step; these changes stay under a texel.
            foreach (var r in _heap)
                r.Owner.Position += new Vector3(f % 2 == 0 ? Tremble : -Tremble, 0, 0);
            // The angle flips between 0 and half of Tremble, in radians. A corner lies about 0.71
            // from the Y axis, so it travels about 0.35 of Tremble, which is under a tenth of a
            // texel.
            _heap[0].Owner.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, f % 2 * Tremble * 0.5f);
            Frame();
            Assert.False(_cache.RebuildResting, $"frame {f}");
            Assert.Empty(_cache.Moving);
        }
    }

    [Fact]
    public void CasterPickedFromTheHeapLeavesTheCachedMapAtOnceAndIsDrawnWithTheMovingOnes()
    {
        Settle();
        var picked = _heap[5];
        var neighbour = _heap[6];
        // A neighbour close enough that their shadows touch.
        neighbour.Owner.Position = picked.Owner.Position + new Vector3(1f, 0, 0);
        // Moving the neighbour took it out of the cached map, so both have to settle again before
        // the pick; otherwise the neighbour would be among the moving casters too.
        Settle();
        // Taken before the lift, because the patch has to cover the place the shadow is leaving,
        // not the one it goes to.
        var old = TexelOf(picked.Owner.Position);
        picked.Owner.Position += new Vector3(0, 1.5f, 0);
        Frame();
        Assert.True(_cache.RebuildResting);
        Assert.False(_cache.WholeMap);
        Assert.Equal([picked], _cache.Moving);
        Assert.False(_cache.IsCached(picked));
        // Only the patch of its old shadow is drawn again, with the neighbour that reaches into it.
        Assert.Equal(1, _cache.PatchCount);
        var p = _cache.PatchTexels(0, ShadowMap.Size);
        Assert.InRange(old.X, p.X, p.X + p.Width);
        Assert.InRange(old.Y, p.Y, p.Y + p.Height);
        Assert.True(p.Width * p.Height < ShadowMap.Size * ShadowMap.Size / 16, $"patch {p}");
        Assert.Equal([neighbour], _cache.PatchCasters(0));
        // On a patch redraw Resting lists just the casters that reach into the patches, not all
        // fifteen still held in the map. On a whole redraw it lists every resting one.
        Assert.Equal([neighbour], _cache.Resting);

        // Carried about over the heap: only the pass of the moving casters follows it.
        for (var f = 0; f < 30; f++)
        {
            picked.Owner.Position += new Vector3(0.05f, 0, 0.03f);
            Frame();
            Assert.False(_cache.RebuildResting, $"frame {f}");
            Assert.Equal([picked], _cache.Moving);
        }

        // Put down, it settles and joins the map again.
        var rebuilds = Frames(ShadowCasterCache.FramesToSettle + 1);
        // The single rebuild is the one that draws it back in; carrying it left the cached map
        // alone.
        Assert.Equal(1, rebuilds);
        Assert.Empty(_cache.Moving);
        Assert.True(_cache.IsCached(picked));
    }

    [Fact]
    public void MovingCastersAreDrawnAgainOnlyWhenOneMovesComesOrGoes()
    {
        Settle();
        var toy = _heap[5];
        toy.Owner.Position += new Vector3(0, 1f, 0);
        Frame();
        Assert.True(_cache.RedrawMoving);
        // Held still while it settles: the copy with it in is kept.
        Frame();
        Assert.False(_cache.RedrawMoving);
        Assert.Equal([toy], _cache.Moving);

        toy.Owner.Position += new Vector3(0.2f, 0, 0);
        Frame();
        Assert.True(_cache.RedrawMoving);
        var dropped = Spawn("dropped", new Vector3(0, 4, 0));
        Frame();
        Assert.True(_cache.RedrawMoving);
        Frame();
        Assert.False(_cache.RedrawMoving);
        Runtime.Destroy(dropped.Owner);
        _host.Step();
        Frame();
        Assert.True(_cache.RedrawMoving);
        // This quiet frame uses up the redraw caused by the removal, so the one asserted last can
        // come only from ForgetMovingMap.
        Frame();
        _cache.ForgetMovingMap();
        Frame();
        Assert.True(_cache.RedrawMoving);
    }

    [Fact]
    public void PicksFarApartRedrawTwoSmallPatches()
    {
        // Cubes 5 and 10 stand about 4.2 units apart on the diagonal, far enough that their old
        // shadows stay two patches instead of merging into one.
        Settle();
        _heap[5].Owner.Position += new Vector3(0, 1f, 0);
        _heap[10].Owner.Position += new Vector3(0, 1f, 0);
        Frame();
        Assert.True(_cache.RebuildResting);
        Assert.False(_cache.WholeMap);
        Assert.Equal(2, _cache.PatchCount);
        for (var i = 0; i < 2; i++)
        {
            var p = _cache.PatchTexels(i, ShadowMap.Size);
            Assert.True(p.Width * p.Height < ShadowMap.Size * ShadowMap.Size / 16, $"patch {p}");
        }
        // No resting cube's shadow reaches into either patch, so there is nothing to draw back
        // into them.
        Assert.Empty(_cache.Resting);
    }

    [Fact]
    public void HeapShiftingObjectByObjectIsRedrawnOnceForSeveralFrames()
    {
        Settle();
        // After a pick the neighbours slide a little, one a frame: each is drawn with the moving
        // casters at once, and the map drops their old shadows in one redraw.
        var rebuilds = 0;
        // Each pass slides a cube that has not moved before, and cube 15 must stay untouched for
        // the last check, so FramesToDrop has to stay below 15.
        for (var f = 0; f <= ShadowCasterCache.FramesToDrop; f++)
        {
            _heap[f].Owner.Position += new Vector3(Nudge, 0, 0);
            Frame();
            Assert.Contains(_heap[f], _cache.Moving);
            rebuilds += _cache.RebuildResting ? 1 : 0;
        }
        // The one redraw falls on the last pass, FramesToDrop frames after the first slide. A
        // small shift may wait like this, while the high lifts in the pick tests redraw the map in
        // the same frame.
        Assert.Equal(1, rebuilds);
        Assert.True(_cache.RebuildResting);
        Assert.All(_heap.Take(ShadowCasterCache.FramesToDrop + 1), r => Assert.False(_cache.IsCached(r)));
        Assert.True(_cache.IsCached(_heap[15]));
    }

    [Fact]
    public void NewCasterMovesUntilItSettlesAndThenJoinsTheMap()
    {
        Settle();
        var toy = Spawn("dropped", new Vector3(0, 4, 0));
        Frame();
        // A newcomer has no shadow in the cached map to remove, so its arrival costs nothing
        // there.
        Assert.False(_cache.RebuildResting);
        Assert.Equal([toy], _cache.Moving);

        var joined = false;
        for (var f = 0; f < ShadowCasterCache.FramesToSettle + 1; f++)
        {
            Frame();
            if (_cache.RebuildResting)
            {
                // Fails on a second rebuild, so the newcomer has to join in a single redraw.
                Assert.False(joined);
                joined = true;
                Assert.Contains(toy, _cache.Resting);
            }
        }
        Assert.True(joined);
        Assert.True(_cache.IsCached(toy));
        Assert.Empty(_cache.Moving);
    }

    public static TheoryData<string> Removals => ["destroyed", "hidden", "renderer off", "casts no shadow", "invisible"];

    [Theory]
    [MemberData(nameof(Removals))]
    public void CasterGoneFromTheMapRedrawsItButAMovingOneGoesQuietly(string how)
    {
        Settle();
        Remove(_heap[3], how);
        Frame();
        Assert.True(_cache.RebuildResting);
        Assert.False(_cache.IsCached(_heap[3]));
        Assert.DoesNotContain(_heap[3], _cache.Resting);

        var toy = Spawn("dropped", new Vector3(0, 4, 0));
        Frame();
        Remove(toy, how);
        Frame();
        // The toy was gone a frame after it came and had not entered the cached map, so there was
        // no shadow to take out.
        Assert.False(_cache.RebuildResting);
        Assert.Empty(_cache.Moving);
    }

    [Fact]
    public void SunCameraWindowOrAnotherMeshRedrawTheMap()
    {
        Settle();
        Frame(sun: Vector3.Normalize(new Vector3(0.2f, -1f, -0.5f)));
        Assert.True(_cache.WholeMap);
        Assert.Equal(16, _cache.Resting.Count);
        // The same direction is built anew and the map is kept, so it is the sun's value that
        // counts.
        Frame(sun: Vector3.Normalize(new Vector3(0.2f, -1f, -0.5f)));
        Assert.False(_cache.RebuildResting);

        Frame(viewKey: 2);
        Assert.True(_cache.RebuildResting && _cache.WholeMap);

        // A frame with an unchanged key comes first, so that the next whole redraw is due to
        // Invalidate and not to the new key.
        Frame(viewKey: 2);
        _cache.Invalidate();
        Frame(viewKey: 2);
        Assert.True(_cache.RebuildResting && _cache.WholeMap);

        // The new mesh has the same shape and the cube has not moved; a different Mesh object is
        // enough to make it leave the cached map and settle afresh.
        _heap[7].Mesh = Cube("other");
        Frame(viewKey: 2);
        Assert.True(_cache.RebuildResting);
        Assert.Contains(_heap[7], _cache.Moving);
    }

    [Fact]
    public void CasterLeavingTheSunsBoxRefitsTheBoxAroundIt()
    {
        Settle();
        var toy = _heap[0];
        // The heap's centres reach only 4.5 on each axis, so this place is outside the box fitted
        // around it. A refitted box changes which texel each point falls on, so no part of the old
        // map can be kept.
        toy.Owner.Position = new Vector3(9f, 0.5f, 9f);
        Frame();
        Assert.True(_cache.RebuildResting && _cache.WholeMap);
        Assert.True(Contains(_cache.Frustum, toy.Owner.Position));
    }

    [Fact]
    public void SteadyPlayAllocatesNothing()
    {
        Settle();
        var toy = _heap[2];
        Frames(5);
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Five rounds of 40 frames, each raising the toy by 0.1 for 20 frames and then holding it
        // for 20. Nothing is asserted inside the loop, since an assertion's own allocations would
        // be counted.
        for (var f = 0; f < 200; f++)
        {
            // Lifted, carried, put down, lifted again: every branch of a frame of play.
            toy.Owner.Position += new Vector3(0, f % 40 < 20 ? 0.1f : 0f, 0);
            Frame();
        }
        // The counter adds up all bytes ever allocated on this thread, so a collection during the
        // loop cannot hide an allocation.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void CopyIsRestoredWhereverItDiffersFromTheCachedMapAndOnlyThereAfterTheFirstTime()
    {
        // A texel model of the two maps: where the copy may differ from the cached map. Patches
        // of the cached map and the moving casters' shadows make it differ; the rectangles
        // copied back must leave no difference before the moving casters are drawn again.
        var differs = new bool[ShadowMap.Size * ShadowMap.Size];
        var restoredTexels = new List<long>();
        // Plays one frame on the model in the order the maps would change: patches of the cached
        // map make the copy differ, the restored rectangles remove differences, and the moving
        // shadows drawn afterwards add new ones. Marks left by a frame without a moving redraw
        // stay until a later restore has to cover them.
        void Step(Action? before = null, bool forget = false)
        {
            before?.Invoke();
            Frame();
            if (_cache.RebuildResting)
            {
                for (var i = 0; i < _cache.PatchCount; i++)
                    Mark(differs, _cache.PatchTexels(i, ShadowMap.Size), true);
            }
            if (!_cache.RedrawMoving)
                return;
            if (forget)
            {
                // A frame that drew the full map instead leaves the copy as it was.
                _cache.ForgetMovingMap();
                // The marks are kept here, so the next restore must still cover the shadows from
                // before the skipped frame.
                return;
            }
            long texels = 0;
            for (var i = 0; i < _cache.RestoreCount; i++)
            {
                var r = _cache.RestoreTexels(i, ShadowMap.Size);
                Mark(differs, r, false);
                texels += (long)r.Width * r.Height;
            }
            // A whole copy is noted as -1 to tell it from a partial one that happens to be large.
            restoredTexels.Add(_cache.RestoreWholeCopy ? -1 : texels);
            Assert.DoesNotContain(true, differs);
            // Marked after the check, because these shadows are what the next restore has to undo.
            foreach (var m in _cache.Moving)
                Mark(differs, Footprint(m), true);
        }

        for (var f = 0; f < ShadowCasterCache.FramesToSettle + 2; f++)
            Step();
        var picked = _heap[5];
        Step(() => picked.Owner.Position += new Vector3(0, 1.5f, 0));
        for (var f = 0; f < 20; f++)
            Step(() => picked.Owner.Position += new Vector3(0.1f, 0, 0.05f));
        Step(() => picked.Owner.Position -= new Vector3(0, 1.5f, 0));
        for (var f = 0; f < ShadowCasterCache.FramesToSettle + 2; f++)
            Step();
        Step(() => _heap[10].Owner.Position += new Vector3(0, 1f, 0));
        Step(() => _heap[10].Owner.Position += new Vector3(0.1f, 0, 0), forget: true);
        Step(() => _heap[10].Owner.Position += new Vector3(0.1f, 0, 0));
        var dropped = Spawn("dropped", new Vector3(2, 3, 1));
        for (var f = 0; f < 5; f++)
            Step(() => dropped.Owner.Position += new Vector3(0, -0.2f, 0));
        Step(() => { Runtime.Destroy(dropped.Owner); _host.Step(); });
        Step(() => _heap[10].Owner.Position += new Vector3(0.1f, 0, 0));

        // The copy is made whole when the heap first comes; the first pick copies back the
        // patches where the whole heap joined the map; from then on only small rectangles are.
        Assert.Equal(-1, restoredTexels[0]);
        Assert.InRange(restoredTexels[1], ShadowMap.Size * ShadowMap.Size / 2, ShadowMap.Size * ShadowMap.Size);
        // The first two entries, the whole copy and the large first pick, are judged above; the
        // rest must each copy something, but no more than a sixteenth of the map.
        var carried = restoredTexels.Skip(2).ToList();
        Assert.True(carried.Count > 20, $"{carried.Count} partial restores");
        Assert.All(carried, t => Assert.InRange(t, 1, ShadowMap.Size * ShadowMap.Size / 16));
    }

    [Theory]
    // Boxes along x: centres, one radius each; the rectangles they make.
    [InlineData(new[] { 0f, 10f }, 2)]
    [InlineData(new[] { 0f, 1.5f }, 1)]
    [InlineData(new[] { 0f, 3f, 1.5f }, 1)]
    [InlineData(new[] { 0f, 10f, 20f, 30f, 40f, 50f }, 4)]
    public void PatchesMergeWhenTheyTouchAndStayFew(float[] centres, int count)
    {
        var patches = new ShadowPatches();
        foreach (var x in centres)
            patches.Add(new Vector3(x, 0, 0), 1f);
        // With radius 1, centres 0 and 1.5 overlap and merge, while 0 and 3 stay apart until 1.5
        // bridges them. Six boxes spaced 10 apart touch nowhere and are still brought down to
        // four. The loop below asks with radius 0, so it tests each centre as a point.
        Assert.Equal(count, patches.Count);
        // Every box still lies inside some rectangle.
        foreach (var x in centres)
            Assert.Contains(Enumerable.Range(0, patches.Count), i => patches.Overlaps(i, new Vector3(x, 0, 0), 0f));
    }

    /// <summary>
    /// One frame for the cache to see the latest poses, then FramesToSettle frames in which they
    /// stay the same.
    /// </summary>
    private void Settle() => Frames(ShadowCasterCache.FramesToSettle + 1);

    /// <summary>
    /// Returns how many of the n frames redrew the cached map, whether in whole or in patches.
    /// </summary>
    private int Frames(int n)
    {
        var rebuilds = 0;
        for (var i = 0; i < n; i++)
        {
            Frame();
            rebuilds += _cache.RebuildResting ? 1 : 0;
        }
        return rebuilds;
    }

    /// <summary>
    /// Makes one cache update. A test that has changed the sun or the key must pass the same value
    /// on later calls, because falling back to the default is itself a change and redraws the map.
    /// </summary>
    private void Frame(Vector3? sun = null, long viewKey = 1) =>
        _cache.Update(Renderers, sun ?? s_sun, viewKey, ShadowMap.Size);

    private void Remove(MeshRenderer r, string how)
    {
        switch (how)
        {
            case "destroyed":
                Runtime.Destroy(r.Owner);
                // The step lets the runtime carry out the destruction before the next Frame reads
                // the render list.
                _host.Step();
                break;
            case "hidden":
                r.Owner.SetActive(false);
                break;
            case "renderer off":
                r.Enabled = false;
                break;
            case "casts no shadow":
                r.CastsShadow = false;
                break;
            // "invisible" lands here and gets a tint with zero alpha. A name added to Removals
            // needs a case of its own, or it will run as this one.
            default:
                r.Tint = new Color(1, 1, 1, 0);
                break;
        }
    }

    /// <summary>
    /// The mesh is set before the object enters the scene, so the cache first meets it as a
    /// complete caster.
    /// </summary>
    private MeshRenderer Spawn(string name, Vector3 position)
    {
        var obj = new SceneObject(name) { Position = position };
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = s_cube;
        Runtime.Spawn(obj);
        return r;
    }

    /// <summary>
    /// Clips the rectangle to the map before filling it row by row: one with X = -3 and Width = 10
    /// fills columns 0 to 6.
    /// </summary>
    private static void Mark(bool[] texels, (int X, int Y, int Width, int Height) r, bool value)
    {
        for (var y = Math.Max(r.Y, 0); y < Math.Min(r.Y + r.Height, ShadowMap.Size); y++)
            Array.Fill(texels, value, y * ShadowMap.Size + Math.Max(r.X, 0), Math.Max(0, Math.Min(r.X + r.Width, ShadowMap.Size) - Math.Max(r.X, 0)));
    }

    // The texels a unit cube's shadow can cover in the map: its bounding sphere seen from the sun.
    private (int X, int Y, int Width, int Height) Footprint(MeshRenderer r)
    {
        // The radius is half the cube's diagonal, about 0.87, so the result holds for any
        // rotation. One spare texel is added on each side: a centre at 100 with a reach of 10.5
        // gives X = 88 and Width = 24.
        var f = _cache.Frustum;
        var (cx, cy) = TexelOf(r.Owner.Position);
        var radius = MathF.Sqrt(3f) / 2f;
        var rx = radius / (f.BoxMax.X - f.BoxMin.X) * ShadowMap.Size;
        var ry = radius / (f.BoxMax.Y - f.BoxMin.Y) * ShadowMap.Size;
        var x0 = (int)MathF.Floor(cx - rx) - 1;
        var y0 = (int)MathF.Floor(cy - ry) - 1;
        return (x0, y0, (int)MathF.Ceiling(cx + rx) + 1 - x0, (int)MathF.Ceiling(cy + ry) + 1 - y0);
    }

    /// <summary>
    /// Takes the point into the sun's view and scales the box linearly onto the map, so the box's
    /// minimum gives 0 and its middle half of ShadowMap.Size. The result keeps its fraction and is
    /// not clamped, so a point outside the box falls outside the map.
    /// </summary>
    private (float X, float Y) TexelOf(Vector3 world)
    {
        var f = _cache.Frustum;
        var p = Vector3.Transform(world, f.LightView);
        return ((p.X - f.BoxMin.X) / (f.BoxMax.X - f.BoxMin.X) * ShadowMap.Size, (p.Y - f.BoxMin.Y) / (f.BoxMax.Y - f.BoxMin.Y) * ShadowMap.Size);
    }

    /// <summary>
    /// Compares in the sun's view, depth included; a point exactly on a face of the box counts as
    /// outside.
    /// </summary>
    private static bool Contains(ShadowFrustum f, Vector3 world)
    {
        var p = Vector3.Transform(world, f.LightView);
        return p.X > f.BoxMin.X && p.X < f.BoxMax.X && p.Y > f.BoxMin.Y && p.Y < f.BoxMax.Y && p.Z > f.BoxMin.Z && p.Z < f.BoxMax.Z;
    }

    /// <summary>
    /// Each call builds a new Mesh object of the same unit size, which lets a test swap the mesh
    /// without changing the shape.
    /// </summary>
    private static Mesh Cube(string name)
    {
        return new MeshBuilder().Box(new Vector3(1f), Color.White).Build(name);
    }
}
