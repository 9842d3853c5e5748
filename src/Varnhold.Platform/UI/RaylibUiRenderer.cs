using Raylib_cs;
using RlImage = Raylib_cs.Image;
using Varnhold.Platform.Imaging;

namespace Varnhold.Platform.UI;

/// <summary>
/// Draws a <see cref="UiDrawList"/> through Raylib's batched immediate mode with one shader that
/// clips each batch to its rect and disc in window pixels. Textures are uploaded on first use
/// (CPU pictures and the glyph atlas, again when it changed); other texture kinds are resolved by
/// <see cref="TextureResolver"/>. Needs an open window; call between BeginDrawing and EndDrawing.
/// </summary>
public sealed unsafe class RaylibUiRenderer : IDisposable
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
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            finalColor = vec4(c.rgb, c.a * edge);
        }
        """;

    private readonly Dictionary<ITexture, (Texture2D Texture, int Version)> _uploaded = [];
    private Shader _shader;
    private int _clipLoc, _discLoc;
    private Texture2D _white;
    private bool _ready;

    /// <summary>Turns a texture that is neither a CPU picture nor the glyph atlas into a GL texture; none draws it white.</summary>
    public Func<ITexture, Texture2D?>? TextureResolver { get; set; }

    private void EnsureReady()
    {
        if (_ready) return;
        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        if (!Raylib.IsShaderValid(_shader)) throw new InvalidOperationException("RaylibUiRenderer: the UI shader did not compile");
        _clipLoc = Raylib.GetShaderLocation(_shader, "clipRect");
        _discLoc = Raylib.GetShaderLocation(_shader, "clipDisc");
        byte* px = stackalloc byte[4] { 255, 255, 255, 255 };
        _white = Raylib.LoadTextureFromImage(new RlImage { Data = px, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        _ready = true;
    }

    /// <summary>Draws the batches of canvases whose sorting order lies in [minOrder, maxOrder].</summary>
    public void Draw(UiDrawList list, float screenHeight, int minOrder = int.MinValue, int maxOrder = int.MaxValue)
    {
        EnsureReady();
        var verts = list.Vertices;
        var idx = list.Indices;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(_shader);
        UiRect? clip = null;
        UiDrawList.Disc? disc = null;
        foreach (var b in list.Batches)
        {
            if (b.SortingOrder < minOrder || b.SortingOrder > maxOrder) continue;
            if (clip != b.Clip || disc != b.Disc)
            {
                Rlgl.DrawRenderBatchActive();
                var c = b.Clip;
                var rect = new System.Numerics.Vector4(c.XMin, c.YMin, c.XMax, c.YMax);
                var d = new System.Numerics.Vector4(b.Disc.X, b.Disc.Y, b.Disc.Rx, b.Disc.Ry);
                Raylib.SetShaderValue(_shader, _clipLoc, rect, ShaderUniformDataType.Vec4);
                Raylib.SetShaderValue(_shader, _discLoc, d, ShaderUniformDataType.Vec4);
                clip = b.Clip;
                disc = b.Disc;
            }
            // Raylib keeps a texture with its quad batches; each triangle goes as a quad whose last corner repeats.
            Rlgl.SetTexture(TextureOf(b.Texture).Id);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = b.IndexStart; i < b.IndexStart + b.IndexCount; i += 3)
            {
                Rlgl.CheckRenderBatchLimit(4);
                for (int k = 0; k < 4; k++)
                {
                    ref readonly var v = ref verts[idx[i + Math.Min(k, 2)]];
                    uint col = v.Color;
                    Rlgl.Color4ub((byte)col, (byte)(col >> 8), (byte)(col >> 16), (byte)(col >> 24));
                    Rlgl.TexCoord2f(v.U, v.V);
                    Rlgl.Vertex2f(v.X, screenHeight - v.Y);
                }
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
    }

    private Texture2D TextureOf(ITexture? texture)
    {
        if (texture == null) return _white;
        int version = texture is GlyphAtlas atlas ? atlas.Version : 0;
        if (_uploaded.TryGetValue(texture, out var up) && up.Version == version) return up.Texture;
        switch (texture)
        {
            case GlyphAtlas a:
                if (up.Texture.Id != 0 && up.Texture.Width == a.Width && up.Texture.Height == a.Height)
                {
                    fixed (byte* p = a.Pixels) Raylib.UpdateTexture(up.Texture, p);
                    _uploaded[texture] = (up.Texture, version);
                    return up.Texture;
                }
                if (up.Texture.Id != 0) Raylib.UnloadTexture(up.Texture);
                return Upload(texture, a.Pixels, a.Width, a.Height, version);
            case HeadlessTextureFactory.HeadlessTexture h:
                return Upload(texture, h.Pixels.Rgba, h.Width, h.Height, 0);
            default:
                var resolved = TextureResolver?.Invoke(texture);
                if (resolved is { } r) return r;
                _uploaded[texture] = (_white, 0);
                Log.Warning("RaylibUiRenderer: no way to draw a texture of type " + texture.GetType().Name + "; drawing it white");
                return _white;
        }
    }

    private Texture2D Upload(ITexture key, ReadOnlySpan<byte> rgba, int w, int h, int version)
    {
        Texture2D t;
        fixed (byte* p = rgba)
            t = Raylib.LoadTextureFromImage(new RlImage { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        _uploaded[key] = (t, version);
        return t;
    }

    /// <summary>Drops the GL copy of a texture (call when the picture is disposed).</summary>
    public void Forget(ITexture texture)
    {
        if (_uploaded.Remove(texture, out var up) && up.Texture.Id != _white.Id) Raylib.UnloadTexture(up.Texture);
    }

    public void Dispose()
    {
        if (!_ready) return;
        foreach (var (_, up) in _uploaded)
            if (up.Texture.Id != _white.Id) Raylib.UnloadTexture(up.Texture);
        _uploaded.Clear();
        Raylib.UnloadTexture(_white);
        Raylib.UnloadShader(_shader);
        _ready = false;
    }
}
