using System.Collections.Concurrent;
using System.Numerics;
using Raylib_cs;
using Varnhold.Core;
using Varnhold.Platform.UI;

namespace Varnhold.Platform.Rendering;

/// <summary>
/// Draws a <see cref="SceneDrawList"/> with GL: one draw call a renderer, with the blend, depth
/// test and depth writes its shader asks for, the properties it resolves as uniforms and its
/// texture on unit 0. Owns the compiled programs and the meshes' device buffers of one window.
/// Faces are culled only where that cannot change the picture (<see cref="FaceCullingRules"/>):
/// effect ribbons, quads and shadows show both sides.
/// </summary>
internal sealed unsafe class RaylibSceneRenderer(GpuTextures textures, Runtime.FrameStats? stats = null) : IDisposable
{
    private readonly Dictionary<Shader, Program?> _programs = [];
    // Device records are made ahead and given back when their mesh goes: a crowd figure's second
    // mesh is first drawn a few frames after it came into sight, on a frame that makes nothing else.
    private const int SpareRecords = 512;
    private readonly HashSet<GpuMesh> _meshes = new(SpareRecords);
    private readonly Stack<GpuMesh> _spare = new(SpareRecords);
    private bool _spareMade;
    private readonly ConcurrentQueue<GpuMesh> _released = new();
    private FaceCulling _culling;

    private sealed class Program(Raylib_cs.Shader gl, int mvp, int texBottomUp, int[] locations)
    {
        public Raylib_cs.Shader Gl = gl;
        public readonly int Mvp = mvp, TexBottomUp = texBottomUp;
        public readonly int[] Locations = locations;
    }

    /// <summary>Meshes with device buffers now.</summary>
    public int LiveMeshes => _meshes.Count;

    public void Release(GpuMesh mesh) => _released.Enqueue(mesh);

    private void Collect()
    {
        while (_released.TryDequeue(out var gpu))
            if (_meshes.Remove(gpu))
            {
                gpu.Unload();
                if (gpu.Mesh?.Gpu == gpu) gpu.Mesh.Gpu = null;
                gpu.Mesh = null;
                _spare.Push(gpu);
            }
    }

    /// <summary>Draws the list; with <paramref name="cover"/>, draws that stay inside their mesh's box skip or scissor off what those boxes hide.</summary>
    public void Draw(SceneDrawList list, Camera camera, List<UiPixelBox>? cover, Vector2 screen)
    {
        Collect();
        // Giving back a disposed target unbinds the bound framebuffer; done mid-draw (a texture
        // resolved after BeginTextureMode), the rest would fall on the window instead of the target.
        textures.Collect();
        Rlgl.DrawRenderBatchActive();
        var target = camera.Target;
        if (target != null)
        {
            if (!target.EnsureDevice(textures)) return;
            Raylib.BeginTextureMode(target.Device);
            if (camera.Clear == CameraClear.SolidColor) Raylib.ClearBackground(ToColor(camera.Background));
        }
        var viewProjection = list.View * list.Projection;
        Rlgl.DisableBackfaceCulling();
        _culling = FaceCulling.None;
        var items = list.Items;
        for (int i = 0; i < items.Count; i++)
        {
            var shown = Shown(items[i], viewProjection, cover, screen);
            if (shown.IsEmpty) continue;
            bool cut = shown != Whole;
            if (cut)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableScissorTest();
                Rlgl.Scissor(shown.X0, shown.Y0, shown.X1 - shown.X0 + 1, shown.Y1 - shown.Y0 + 1);
            }
            Draw(items[i], viewProjection);
            if (cut) Rlgl.DisableScissorTest();
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();
        if (target != null) Raylib.EndTextureMode();
    }

    private static readonly int LightDirId = Shader.PropertyToId("_LightDir");
    private static readonly int GroundId = Shader.PropertyToId("_Ground");

    private static readonly UiPixelBox Whole = new(int.MinValue, int.MinValue, int.MaxValue, int.MaxValue);

    // The pixels of the item the interface in front leaves showing: Whole when it is drawn uncut, empty when it is hidden.
    private static UiPixelBox Shown(in SceneDrawList.Item item, Matrix4x4 viewProjection, List<UiPixelBox>? cover, Vector2 screen)
    {
        var renderer = item.Renderer;
        var shader = renderer.Material!.Shader;
        if (cover is not { Count: > 0 } || !(shader.InsideMeshBounds || shader.InsideGroundBounds)) return Whole;
        var local = renderer.Mesh!.Bounds;
        if (shader.InsideGroundBounds)
        {
            var light = renderer.Resolve(LightDirId).Vector;
            local = SceneDrawList.FlattenedOntoGround(local, new Vector3(light.X, light.Y, light.Z), -renderer.Resolve(GroundId).Float);
        }
        var box = SceneDrawList.ScreenBox(local, item.World * viewProjection, screen);
        if (box.CoveredBy(cover)) return UiPixelBox.Empty;
        var kept = box.TrimmedBy(cover);
        return kept == box ? Whole : kept;
    }

    private void Draw(in SceneDrawList.Item item, Matrix4x4 viewProjection)
    {
        var renderer = item.Renderer;
        var mesh = renderer.Mesh!;
        var shader = renderer.Material!.Shader;
        var program = ProgramOf(shader);
        if (program == null) return;
        var gpu = MeshOf(mesh, out long uploaded);

        // The blend goes first: changing it flushes the library's own batch, which unbinds programs and arrays.
        var source = RenderCodes.Blend(State(renderer, shader.SourceBlend));
        var destination = RenderCodes.Blend(State(renderer, shader.DestinationBlend));
        Rlgl.SetBlendFactors(GlBlend.Of(source), GlBlend.Of(destination), Rlgl.FUNC_ADD);
        Rlgl.SetBlendMode(BlendMode.Custom);
        if (RenderCodes.Depth(State(renderer, shader.DepthCompare)) == DepthTest.Always) Rlgl.DisableDepthTest();
        else Rlgl.EnableDepthTest();
        if (shader.DepthWrite) Rlgl.EnableDepthMask();
        else Rlgl.DisableDepthMask();

        var mvp = item.World * viewProjection;
        Cull(FaceCullingRules.Of(renderer, mvp));
        Rlgl.EnableShader(program.Gl.Id);
        Rlgl.SetUniformMatrix(program.Mvp, Matrix4x4.Transpose(mvp));
        var ids = shader.Properties;
        for (int k = 0; k < ids.Count; k++)
        {
            int id = ids[k];
            var value = renderer.Resolve(id);
            if (id == shader.TextureProperty)
            {
                var tex = textures.Resolve(value.Texture);
                Rlgl.ActiveTextureSlot(0);
                Rlgl.EnableTexture(tex.Id);
                float bottomUp = tex.BottomUp ? 1 : 0;
                if (program.TexBottomUp >= 0) Rlgl.SetUniform(program.TexBottomUp, &bottomUp, (int)ShaderUniformDataType.Float, 1);
                continue;
            }
            int loc = program.Locations[k];
            if (loc < 0) continue;
            var v = value.Vector;
            if (shader.Default(id).Kind == PropertyKind.Float) Rlgl.SetUniform(loc, &v.X, (int)ShaderUniformDataType.Float, 1);
            else Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
        }
        Rlgl.EnableVertexArray(gpu.Vao);
        Rlgl.DrawVertexArrayElements(0, mesh.IndexCount, null);
        stats?.CountScene(1, mesh.VertexCount, uploaded);
    }

    // The library's codes for the face glCullFace drops; GL's front faces wind counter-clockwise.
    private const int CullFront = 0, CullBack = 1;

    private void Cull(FaceCulling culling)
    {
        if (culling == _culling) return;
        if (culling == FaceCulling.None) Rlgl.DisableBackfaceCulling();
        else
        {
            if (_culling == FaceCulling.None) Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(culling == FaceCulling.Clockwise ? CullBack : CullFront);
        }
        _culling = culling;
    }

    private static float State(MeshRenderer renderer, ShaderState state) =>
        state.IsCode ? state.Value : renderer.Resolve(state.PropertyId).Float;

    private GpuMesh MeshOf(Mesh mesh, out long uploaded)
    {
        var gpu = mesh.Gpu;
        if (gpu == null || gpu.Owner != this)
        {
            gpu = NewRecord();
            gpu.Mesh = mesh;
            mesh.Gpu = gpu;
            _meshes.Add(gpu);
        }
        uploaded = gpu.Update(mesh);
        return gpu;
    }

    private GpuMesh NewRecord()
    {
        if (!_spareMade)
        {
            _spareMade = true;
            for (int i = 0; i < SpareRecords; i++) _spare.Push(new GpuMesh(this));
        }
        return _spare.TryPop(out var gpu) ? gpu : new GpuMesh(this);
    }

    private Program? ProgramOf(Shader shader)
    {
        if (_programs.TryGetValue(shader, out var program)) return program;
        var gl = Raylib.LoadShaderFromMemory(shader.VertexSource, shader.FragmentSource);
        if (!Raylib.IsShaderValid(gl))
        {
            Log.Warning("RaylibSceneRenderer: the shader " + shader.Name + " did not compile; its meshes are not drawn");
            _programs[shader] = null;
            return null;
        }
        var ids = shader.Properties;
        var locations = new int[ids.Count];
        for (int k = 0; k < ids.Count; k++) locations[k] = Raylib.GetShaderLocation(gl, Shader.PropertyName(ids[k]));
        program = new Program(gl, Raylib.GetShaderLocation(gl, "mvp"), Raylib.GetShaderLocation(gl, "_TexBottomUp"), locations);
        _programs[shader] = program;
        return program;
    }

    private static Color ToColor(UiColor c) => new(UiColor.ToByte(c.R), UiColor.ToByte(c.G), UiColor.ToByte(c.B), UiColor.ToByte(c.A));

    public void Dispose()
    {
        Collect();
        foreach (var gpu in _meshes)
        {
            gpu.Unload();
            if (gpu.Mesh?.Gpu == gpu) gpu.Mesh.Gpu = null;
        }
        _meshes.Clear();
        foreach (var program in _programs.Values)
            if (program != null) Raylib.UnloadShader(program.Gl);
        _programs.Clear();
    }
}
