using System.Numerics;
using Raylib_cs;
using Zanplo.Desktop.Rendering;

namespace Zanplo.Desktop.Tests.Rendering;

// The pass sets the shader's matrices itself instead of through the library's mesh call; they
// must be the very matrices that call would set, or every object would be placed or lit wrong.
public class MeshPassTests
{
    public static TheoryData<string> Worlds => ["identity", "moved", "turned", "turned, stretched and moved", "mirrored"];

    [Theory]
    [MemberData(nameof(Worlds))]
    public void MatricesAreTheOnesTheLibrarysMeshCallSets(string name)
    {
        var world = World(name);
        // A board camera as the game sets it: rlgl holds the transposes of our view and projection.
        var view = Matrix4x4.CreateLookAt(new Vector3(0f, 13f, 7.8f), new Vector3(0f, 0f, 0.3f), Vector3.UnitY);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 4, 540f / 960f, 0.3f, 100f);
        var rlglView = Matrix4x4.Transpose(view);
        var rlglProjection = Matrix4x4.Transpose(projection);

        // What the library's mesh call computes from the transform it is given (ours transposed).
        var model = Matrix4x4.Transpose(world);
        var libraryNormal = Raymath.MatrixTranspose(Raymath.MatrixInvert(model));
        var libraryMvp = Raymath.MatrixMultiply(Raymath.MatrixMultiply(model, rlglView), rlglProjection);

        Assert.Equal(model, MeshPass.Model(world));
        AssertClose(libraryNormal, MeshPass.Normal(world));
        AssertClose(libraryMvp, MeshPass.ModelViewProjection(world, MeshPass.ViewProjection(rlglView, rlglProjection)));
    }

    private static Matrix4x4 World(string name) => name switch
    {
        "identity" => Matrix4x4.Identity,
        "moved" => Matrix4x4.CreateTranslation(1.5f, -0.25f, 3f),
        "turned" => Matrix4x4.CreateFromYawPitchRoll(0.7f, -1.2f, 2.1f),
        "turned, stretched and moved" => Matrix4x4.CreateScale(1.4f, 0.6f, 2.2f) * Matrix4x4.CreateFromYawPitchRoll(-2.3f, 0.4f, 0.9f) * Matrix4x4.CreateTranslation(-2f, 0.8f, -1.1f),
        "mirrored" => Matrix4x4.CreateScale(-1f, 1f, 1f) * Matrix4x4.CreateFromAxisAngle(Vector3.UnitY, 0.5f),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    private static void AssertClose(Matrix4x4 expected, Matrix4x4 actual)
    {
        for (var row = 0; row < 4; row++)
        {
            for (var column = 0; column < 4; column++)
            {
                var e = expected[row, column];
                var a = actual[row, column];
                Assert.True(MathF.Abs(e - a) <= 1e-4f * MathF.Max(1f, MathF.Abs(e)), $"[{row},{column}]: {a} where the library has {e}\n{actual}\n{expected}");
            }
        }
    }
}
