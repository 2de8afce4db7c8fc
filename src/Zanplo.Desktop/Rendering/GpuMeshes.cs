using Raylib_cs;

namespace Zanplo.Desktop.Rendering;

/// <summary>
/// Uploads each engine mesh once and keeps the handle in its <see cref="Engine.Rendering.Mesh.RendererData"/>.
/// The handle remembers which cache made it, so a renderer made after another one (a new window)
/// uploads afresh instead of drawing with buffers that died with the old context.
/// </summary>
internal sealed class GpuMeshes : IDisposable
{
    private readonly List<GpuMesh> _uploaded = [];

    public int Count => _uploaded.Count;

    public Mesh Get(Engine.Rendering.Mesh mesh)
    {
        if (mesh.RendererData is GpuMesh g && g.Cache == this)
            return g.Mesh;
        var uploaded = new GpuMesh(this, Upload(mesh));
        _uploaded.Add(uploaded);
        mesh.RendererData = uploaded;
        return uploaded.Mesh;
    }

    private static unsafe Mesh Upload(Engine.Rendering.Mesh source)
    {
        var n = source.VertexCount;
        var mesh = new Mesh { VertexCount = n, TriangleCount = source.TriangleCount };
        // raylib frees these with its own allocator when the mesh is unloaded.
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(source.Indices.Length * sizeof(ushort)));
        for (var i = 0; i < n; i++)
        {
            var p = source.Positions[i];
            var q = source.Normals[i];
            var c = source.Colors[i];
            mesh.Vertices[i * 3] = p.X;
            mesh.Vertices[i * 3 + 1] = p.Y;
            mesh.Vertices[i * 3 + 2] = p.Z;
            mesh.Normals[i * 3] = q.X;
            mesh.Normals[i * 3 + 1] = q.Y;
            mesh.Normals[i * 3 + 2] = q.Z;
            mesh.Colors[i * 4] = RenderColor.Byte(c.R);
            mesh.Colors[i * 4 + 1] = RenderColor.Byte(c.G);
            mesh.Colors[i * 4 + 2] = RenderColor.Byte(c.B);
            mesh.Colors[i * 4 + 3] = RenderColor.Byte(c.A);
        }
        for (var i = 0; i < source.Indices.Length; i++)
            mesh.Indices[i] = source.Indices[i];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        foreach (var g in _uploaded)
            Raylib.UnloadMesh(g.Mesh);
        _uploaded.Clear();
    }

    private sealed class GpuMesh(GpuMeshes cache, Mesh mesh)
    {
        public GpuMeshes Cache { get; } = cache;
        public Mesh Mesh { get; } = mesh;
    }
}
