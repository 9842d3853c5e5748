using Raylib_cs;
using DeviceTexture = Varnhold.Platform.Rendering.DeviceTexture;
using GlBlend = Varnhold.Platform.Rendering.GlBlend;
using GpuTextures = Varnhold.Platform.Rendering.GpuTextures;
using Varnhold.Platform.UI.Text;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.Platform.UI.Backend;

/// <summary>
/// Draws a <see cref="UiDrawList"/> from buffers kept on the device, one set a canvas, written only
/// when that canvas's part changed, with one indexed draw call a batch, through one shader that clips
/// each batch to its rect and disc in window pixels (the rect also through the scissor, so pixels
/// outside it are never shaded). Textures come from the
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
    private readonly int[] _attributes = new int[3];
    private readonly List<UiGpuPart> _parts = [];
    private readonly List<DeviceTexture> _textures = [];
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
        _attributes[0] = Raylib.GetShaderLocationAttrib(_shader, "vertexPosition");
        _attributes[1] = Raylib.GetShaderLocationAttrib(_shader, "vertexTexCoord");
        _attributes[2] = Raylib.GetShaderLocationAttrib(_shader, "vertexColor");
        _ready = true;
    }

    // The device side of a part, made on its first draw; parts of canvases gone since are dropped.
    private UiGpuPart GpuOf(UiDrawPart part)
    {
        foreach (var g in _parts)
            if (g.Part == part) return g;
        var made = new UiGpuPart(part);
        _parts.Add(made);
        return made;
    }

    private void DropGone(UiDrawList list)
    {
        for (int i = _parts.Count - 1; i >= 0; i--)
        {
            bool kept = false;
            for (int k = 0; k < list.Parts.Count; k++) kept |= list.Parts[k] == _parts[i].Part;
            if (kept) continue;
            _parts[i].Dispose();
            _parts.RemoveAt(i);
        }
    }

    /// <summary>Draws the parts of canvases whose sorting order lies in [minOrder, maxOrder] into a window of <paramref name="screen"/> pixels.</summary>
    public void Draw(UiDrawList list, System.Numerics.Vector2 screen, int minOrder = int.MinValue, int maxOrder = int.MaxValue)
    {
        EnsureReady();
        if (_parts.Count > list.Parts.Count) DropGone(list);
        Rlgl.DrawRenderBatchActive();
        long uploaded = 0;
        int calls = 0, vertices = 0;
        bool begun = false;
        // By index throughout: an interface's enumerator is an object of its own, every frame.
        var parts = list.Parts;
        for (int pi = 0; pi < parts.Count; pi++)
        {
            var part = parts[pi];
            if (part.SortingOrder < minOrder || part.SortingOrder > maxOrder || part.IndexCount == 0) continue;
            var gpu = GpuOf(part);
            uploaded += gpu.Sync(_attributes);
            // Uploads first: they bind textures of their own.
            _textures.Clear();
            var runs = gpu.Runs;
            for (int r = 0; r < runs.Count; r++) _textures.Add(textures.Resolve(part.Batches[runs[r].Batch].Texture));
            if (!begun) Begin(screen);
            begun = true;
            calls += DrawRuns(gpu);
            vertices += part.VertexCount;
        }
        if (begun) End();
        Stats?.CountUi(calls, vertices, uploaded);
    }

    private void Begin(System.Numerics.Vector2 screen)
    {
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableShader(_shader.Id);
        // Window pixels with y up, the UI's own screen space; GL wants the matrix column-major.
        var ortho = System.Numerics.Matrix4x4.CreateOrthographicOffCenter(0, screen.X, 0, screen.Y, -1, 1);
        Rlgl.SetUniformMatrix(_mvpLoc, System.Numerics.Matrix4x4.Transpose(ortho));
        var one = new System.Numerics.Vector4(1, 1, 1, 1);
        Rlgl.SetUniform(_tintLoc, &one, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.EnableColorBlend();
        Rlgl.EnableScissorTest();
    }

    private static void End()
    {
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableScissorTest();
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
    }

    // One draw call a run; state is set only where it changes from the run before. Answers the calls made.
    private int DrawRuns(UiGpuPart gpu)
    {
        var batches = gpu.Part.Batches;
        var runs = gpu.Runs;
        gpu.Bind();
        UiRect? clip = null;
        UiDrawList.Disc? disc = null;
        var blendSource = BlendFactor.SourceAlpha;
        var blendDestination = BlendFactor.OneMinusSourceAlpha;
        bool? flipped = null;
        int calls = 0;
        for (int r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            var b = batches[run.Batch];
            var texture = _textures[r];
            if (clip != b.Clip || disc != b.Disc)
            {
                var c = b.Clip;
                var rect = new System.Numerics.Vector4(c.XMin, c.YMin, c.XMax, c.YMax);
                var d = new System.Numerics.Vector4(b.Disc.X, b.Disc.Y, b.Disc.Rx, b.Disc.Ry);
                Rlgl.SetUniform(_clipLoc, &rect, (int)ShaderUniformDataType.Vec4, 1);
                Rlgl.SetUniform(_discLoc, &d, (int)ShaderUniformDataType.Vec4, 1);
                var (sx, sw) = ScissorSpan(c.XMin, c.XMax);
                var (sy, sh) = ScissorSpan(c.YMin, c.YMax);
                Rlgl.Scissor(sx, sy, sw, sh);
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
                gpu.Bind();
            }
            if (flipped != texture.BottomUp)
            {
                float flip = texture.BottomUp ? 1 : 0;
                Rlgl.SetUniform(_flipLoc, &flip, (int)ShaderUniformDataType.Float, 1);
                flipped = texture.BottomUp;
            }
            gpu.PointAt(run.Base, _attributes);
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(texture.Id);
            Rlgl.DrawVertexArrayElements(run.First, run.Count, null);
            calls++;
        }
        if (blendSource != BlendFactor.SourceAlpha || blendDestination != BlendFactor.OneMinusSourceAlpha) Rlgl.SetBlendMode(BlendMode.Alpha);
        return calls;
    }

    /// <summary>
    /// The pixels [first, first + count) whose centres lie in [min, max], the span the shader's own
    /// clip test keeps: cut by the scissor, pixels outside are never shaded at all.
    /// </summary>
    internal static (int First, int Count) ScissorSpan(float min, float max)
    {
        int first = (int)MathF.Ceiling(min - 0.5f);
        while (first + 0.5f < min) first++;
        while (first - 0.5f >= min) first--;
        int last = (int)MathF.Floor(max - 0.5f);
        while (last + 0.5f > max) last--;
        while (last + 1.5f <= max) last++;
        first = Math.Max(first, 0);
        return (first, Math.Max(last - first + 1, 0));
    }

    private static bool IsPlainAlpha(UiDrawList.Batch b) =>
        b.Source == BlendFactor.SourceAlpha && b.Destination == BlendFactor.OneMinusSourceAlpha;

    public void Dispose()
    {
        if (!_ready) return;
        foreach (var p in _parts) p.Dispose();
        _parts.Clear();
        Raylib.UnloadShader(_shader);
        _ready = false;
    }
}
