/*
 * Checks the generated interface art at two levels. One test reads the raw index of the complete
 * sample pack to find repeated entries; the other writes just the item window art into an archive
 * in memory and looks its tables and pictures up through UiPack, as the windows do.
 */
using System.Buffers.Binary;
using Varnhold.App.Windows.Items;
using Varnhold.Formats;
using Varnhold.Models;
using Varnhold.Packs;
using Varnhold.Platform.Imaging;

namespace Varnhold.Tests.Packs;

public sealed class ItemWindowArtTests
{
    /// <summary>The uids of a WDF file's index records, repeats included.</summary>
    static List<uint> Uids(byte[] wdf)
    {
        int count = BinaryPrimitives.ReadInt32LittleEndian(wdf.AsSpan(4));
        // The header holds the record count at byte 4 and the index offset at byte 8. Records are
        // 16 bytes long and begin with the uid, so an index at 100 is read at 100, 116, 132 and so
        // on.
        int at = (int)BinaryPrimitives.ReadUInt32LittleEndian(wdf.AsSpan(8));
        return [.. Enumerable.Range(0, count).Select(i => BinaryPrimitives.ReadUInt32LittleEndian(wdf.AsSpan(at + 16 * i)))];
    }

    [Fact]
    public void TheSampleInterfacePackHasOneEntryPerPath()
    {
        var uids = Uids(SampleUi.Build(SampleUi.DefaultItems));
        Assert.Equal(uids.Count, uids.Distinct().Count());
    }

    [Fact]
    public void TheWindowsFindTheirTablesAndArt()
    {
        var w = new WdfWriter();
        ItemWindowArt.AddTo(w);
        var pack = new UiPack(new WdfArchive(new MemoryStream(w.ToArray())), new HeadlessTextureFactory());
        var adds = new Dictionary<uint, int[]>();
        ItemTooltip.ReadAdds(pack.Text(ItemWindowArt.AddsPath)!, adds);
        // ReadAdds fills the dictionary it is given, so a missing row or two rows sharing a key
        // would not leave 60 entries.
        Assert.Equal(5 * 12, adds.Count);
        var classes = new Dictionary<int, string>();
        ItemTooltip.ReadProfessions(pack.Text(ItemWindowArt.ProfessionsPath)!, classes);
        Assert.Equal("Taoist", classes[100]);
        foreach (var key in new[] { "frame", "bag", "confirm", "hawkframe", "buy", "buyclick", "getback", "getbackclick", "kv", "silver" })
            Assert.NotNull(pack.Ui("booth/" + key));
        Assert.NotNull(pack.Ui("nob/guard64"));
        Assert.NotNull(pack.Ui("nob/guardfont64"));
        Assert.NotNull(pack.Texture("vh/ui/proficiency/410"));
    }
}
