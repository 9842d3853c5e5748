using System.Globalization;
using Varnhold.App.Ui;
using Varnhold.App.Windows.Items;
using Varnhold.Formats;
using Varnhold.Game;
using Varnhold.Models;
using Varnhold.Packs;
using Varnhold.Platform.Imaging;
using Varnhold.Tests.Game;

namespace Varnhold.Tests.App.Windows.Items;

/// <summary>One row of the item table; every column not given is 0 or empty.</summary>
internal sealed record TypeRow(uint Id, string Name)
{
    public int Profession { get; init; }
    public int Level { get; init; }
    public int Price { get; init; }
    public int AttackMin { get; init; }
    public int AttackMax { get; init; }
    public int Defense { get; init; }
    public int Life { get; init; }
    public int Mana { get; init; }
    public int Durability { get; init; }
    public int MagicAttack { get; init; }
    public int MagicDefense { get; init; }
    public int Dodge { get; init; }
    public int Accuracy { get; init; }
    public int PriceKv { get; init; }
    public string TypeText { get; init; } = "";
    public int Proficiency { get; init; }
    public int Gender { get; init; }
    public int Strength { get; init; }
    public int Agility { get; init; }
    public int Vitality { get; init; }
    public int Spirit { get; init; }
    public int Weight { get; init; }
    public string Description { get; init; } = "";

    public string Row() => Tables.Row(Id, Name, Profession, Level, Price, AttackMin, AttackMax, Defense, Life, Mana, Durability, MagicAttack,
        MagicDefense, Dodge, Accuracy, PriceKv, TypeText, Proficiency, Gender, Strength, Agility, Vitality, Spirit, Weight, 1);
}

/// <summary>
/// The item windows' world for one test: an item table from rows, an optional interface pack
/// written in code (put on a stage's shelf with <see cref="Shelve"/>) and a tooltip over it. The
/// tables hold the catalog lock.
/// </summary>
internal sealed class ItemFixture : IDisposable
{
    private readonly Tables _tables;

    public ItemFixture(IEnumerable<TypeRow> rows, Func<WdfWriter, WdfWriter>? pack = null, params (string Name, string Text)[] more)
    {
        var list = rows.ToList();
        string types = string.Join('\n', list.Select(r => r.Row()));
        string descs = string.Join('\n', list.Where(r => r.Description.Length > 0).Select(r => Tables.Row(r.Id, r.Name, r.Description)));
        _tables = new Tables([("itemtype", types), ("itemdesc", descs), .. more]);
        if (pack != null)
        {
            var bytes = pack(new WdfWriter()).ToArray();
            Pack = new UiPack(new WdfArchive(new MemoryStream(bytes)), new HeadlessTextureFactory());
        }
        Tooltip = new ItemTooltip(() => Pack);
    }

    public UiPack? Pack { get; }

    /// <summary>Item descriptions over the fixture's pack, without a hero until a test gives one.</summary>
    public ItemTooltip Tooltip { get; }

    /// <summary>Puts the fixture's pack (when it has one) on the shelf the windows of that stage read.</summary>
    public void Shelve(Varnhold.App.Services.GameServices services)
    {
        if (Pack != null) services.Packs.Use(Pack);
    }

    /// <summary>A pack with an icon for each of these types (keyed by type with the quality digit cleared).</summary>
    public static Func<WdfWriter, WdfWriter> Icons(params uint[] types) => w =>
    {
        var keys = types.Select(t => t / 10 * 10).Distinct().ToArray();
        w.Add(UiPack.IconIndexPath, IconIndexWriter.Write(keys.Select(k => (k, "i" + k.ToString(CultureInfo.InvariantCulture)))));
        foreach (var k in keys) w.Add("vh/icon/i" + k.ToString(CultureInfo.InvariantCulture) + ".png", SampleArt.ItemIcon(k, 16).Png());
        return w;
    };

    public void Dispose() => _tables.Dispose();
}
