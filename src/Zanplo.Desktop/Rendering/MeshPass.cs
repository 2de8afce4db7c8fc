using System.Numerics;
using Raylib_cs;

namespace Zanplo.Desktop.Rendering;

/// <summary>
/// Draws a run of meshes with one shader bound once for all of them. The library's own mesh
/// call binds the shader, the material's textures and their samplers before every mesh and
/// unbinds them all after it; with a software rasterizer that costs as much as drawing a small
/// mesh. Here a mesh costs its matrices, its colour and its vertex array. Only the uniforms the
/// shader has are set, so one pass serves the lit shader and the depth-only one.
/// </summary>
internal sealed class MeshPass
{
    private readonly uint _shaderId;
    private readonly int _mvp;
    private readonly int _model;
    private readonly int _normal;
    private readonly int _color;
    private Matrix4x4 _viewProjection;
    private bool _open;

    public unsafe MeshPass(Shader shader)
    {
        _shaderId = shader.Id;
        _mvp = shader.Locs[(int)ShaderLocationIndex.MatrixMvp];
        _model = shader.Locs[(int)ShaderLocationIndex.MatrixModel];
        _normal = shader.Locs[(int)ShaderLocationIndex.MatrixNormal];
        _color = shader.Locs[(int)ShaderLocationIndex.ColorDiffuse];
    }

    /// <summary>
    /// Binds the shader and takes the view and projection set in rlgl at this moment (a pass into
    /// the sun's map sets its own before it begins).
    /// </summary>
    public void Begin()
    {
        // Whatever the 2D batch still holds was meant to be under these meshes.
        Rlgl.DrawRenderBatchActive();
        _viewProjection = ViewProjection(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.EnableShader(_shaderId);
        _open = true;
    }

    /// <summary>Draws one uploaded mesh at <paramref name="world"/> (our row-vector matrix) in <paramref name="tint"/>.</summary>
    public unsafe void Draw(in Mesh mesh, in Matrix4x4 world, Raylib_cs.Color tint)
    {
        if (!_open)
            throw new InvalidOperationException("Draw comes between Begin and End.");
        if (_color >= 0)
        {
            // The colour as the library's own call passes it: the material's bytes over 255.
            var c = stackalloc float[4] { tint.R / 255f, tint.G / 255f, tint.B / 255f, tint.A / 255f };
            Rlgl.SetUniform(_color, c, (int)ShaderUniformDataType.Vec4, 1);
        }
        if (_model >= 0)
            Rlgl.SetUniformMatrix(_model, Model(world));
        if (_normal >= 0)
            Rlgl.SetUniformMatrix(_normal, Normal(world));
        Rlgl.SetUniformMatrix(_mvp, ModelViewProjection(world, _viewProjection));
        if (!Rlgl.EnableVertexArray(mesh.VaoId))
            return;
        Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
    }

    // The matrices in rlgl's layout, which is the transpose of ours (it multiplies column vectors).

    /// <summary>Our view times projection from rlgl's model-view and projection matrices.</summary>
    public static Matrix4x4 ViewProjection(in Matrix4x4 rlglModelView, in Matrix4x4 rlglProjection) =>
        Matrix4x4.Transpose(rlglModelView) * Matrix4x4.Transpose(rlglProjection);

    public static Matrix4x4 Model(in Matrix4x4 world) => Matrix4x4.Transpose(world);

    /// <summary>The inverse transpose of the model matrix in rlgl's layout: the inverse of ours as it stands.</summary>
    public static Matrix4x4 Normal(in Matrix4x4 world) =>
        Matrix4x4.Invert(world, out var inverse) ? inverse : Matrix4x4.Identity;

    public static Matrix4x4 ModelViewProjection(in Matrix4x4 world, in Matrix4x4 viewProjection) =>
        Matrix4x4.Transpose(world * viewProjection);

    public void End()
    {
        if (!_open)
            return;
        _open = false;
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }
}
