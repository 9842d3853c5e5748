using System.Numerics;
using Raylib_cs;

namespace Varnhold.Bench.PlainRaylib;

/// <summary>
/// The plain program's content, drawn as a competent plain Raylib program would: ground tiles over
/// the whole window and the sprites, each with its own texture, through the library's texture
/// calls, then the glyph quads out of one atlas written straight into rlgl's batch.
/// </summary>
public sealed class PlainScene : IDisposable
{
    private const int GlyphW = 9, GlyphH = 16, LineGap = 4;

    private readonly PlainOptions _o;
    private readonly Texture2D[] _tiles;
    private readonly Texture2D[] _sprites;
    private readonly Texture2D _atlas;

    public PlainScene(PlainOptions o)
    {
        _o = o;
        _tiles = Make(o.TileTextures, 256, 255);
        _sprites = Make(o.Sprites, 64, 200);
        _atlas = Make(1, 512, 255)[0];
        int tiles = (o.Width / o.Tile + 1) * (o.Height / o.Tile + 1);
        Quads = tiles + o.Sprites + o.Glyphs;
        DrawCalls = DistinctRuns(tiles, o.TileTextures) + o.Sprites + (o.Glyphs > 0 ? 1 : 0);
    }

    /// <summary>Draw calls a frame: one for each run of one texture.</summary>
    public int DrawCalls { get; }

    public int Quads { get; }

    // Tiles cycle through the textures, so every tile starts a new run unless there is one texture.
    private static int DistinctRuns(int tiles, int textures) => textures == 1 ? Math.Min(tiles, 1) : tiles;

    // Generated pictures: a colour per texture with a pattern, alpha below 255 for the sprites.
    private static Texture2D[] Make(int count, int size, byte alpha)
    {
        var textures = new Texture2D[count];
        for (int i = 0; i < count; i++)
        {
            var image = Raylib.GenImageChecked(size, size, 8 + i % 5, 8 + i % 7,
                new Color((byte)(40 + i * 37 % 200), (byte)(60 + i * 53 % 180), (byte)(80 + i * 29 % 160), alpha),
                new Color((byte)(20 + i * 17 % 100), (byte)(90 + i * 11 % 120), (byte)(30 + i * 7 % 90), alpha));
            textures[i] = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(textures[i], TextureFilter.Bilinear);
            Raylib.UnloadImage(image);
        }
        return textures;
    }

    public void Draw(int frame)
    {
        int t = 0;
        for (int y = 0; y <= _o.Height / _o.Tile; y++)
            for (int x = 0; x <= _o.Width / _o.Tile; x++)
                Raylib.DrawTexture(_tiles[t++ % _tiles.Length], x * _o.Tile, y * _o.Tile, Color.White);
        for (int i = 0; i < _sprites.Length; i++)
        {
            var at = new Vector2((i * 97 + frame) % Math.Max(_o.Width - 64, 1), i * 53 % Math.Max(_o.Height - 64, 1));
            Raylib.DrawTextureV(_sprites[i], at, Color.White);
        }
        DrawGlyphs();
    }

    // The glyph quads as one rlgl run of one texture, as a text renderer written on rlgl emits them:
    // no per-quad texture switch or limit check, one draw call when the batch is flushed.
    private void DrawGlyphs()
    {
        if (_o.Glyphs == 0) return;
        int perLine = Math.Max(_o.Width / 2 / GlyphW, 1);
        const float inv = 1f / 512;
        Rlgl.CheckRenderBatchLimit(_o.Glyphs * 4);
        Rlgl.SetTexture(_atlas.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 230);
        Rlgl.Normal3f(0, 0, 1);
        for (int g = 0; g < _o.Glyphs; g++)
        {
            int line = g / perLine, col = g % perLine;
            float u = g * GlyphW % (512 - GlyphW) * inv, v = g / 50 * GlyphH % (512 - GlyphH) * inv;
            float x = 16 + col * GlyphW, y = 16 + line * (GlyphH + LineGap) % Math.Max(_o.Height - 32, 1);
            float u1 = u + GlyphW * inv, v1 = v + GlyphH * inv;
            Rlgl.TexCoord2f(u, v); Rlgl.Vertex2f(x, y);
            Rlgl.TexCoord2f(u, v1); Rlgl.Vertex2f(x, y + GlyphH);
            Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(x + GlyphW, y + GlyphH);
            Rlgl.TexCoord2f(u1, v); Rlgl.Vertex2f(x + GlyphW, y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void Dispose()
    {
        foreach (var t in _tiles) Raylib.UnloadTexture(t);
        foreach (var t in _sprites) Raylib.UnloadTexture(t);
        Raylib.UnloadTexture(_atlas);
    }
}
