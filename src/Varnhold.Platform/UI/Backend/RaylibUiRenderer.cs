using Raylib_cs;
using DeviceTexture = Varnhold.Platform.Rendering.DeviceTexture;
using GlBlend = Varnhold.Platform.Rendering.GlBlend;
using GpuTextures = Varnhold.Platform.Rendering.GpuTextures;
using Varnhold.Platform.UI.Text;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.Platform.UI.Backend;

/// <summary>
/// Draws a <see cref="UiDrawList"/> with one vertex-buffer upload a pass and one draw call a batch,
/// through one shader that clips each batch to its rect and disc in window pixels. Textures come from the
/// window's <see cref="GpuTextures"/>; pictures stored bottom row first are sampled flipped, so every
/// texture shows upright. Needs an open window; call between BeginDrawing and EndDrawing.
/// </summary>
public sealed unsafe class RaylibUiRenderer(GpuTextures textures) : IDisposable
{
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main() {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Clip rect as (x0, y0, x1, y1) and disc as (cx, cy, rx, ry) in window pixels from the lower left;
    // the disc edge is softened over one pixel.
    private const string FragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 clipRect;
        uniform vec4 clipDisc;
        uniform float flipV;
        out vec4 finalColor;
        void main() {
            vec2 p = gl_FragCoord.xy;
            if (p.x < clipRect.x || p.x > clipRect.z || p.y < clipRect.y || p.y > clipRect.w) discard;
            float edge = 1.0;
            if (clipDisc.z > 0.0) {
                float r = length((p - clipDisc.xy) / clipDisc.zw);
                edge = clamp((1.0 - r) * min(clipDisc.z, clipDisc.w) + 0.5, 0.0, 1.0);
                if (edge <= 0.0) discard;
            }
            vec2 uv = flipV > 0.5 ? vec2(fragTexCoord.x, 1.0 - fragTexCoord.y) : fragTexCoord;
            vec4 c = texture(texture0, uv) * fragColor * colDiffuse;
            finalColor = vec4(c.rgb, c.a * edge);
        }
        """;

    private Shader _shader;
    private int _clipLoc, _discLoc, _mvpLoc, _tintLoc, _flipLoc;
    private uint _vao, _vbo;
    private int _capacity;
    private UiDrawList.DrawVertex[] _stream = new UiDrawList.DrawVertex[4096];
    private readonly List<(int Batch, int First, int Count, DeviceTexture Texture)> _runs = [];
    private bool _ready;

    /// <summary>Where the draw calls, vertices and uploads of each pass are counted, when set.</summary>
    public Varnhold.Platform.Runtime.FrameStats? Stats { get; init; }

    private void EnsureReady()
    {
        if (_ready) return;
        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        if (!Raylib.IsShaderValid(_shader)) throw new InvalidOperationException("RaylibUiRenderer: the UI shader did not compile");
        _clipLoc = Raylib.GetShaderLocation(_shader, "clipRect");
        _discLoc = Raylib.GetShaderLocation(_shader, "clipDisc");
        _mvpLoc = Raylib.GetShaderLocation(_shader, "mvp");
        _tintLoc = Raylib.GetShaderLocation(_shader, "colDiffuse");
        _flipLoc = Raylib.GetShaderLocation(_shader, "flipV");
        _vao = Rlgl.LoadVertexArray();
        MakeBuffer(1 << 16);
        _ready = true;
    }

    // One dynamic buffer of whole triangles (indices expanded), 20 bytes a vertex: x, y, u, v floats and RGBA8.
    private void MakeBuffer(int vertices)
    {
        Rlgl.EnableVertexArray(_vao);
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        int stride = sizeof(UiDrawList.DrawVertex);
        _vbo = Rlgl.LoadVertexBuffer(null, vertices * stride, true);
        _capacity = vertices;
        Attribute("vertexPosition", 2, Rlgl.FLOAT, false, stride, 0);
        Attribute("vertexTexCoord", 2, Rlgl.FLOAT, false, stride, 8);
        Attribute("vertexColor", 4, Rlgl.UNSIGNED_BYTE, true, stride, 16);
        Rlgl.DisableVertexArray();
    }

    private void Attribute(string name, int size, int type, bool normalised, int stride, int offset)
    {
        int loc = Raylib.GetShaderLocationAttrib(_shader, name);
        if (loc < 0) return;
        Rlgl.SetVertexAttribute((uint)loc, size, type, normalised, stride, offset);
        Rlgl.EnableVertexAttribute((uint)loc);
    }

    /// <summary>Draws the batches of canvases whose sorting order lies in [minOrder, maxOrder] into a window of <paramref name="screen"/> pixels.</summary>
    public void Draw(UiDrawList list, System.Numerics.Vector2 screen, int minOrder = int.MinValue, int maxOrder = int.MaxValue)
    {
        EnsureReady();
        var verts = list.Vertices;
        var idx = list.Indices;
        var batches = list.Batches;
        _runs.Clear();
        int n = 0;
        for (int bi = 0; bi < batches.Count; bi++)
        {
            var b = batches[bi];
            if (b.SortingOrder < minOrder || b.SortingOrder > maxOrder) continue;
            if (n + b.IndexCount > _stream.Length) Array.Resize(ref _stream, Math.Max(_stream.Length * 2, n + b.IndexCount));
            for (int i = 0; i < b.IndexCount; i++) _stream[n + i] = verts[idx[b.IndexStart + i]];
            _runs.Add((bi, n, b.IndexCount, default));
            n += b.IndexCount;
        }
        if (n == 0) return;

        Rlgl.DrawRenderBatchActive();
        // Uploads first: they bind textures of their own.
        for (int r = 0; r < _runs.Count; r++) _runs[r] = _runs[r] with { Texture = textures.Resolve(batches[_runs[r].Batch].Texture) };
        Rlgl.SetBlendMode(BlendMode.Alpha);
        if (n > _capacity) MakeBuffer(Math.Max(n, _capacity * 2));
        fixed (UiDrawList.DrawVertex* p = _stream) Rlgl.UpdateVertexBuffer(_vbo, p, n * sizeof(UiDrawList.DrawVertex), 0);
        Rlgl.EnableShader(_shader.Id);
        // Window pixels with y up, the UI's own screen space; GL wants the matrix column-major.
        var ortho = System.Numerics.Matrix4x4.CreateOrthographicOffCenter(0, screen.X, 0, screen.Y, -1, 1);
        Rlgl.SetUniformMatrix(_mvpLoc, System.Numerics.Matrix4x4.Transpose(ortho));
        var one = new System.Numerics.Vector4(1, 1, 1, 1);
        Rlgl.SetUniform(_tintLoc, &one, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.EnableColorBlend();
        Rlgl.EnableVertexArray(_vao);
        UiRect? clip = null;
        UiDrawList.Disc? disc = null;
        var blendSource = BlendFactor.SourceAlpha;
        var blendDestination = BlendFactor.OneMinusSourceAlpha;
        bool? flipped = null;
        foreach (var (bi, first, count, texture) in _runs)
        {
            var b = batches[bi];
            if (clip != b.Clip || disc != b.Disc)
            {
                var c = b.Clip;
                var rect = new System.Numerics.Vector4(c.XMin, c.YMin, c.XMax, c.YMax);
                var d = new System.Numerics.Vector4(b.Disc.X, b.Disc.Y, b.Disc.Rx, b.Disc.Ry);
                Rlgl.SetUniform(_clipLoc, &rect, (int)ShaderUniformDataType.Vec4, 1);
                Rlgl.SetUniform(_discLoc, &d, (int)ShaderUniformDataType.Vec4, 1);
                clip = b.Clip;
                disc = b.Disc;
            }
            if (b.Source != blendSource || b.Destination != blendDestination)
            {
                blendSource = b.Source;
                blendDestination = b.Destination;
                if (IsPlainAlpha(b)) Rlgl.SetBlendMode(BlendMode.Alpha);
                else
                {
                    Rlgl.SetBlendFactors(GlBlend.Of(b.Source), GlBlend.Of(b.Destination), Rlgl.FUNC_ADD);
                    Rlgl.SetBlendMode(BlendMode.Custom);
                }
                // Changing the blend flushes Raylib's own batch, which unbinds our program and vertex array.
                Rlgl.EnableShader(_shader.Id);
                Rlgl.EnableVertexArray(_vao);
            }
            if (flipped != texture.BottomUp)
            {
                float flip = texture.BottomUp ? 1 : 0;
                Rlgl.SetUniform(_flipLoc, &flip, (int)ShaderUniformDataType.Float, 1);
                flipped = texture.BottomUp;
            }
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(texture.Id);
            Rlgl.DrawVertexArray(first, count);
        }
        Stats?.CountUi(_runs.Count, n, (long)n * sizeof(UiDrawList.DrawVertex));
        if (blendSource != BlendFactor.SourceAlpha || blendDestination != BlendFactor.OneMinusSourceAlpha) Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
    }

    private static bool IsPlainAlpha(UiDrawList.Batch b) =>
        b.Source == BlendFactor.SourceAlpha && b.Destination == BlendFactor.OneMinusSourceAlpha;

    public void Dispose()
    {
        if (!_ready) return;
        Rlgl.UnloadVertexBuffer(_vbo);
        Rlgl.UnloadVertexArray(_vao);
        _vbo = _vao = 0;
        Raylib.UnloadShader(_shader);
        _ready = false;
    }
}
