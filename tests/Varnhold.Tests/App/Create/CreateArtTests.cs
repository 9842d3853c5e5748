/*
 * Checks the sample creation pack against what the creation screen needs: pictures, layout rows
 * and texts. The names are written out here or built from number ranges, then looked up in the
 * pack and in its two parsed text files, and a missing one is named in most of the failure
 * messages.
 */
using Varnhold.App.Create;
using Varnhold.Packs;

namespace Varnhold.Tests.App.Create;

public sealed class CreateArtTests
{
    static readonly string[] Pictures =
    [
        "mountains", "painting", "roller", "classstamp", "bandtop", "bandbottom", "bodypainting", "bodystamp",
        "namefield", "bodysize", "confirm", "big", "bigselected", "small", "smallselected",
        "back", "backover", "next", "nextover", "nextpressed", "bigover", "smallover", "create", "createover",
        "createpressed", "ok", "okover", "okpressed", "cancel", "cancelover", "cancelpressed",
    ];

    [Fact]
    public void The_sample_pack_has_every_picture_text_and_row_the_screen_asks_for()
    {
        var pack = CreateFixture.SamplePack();
        var layout = CreateLayout.Parse(pack.Text(CreateScreen.LayoutFile));
        // The ranges add head1 to head10 and sil1 to sil10, and each layer row adds the picture
        // named in its fourth field.
        var keys = Pictures.Concat(Enumerable.Range(1, 10).SelectMany(v => new[] { "head" + v, "sil" + v }))
            .Concat(layout.OfKind("layer").Select(r => r[3]));
        Assert.All(keys, k => Assert.True(pack.Texture(CreateScreen.Art + k) != null, "missing picture " + k));

        string[] images = ["mountains", "painting", "roller", "classstamp", "bandtop", "bandbottom", "back", "next", "bodypainting",
            "bodystamp", "namefield", "bodysize", "big", "small", "create", "confirm", "head", "ok", "cancel"];
        // Find gives all zeros for a missing row, so a width above 0 proves that the row exists
        // and has a size.
        Assert.All(images, k => Assert.True(layout.Find("img", k).W > 0, "no img row " + k));
        string[] texts = ["classinfo", "bodyinfo", "name", "confirmname", "confirmbody", "confirmclass"];
        Assert.All(texts, k => Assert.Contains(layout.Rows, r => r[0] == "text" && r[1] == k));
        // The sequences are compared in order, so the rows have to run from 1 to 10 without gaps
        // or repeats.
        Assert.Equal(Enumerable.Range(1, 10), layout.OfKind("son").Select(r => int.Parse(r[2])));
        Assert.Equal(Enumerable.Range(1, 10), layout.OfKind("sil").Select(r => int.Parse(r[1])));
        Assert.Equal(["big", "small"], layout.OfKind("origin").Select(r => r[1]));

        var ini = CreateLayout.ParseSelection(pack.Text(CreateScreen.SelectionFile));
        var entries = Enumerable.Range(0, 5).SelectMany(i => new[] { "info.info" + i, "info.infoII" + i })
            .Concat(Enumerable.Range(0, 4).Select(i => "affirmPanel.shape" + i))
            .Concat(Enumerable.Range(0, 10).Select(i => "affirmPanel.vocation" + i));
        Assert.All(entries, k => Assert.False(string.IsNullOrEmpty(ini.GetValueOrDefault(k)), "missing text " + k));
    }
}
