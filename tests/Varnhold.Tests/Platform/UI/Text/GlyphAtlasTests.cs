/*
 * Checks how glyph pictures are packed into a page of pixels and become quads. The tests ask a
 * GlyphAtlas for a character at a size and examine the returned Entry, whose X, Y, Width and
 * Height locate the picture inside Pixels. Tiny start sizes force the page to grow or start again,
 * which raises Generation. Two tests go through a scene, and the one for plain quads depends on
 * GlyphAtlas.Shared, whose size can differ with what ran earlier in the process.
 */
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Text;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.Tests.Platform.UI.Text;

public class GlyphAtlasTests
{
    [Fact]
    public void The_page_grows_for_new_characters_and_keeps_the_old_pictures()
    {
        var atlas = new GlyphAtlas(64);
        var face = UiFont.Default.Regular;
        var first = atlas.Get(face, 'A', 32);
        var before = Pixels(atlas, first);
        foreach (var c in "BCDEFGHIJKLMNOPQRSTUVWXYZ·●—▾abcdefghijklmnop") atlas.Get(face, c, 32);
        Assert.True(atlas.Generation > 0);
        Assert.True(atlas.Width > 64);
        // The entry must be equal, position included, because growth may add room but not move a
        // picture already placed.
        Assert.Equal(first, atlas.Get(face, 'A', 32));
        Assert.Equal(before, Pixels(atlas, first));
        // Without one strong pixel, two blank pictures would pass the comparison above.
        Assert.Contains(before, b => b > 200);
    }

    [Fact]
    public void A_full_page_at_its_largest_size_starts_again_instead_of_failing()
    {
        var atlas = new GlyphAtlas(64, maxSize: 128);
        var face = UiFont.Default.Regular;
        int generation = atlas.Generation;
        GlyphAtlas.Entry last = default;
        for (int c = 'A'; c < 'A' + 200; c++) last = atlas.Get(face, c, 32);
        Assert.Equal(128, atlas.Width);
        // One step accounts for growing from 64 to 128, so a rise of at least two shows that the
        // page was also cleared.
        Assert.True(atlas.Generation > generation + 1, "grew, then started again");
        // Fewer than the 200 requested glyphs remain, since the restart forgot the earlier ones.
        Assert.InRange(atlas.GlyphCount, 1, 199);
        Assert.InRange(last.X + last.Width, 1, atlas.Width);
        Assert.InRange(last.Y + last.Height, 1, atlas.Height);
        Assert.Contains(Pixels(atlas, last), b => b > 200);
        // Byte 3 is the alpha of the first texel, which has to be solid again after the restart
        // for untextured quads to sample.
        Assert.Equal(255, atlas.Pixels[3]);
    }

    [Fact]
    public void A_glyph_larger_than_the_largest_page_is_left_out()
    {
        var atlas = new GlyphAtlas(32, maxSize: 32);
        var e = atlas.Get(UiFont.Default.Regular, 'W', 128);
        // An empty entry stands for the glyph that cannot fit, and the small full stop afterwards
        // shows that the page still accepts others.
        Assert.Equal(0, e.Width);
        Assert.True(atlas.Get(UiFont.Default.Regular, '.', 12).Width > 0);
    }

    [Fact]
    public void Labels_built_on_several_threads_share_the_page_safely()
    {
        // Test classes run in parallel and every label shares one page.
        var atlas = new GlyphAtlas(64);
        var face = UiFont.Default.Regular;
        var chars = Enumerable.Range('!', 90).ToArray();
        var seen = new GlyphAtlas.Entry[8][];
        Parallel.For(0, 8, t =>
        {
            seen[t] = new GlyphAtlas.Entry[chars.Length];
            // Each thread starts 11 characters further on, so the threads ask for different new
            // glyphs at the same moment and later meet on ones already made.
            for (int i = 0; i < chars.Length; i++) seen[t][i] = atlas.Get(face, chars[(i + t * 11) % chars.Length], 24);
        });
        // A lost race would draw a character twice and raise this count.
        Assert.Equal(chars.Length, atlas.GlyphCount);
        var places = new HashSet<(int, int)>();
        for (int i = 0; i < chars.Length; i++)
        {
            var e = atlas.Get(face, chars[i], 24);
            if (e.Width > 0) Assert.True(places.Add((e.X, e.Y)), $"two glyphs at {e.X}, {e.Y}");
            // Undoes the thread's shift. For i = 5 and t = 2 the index is (5 - 22 + 90) % 90 = 73,
            // and that slot was filled with character (73 + 22) % 90 = 5.
            for (int t = 0; t < 8; t++) Assert.Equal(e, seen[t][(i - t * 11 % chars.Length + chars.Length) % chars.Length]);
        }
    }

    [Fact]
    public void Untextured_quads_sample_white_even_after_the_page_doubles_twice()
    {
        var scene = new UiTestScene();
        UiTestScene.Box(scene.Root, "Plain", 0, 0, 100, 100).AddComponent<Image>();
        scene.Ui.Layout();
        var list = new UiDrawList();
        list.Build(scene.Ui);
        var v = list.Vertices[0];
        // Starts at the shared page's width so that texel positions worked out from the shared
        // size also apply here. The small glyphs added next occupy the room near the white texels,
        // where a patch that is too small would let them show.
        var fresh = new GlyphAtlas(GlyphAtlas.Shared.Width);
        foreach (var face in new[] { UiFont.Default.Regular, UiFont.Default.Bold })
            foreach (var c in "._-'jgWM") fresh.Get(face, c, 12);
        // A mesh keeps its old UV when the page doubles, so the same UV then points k times as
        // many texels in. A point 1 texel in reads texels 0 and 1 at first, but 3 and 4 once the
        // page is four times as wide.
        for (int k = 1; k <= 4; k *= 2)
        {
            // Bilinear sampling reads the two texels around the point on each axis.
            float x = v.U * GlyphAtlas.Shared.Width * k - 0.5f, y = v.V * GlyphAtlas.Shared.Height * k - 0.5f;
            foreach (int tx in new[] { (int)MathF.Floor(x), (int)MathF.Floor(x) + 1 })
                foreach (int ty in new[] { (int)MathF.Floor(y), (int)MathF.Floor(y) + 1 })
                    Assert.Equal(255, fresh.Pixels[(Math.Max(ty, 0) * fresh.Width + Math.Max(tx, 0)) * 4 + 3]);
        }
    }

    [Fact]
    public void Glyph_boxes_sit_on_the_baseline()
    {
        var atlas = new GlyphAtlas();
        var face = UiFont.Default.Regular;
        var h = atlas.Get(face, 'H', 64);
        var g = atlas.Get(face, 'g', 64);
        var cap = face.Box(face.GlyphOf('H'));
        // RasterScale turns font units into pixels. The tolerance leaves room for the picture's
        // edge falling on whole pixels.
        Assert.Equal(cap.YMax * h.RasterScale, h.Top, 1.5f);
        // Top is measured upward from the baseline, so Top minus Height is the lower edge,
        // negative for a g.
        Assert.True(g.Top - g.Height < -5, "descender below the baseline");
        Assert.Equal(0, atlas.Get(face, ' ', 64).Width);
    }

    [Fact]
    public void A_label_mesh_has_a_quad_per_visible_glyph_and_copies_for_its_outline()
    {
        var scene = new UiTestScene();
        var label = UiTestScene.Box(scene.Root, "Text", 0, 0, 600, 100).AddComponent<Label>();
        label.Text = "a <color=#00000000>MM</color>b";
        scene.Ui.Layout();
        // Just a and b get quads, of four vertices each. The space and the fully transparent
        // letters add none.
        Assert.Equal(2 * 4, label.Mesh.VertexCount);
        label.Node.AddComponent<Outline>();
        // The outline draws four copies beside the original, so 5 * 2 * 4 = 40 vertices. No layout
        // pass runs in between, so reading Mesh must itself notice the new component.
        Assert.Equal(5 * 2 * 4, label.Mesh.VertexCount);
        Assert.All(label.Mesh.Vertices, v => Assert.InRange(v.Uv.X, 0, 1));
    }

    /// <summary>
    /// Copies the alpha bytes of one entry row by row. It takes the atlas's present width as the
    /// row length, so pictures stay comparable after the page has grown.
    /// </summary>
    private static byte[] Pixels(GlyphAtlas atlas, GlyphAtlas.Entry e)
    {
        var px = atlas.Pixels;
        var copy = new byte[e.Width * e.Height];
        for (int y = 0; y < e.Height; y++)
            for (int x = 0; x < e.Width; x++) copy[y * e.Width + x] = px[((e.Y + y) * atlas.Width + e.X + x) * 4 + 3];
        return copy;
    }
}
