using System.Globalization;

namespace Varnhold.Bench.PlainRaylib;

/// <summary>
/// What the plain program draws and for how long: "--name value" pairs on the command line.
/// The defaults are an in-world frame of the client: a tiled ground, 41 sprites each in its own
/// draw call, 1,760 glyph quads from one atlas.
/// </summary>
public sealed record PlainOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;

    /// <summary>Frames measured, after <see cref="Warmup"/> frames that are not.</summary>
    public int Frames { get; init; } = 600;
    public int Warmup { get; init; } = 120;

    /// <summary>Pictures drawn one a draw call (each with a texture of its own).</summary>
    public int Sprites { get; init; } = 41;

    /// <summary>Glyph quads, all from one atlas texture, in lines of text.</summary>
    public int Glyphs { get; init; } = 1760;

    /// <summary>Side of a ground tile on screen in pixels; the tiles cover the window.</summary>
    public int Tile { get; init; } = 256;

    /// <summary>How many textures the ground tiles cycle through (each change is a draw call).</summary>
    public int TileTextures { get; init; } = 24;

    /// <summary>0 runs unpaced; otherwise the frame-rate target.</summary>
    public int Fps { get; init; }

    public static PlainOptions Parse(string[] args)
    {
        var o = new PlainOptions();
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            int v = int.Parse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture);
            if (v < 0) throw new ArgumentOutOfRangeException(args[i], v, "values are not negative");
            o = args[i] switch
            {
                "--width" => o with { Width = Math.Max(v, 1) },
                "--height" => o with { Height = Math.Max(v, 1) },
                "--frames" => o with { Frames = Math.Max(v, 1) },
                "--warmup" => o with { Warmup = v },
                "--sprites" => o with { Sprites = v },
                "--glyphs" => o with { Glyphs = v },
                "--tile" => o with { Tile = Math.Max(v, 8) },
                "--tile-textures" => o with { TileTextures = Math.Max(v, 1) },
                "--fps" => o with { Fps = v },
                _ => throw new ArgumentException("unknown option " + args[i]),
            };
        }
        return o;
    }
}
