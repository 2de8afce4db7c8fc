/*
 * Measures what drawing a level snapshot costs with raylib alone. Run uploads the distinct meshes,
 * sets the uniforms that stay constant, then repeats a depth pass and a lit pass until the frame
 * limit is reached or the window closes. FitSun gives the light matrices that both passes must
 * share, and DepthTarget the framebuffer that the first pass writes and the second samples. The
 * window has to exist before shaders, meshes or framebuffer are created, because they live in its
 * OpenGL context.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Zanplo.Engine.Diagnostics;

namespace Zanplo.Bench.Anchors;

/// <summary>
/// The drawing of a level with nothing of ours around the library: a window of the game's size,
/// the level's meshes at their settled poses, a depth pass of the casters into a 1024² sun map
/// every frame (as the game does while anything moves), then every mesh lit with a four-tap
/// shadow lookup. Paced like the game's window, after the frame's work.
/// </summary>
internal static class BareRaylibAnchor
{
    /// <summary>
    /// Tied to the 512.0 in the lit fragment shader: offsets of ±0.5 / 512 are ±1 / 1024, one texel
    /// either way. Change both together.
    /// </summary>
    private const int ShadowSize = 1024;
    /// <summary>
    /// Texture unit of the shadow map, kept apart from unit 0, where the material's own diffuse
    /// texture is bound.
    /// </summary>
    private const int ShadowSlot = 10;

    /// <summary>
    /// The vertex inputs, mvp, matModel and matNormal carry raylib's default names, which it looks
    /// up and fills by itself; only lightVP is set by Run.
    /// </summary>
    private const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        out vec3 vNormal;
        out vec4 vColor;
        out vec4 vLight;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vNormal = mat3(matNormal) * vertexNormal;
            vColor = vertexColor;
            vLight = lightVP * world;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Each of the four taps that finds no nearer caster adds 0.25 to lit. A face turned to the sun
    /// gets 0.45 + 0.55 = 1.0 in full light, 0.45 + 0.55 * 0.4 = 0.67 in full shadow, and 0.835
    /// with two taps lit. The 0.002 bias keeps surfaces from shadowing themselves, and the 0.9999
    /// cap keeps points past the far plane from testing behind a cleared texel. Points outside the
    /// map's sides count as lit.
    /// </summary>
    private const string LitFragment = """
        #version 330
        in vec3 vNormal;
        in vec4 vColor;
        in vec4 vLight;
        uniform vec4 tint;
        uniform vec3 sunDir;
        uniform float shadowOn;
        uniform sampler2D shadowMap;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(vNormal);
            vec3 l = normalize(-sunDir);
            float ndl = max(dot(n, l), 0.0);
            float lit = 1.0;
            vec3 p = vLight.xyz / vLight.w * 0.5 + 0.5;
            if (shadowOn > 0.5 && ndl > 0.0 && p.x > 0.0 && p.x < 1.0 && p.y > 0.0 && p.y < 1.0)
            {
                lit = 0.0;
                for (int x = 0; x < 2; x++)
                    for (int y = 0; y < 2; y++)
                        lit += min(p.z, 0.9999) - 0.002 > texture(shadowMap, p.xy + (vec2(x, y) - 0.5) / 512.0).r ? 0.0 : 0.25;
            }
            vec4 base = vColor * tint;
            finalColor = vec4(base.rgb * (0.45 + 0.55 * ndl * mix(0.4, 1.0, lit)), base.a);
        }
        """;

    private const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The colour goes nowhere, as the shadow framebuffer has only a depth attachment; the pass is
    /// run for its depth writes.
    /// </summary>
    private const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    public static void Run(LevelSnapshot level, AnchorOptions options, FrameStatsRecorder stats)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Flags are read when the window is created, so this must precede InitWindow.
        Raylib.SetConfigFlags(options.FrameRate > 0 ? ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint : ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.Width, options.Height, "bare raylib anchor");
        // Turns off raylib's own wait inside EndDrawing, which would otherwise be counted as draw
        // time; the loop waits for itself after the measurement.
        Raylib.SetTargetFPS(0);
        // Keyed by instance, so renderers that share a mesh share one upload, and the cleanup
        // frees it once.
        var uploaded = new Dictionary<Engine.Rendering.Mesh, Mesh>(ReferenceEqualityComparer.Instance);
        var draws = new List<(Mesh Mesh, Matrix4x4 World, bool Caster, Vector4 Tint)>();
        foreach (var d in level.Meshes)
        {
            if (!uploaded.TryGetValue(d.Mesh, out var mesh))
                uploaded[d.Mesh] = mesh = Upload(d.Mesh);
            // System.Numerics keeps the translation in the fourth row and raylib in the fourth
            // column, so matrices are transposed wherever they cross over.
            draws.Add((mesh, Matrix4x4.Transpose(d.World), d.CastsShadow, d.Tint));
        }
        var casters = draws.Count(d => d.Caster);
        Console.WriteLine($"bare raylib: {draws.Count} meshes ({uploaded.Count} distinct), {casters} casters, " +
            $"{level.Meshes.Sum(m => m.Mesh.TriangleCount)} triangles, shadow pass {(options.Shadows ? "every frame" : "off")}");

        var lit = Raylib.LoadMaterialDefault();
        lit.Shader = Raylib.LoadShaderFromMemory(LitVertex, LitFragment);
        var depth = Raylib.LoadMaterialDefault();
        depth.Shader = Raylib.LoadShaderFromMemory(DepthVertex, DepthFragment);
        var tintLoc = Raylib.GetShaderLocation(lit.Shader, "tint");
        // Uniform values stay with the shader program, so those that do not change are set once
        // here; only the tint is set for each draw.
        Raylib.SetShaderValue(lit.Shader, Raylib.GetShaderLocation(lit.Shader, "sunDir"), level.SunDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit.Shader, Raylib.GetShaderLocation(lit.Shader, "shadowOn"), options.Shadows ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(lit.Shader, Raylib.GetShaderLocation(lit.Shader, "shadowMap"), ShadowSlot, ShaderUniformDataType.Int);
        var (lightView, lightProjection) = FitSun(level);
        Raylib.SetShaderValueMatrix(lit.Shader, Raylib.GetShaderLocation(lit.Shader, "lightVP"), Matrix4x4.Transpose(lightView * lightProjection));
        var target = DepthTarget();
        var background = new Color((byte)(level.Background.X * 255), (byte)(level.Background.Y * 255), (byte)(level.Background.Z * 255), (byte)255);
        // Only serves to enter 3D mode: its matrices are replaced by the snapshot's right after
        // BeginMode3D.
        var camera = new Camera3D { Position = Vector3.Zero, Target = -Vector3.UnitZ, Up = Vector3.UnitY, FovY = 45, Projection = CameraProjection.Perspective };

        var frames = options.Frames ?? 1800;
        var previous = 0L;
        for (var frame = 0; frame < frames && !Raylib.WindowShouldClose(); frame++)
        {
            var start = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            if (options.Shadows)
            {
                Raylib.BeginTextureMode(target);
                Rlgl.ClearScreenBuffers();
                // Must follow BeginTextureMode, which loads a 2D projection of its own.
                Rlgl.SetMatrixProjection(Matrix4x4.Transpose(lightProjection));
                Rlgl.SetMatrixModelView(Matrix4x4.Transpose(lightView));
                // Without the depth test OpenGL writes no depth either, and the map would stay
                // empty.
                Rlgl.EnableDepthTest();
                // Culls front faces, so the map holds the casters' far sides and their lit sides
                // are less prone to shadow themselves. Back-face culling is restored after the
                // pass for the lit draws.
                Rlgl.SetCullFace(0);
                foreach (var d in draws)
                {
                    if (d.Caster)
                        Raylib.DrawMesh(d.Mesh, depth, d.World);
                }
                Rlgl.SetCullFace(1);
                Rlgl.DisableDepthTest();
                Raylib.EndTextureMode();
            }
            Raylib.ClearBackground(background);
            Raylib.BeginMode3D(camera);
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(level.Projection));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(level.View));
            // Unit 0 is made active again after binding, so that later texture binds do not
            // replace the shadow map. With shadows off the texture is still bound, but shadowOn
            // keeps the shader from using it.
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.EnableTexture(target.Depth.Id);
            Rlgl.ActiveTextureSlot(0);
            foreach (var d in draws)
            {
                Raylib.SetShaderValue(lit.Shader, tintLoc, d.Tint, ShaderUniformDataType.Vec4);
                Raylib.DrawMesh(d.Mesh, lit, d.World);
            }
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
            Raylib.EndMode3D();
            Raylib.EndDrawing();
            var end = Stopwatch.GetTimestamp();
            // The first frame has no predecessor and reports its own duration. Later ones report
            // start to start, which takes in the previous frame's wait.
            var interval = previous == 0 ? Stopwatch.GetElapsedTime(start, end) : Stopwatch.GetElapsedTime(previous, start);
            previous = start;
            stats.AddFrame(frame == 0 ? 1.0 / 60 : interval.TotalSeconds,
                new FrameCost(0, 0, Stopwatch.GetElapsedTime(start, end).TotalMilliseconds, interval.TotalMilliseconds));
            if (options.FrameRate > 0)
            {
                // The wait is counted from the frame's start: at 60 fps a frame that took 5 ms
                // waits about 11.7 ms. A late frame does not wait, and the next one does not make
                // up for it.
                var left = 1.0 / options.FrameRate - Stopwatch.GetElapsedTime(start).TotalSeconds;
                if (left > 0)
                    Raylib.WaitTime(left);
            }
        }
        // Frees the GPU buffers and the arrays Upload allocated, while the context still exists.
        foreach (var mesh in uploaded.Values)
            Raylib.UnloadMesh(mesh);
        Rlgl.UnloadTexture(target.Depth.Id);
        Rlgl.UnloadFramebuffer(target.Id);
        Raylib.CloseWindow();
    }

    // The sun's orthographic view, fitted once around the casters' bounding spheres (they do not move here).
    private static (Matrix4x4 View, Matrix4x4 Projection) FitSun(LevelSnapshot level)
    {
        // A look-at needs an up vector that is not parallel to the view direction, so a nearly
        // vertical sun takes Z.
        var up = MathF.Abs(level.SunDirection.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var view = Matrix4x4.CreateLookAt(Vector3.Zero, level.SunDirection, up);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var d in level.Meshes)
        {
            if (!d.CastsShadow)
                continue;
            var b = d.Mesh.Bounds;
            var c = Vector3.Transform(Vector3.Transform(b.Center, d.World), view);
            // The lengths of the first three rows are the axis scales. Taking the largest keeps
            // the sphere around the mesh under uneven scaling: a 2×2×2 box has radius 1.73, and
            // 3.46 if any axis is doubled.
            var scale = MathF.Max(new Vector3(d.World.M11, d.World.M12, d.World.M13).Length(),
                MathF.Max(new Vector3(d.World.M21, d.World.M22, d.World.M23).Length(), new Vector3(d.World.M31, d.World.M32, d.World.M33).Length()));
            var r = b.Size.Length() * 0.5f * scale;
            min = Vector3.Min(min, c - new Vector3(r));
            max = Vector3.Max(max, c + new Vector3(r));
        }
        // OpenGL's depth range (−1 to 1), in System.Numerics' row-vector layout.
        float l = min.X, r2 = max.X, bottom = min.Y, top = max.Y, near = -max.Z - 1f, far = -min.Z + 30f;
        // The view looks down −Z, so the nearest caster has the largest Z. With casters from −5 to
        // −20, near is 4 and far is 50; the extra 30 leaves depth for receivers behind the last
        // caster.
        var projection = new Matrix4x4(
            2f / (r2 - l), 0, 0, 0,
            0, 2f / (top - bottom), 0, 0,
            0, 0, -2f / (far - near), 0,
            -(r2 + l) / (r2 - l), -(top + bottom) / (top - bottom), -(far + near) / (far - near), 1);
        return (view, projection);
    }

    private static RenderTexture2D DepthTarget()
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        // There is no colour texture, but BeginTextureMode takes the viewport size from these two
        // fields.
        target.Texture.Width = ShadowSize;
        target.Texture.Height = ShadowSize;
        Rlgl.EnableFramebuffer(target.Id);
        // False asks for a texture instead of a renderbuffer, so that the lit pass can sample it.
        target.Depth.Id = Rlgl.LoadTextureDepth(ShadowSize, ShadowSize, false);
        target.Depth.Width = ShadowSize;
        target.Depth.Height = ShadowSize;
        target.Depth.Mipmaps = 1;
        Rlgl.FramebufferAttach(target.Id, target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(target.Id))
            throw new InvalidOperationException("the depth framebuffer is not complete");
        Rlgl.DisableFramebuffer();
        return target;
    }

    private static unsafe Mesh Upload(Engine.Rendering.Mesh source)
    {
        var n = source.VertexCount;
        var mesh = new Mesh { VertexCount = n, TriangleCount = source.TriangleCount };
        // Allocated with raylib's allocator because UnloadMesh releases these arrays with its
        // counterpart.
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
            // Clamped first, since a colour above 1 would exceed a byte: 1.2 becomes 255, not 306.
            // Fractions are cut off, so 0.5 gives 127.
            mesh.Colors[i * 4] = (byte)(Math.Clamp(c.R, 0, 1) * 255);
            mesh.Colors[i * 4 + 1] = (byte)(Math.Clamp(c.G, 0, 1) * 255);
            mesh.Colors[i * 4 + 2] = (byte)(Math.Clamp(c.B, 0, 1) * 255);
            mesh.Colors[i * 4 + 3] = (byte)(Math.Clamp(c.A, 0, 1) * 255);
        }
        for (var i = 0; i < source.Indices.Length; i++)
            mesh.Indices[i] = source.Indices[i];
        // Writes the GPU buffer ids into the struct, so the copy returned has to be taken after
        // this call.
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
