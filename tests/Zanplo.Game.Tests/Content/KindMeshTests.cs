/*
 * Checks that object kinds build their meshes on demand, and that a mesh made lazily, handed in or
 * prepared in the background has the same content. Eager builds the reference straight from
 * KindCatalogue.Definitions, and AssertSameMesh compares it with what a kind returns. Each test
 * starts from its own NewCatalogue, so HasMesh reflects only what that test asked for.
 */
using Zanplo.Engine;
using Zanplo.Engine.Hosting;
using Zanplo.Engine.Rendering;
using Zanplo.Game.Content;

namespace Zanplo.Game.Tests.Content;

public class KindMeshTests
{
    [Fact]
    public void AKindMakesItsMeshOnlyWhenAskedAndItIsTheMeshTheModelBuilds()
    {
        var kinds = ObjectKinds.NewCatalogue();
        Assert.All(kinds, k => Assert.False(k.HasMesh, k.Name));

        var duck = kinds[3].Mesh;

        Assert.Same(duck, kinds[3].Mesh);
        // Asking one kind for its mesh must not make those of the others, so kind 3 is the only
        // one listed.
        Assert.Equal([3], kinds.Where(k => k.HasMesh).Select(k => k.Id));
        for (var id = 0; id < kinds.Length; id++)
            AssertSameMesh(Eager(id), kinds[id].Mesh);
    }

    [Fact]
    public void ALazyKindHasTheMassAndHullsOfOneGivenItsMeshUpFront()
    {
        var lazy = ObjectKinds.NewCatalogue();
        var given = ObjectKinds.NewCatalogue();
        // Adopt comes before any mass or hull is read, so these kinds work from a given mesh,
        // while the lazy ones are asked for their mass without a mesh being requested first.
        for (var id = 0; id < given.Length; id++)
            given[id].Adopt(Eager(id));

        for (var id = 0; id < lazy.Length; id++)
        {
            Assert.Equal(given[id].Mass, lazy[id].Mass);
            Assert.Equal(given[id].ModelPosition, lazy[id].ModelPosition);
            Assert.Equal(given[id].RootHulls.Count, lazy[id].RootHulls.Count);
            for (var h = 0; h < given[id].RootHulls.Count; h++)
                Assert.Equal(given[id].RootHulls[h], lazy[id].RootHulls[h]);
        }
    }

    [Fact]
    public async Task MeshesMadeInTheBackgroundArriveThroughTheMainThreadQueueAndKeepAMeshAlreadyMade()
    {
        using var host = new HeadlessHost(new RuntimeOptions { CaptureLog = true });
        host.Runtime.Scenes.Register("Empty", _ => { });
        host.Runtime.Scenes.LoadNow("Empty");
        var kinds = ObjectKinds.NewCatalogue();
        // This mesh exists before the background work starts; the Same check at the end shows that
        // the prepared one did not replace it.
        var early = kinds[2].Mesh;

        await ObjectKinds.PrepareMeshes(kinds, host.Runtime.MainThread);

        // Made, but not handed over until the main thread drains its queue.
        Assert.Equal([2], kinds.Where(k => k.HasMesh).Select(k => k.Id));
        // One step drains the main thread queue, and only then do the remaining kinds report a
        // mesh.
        host.Step();
        Assert.All(kinds, k => Assert.True(k.HasMesh, k.Name));
        Assert.Same(early, kinds[2].Mesh);
        for (var id = 0; id < kinds.Length; id++)
            AssertSameMesh(Eager(id), kinds[id].Mesh);
    }

    private static Mesh Eager(int id)
    {
        var def = KindCatalogue.Definitions[id];
        return def.Model().Build(def.Name);
    }

    /// <summary>
    /// The meshes are separate instances, so their arrays are compared element by element; the same
    /// triangles in another order would fail.
    /// </summary>
    private static void AssertSameMesh(Mesh expected, Mesh actual)
    {
        Assert.Equal(expected.Name, actual.Name);
        Assert.Equal(expected.Positions, actual.Positions);
        Assert.Equal(expected.Normals, actual.Normals);
        Assert.Equal(expected.Colors, actual.Colors);
        Assert.Equal(expected.Indices, actual.Indices);
    }
}
