using Varnhold.Core;
using Varnhold.Game;
using Varnhold.Models;

namespace Varnhold.Packs;

/// <summary>
/// The sample interface pack: icon indexes and icons for the item table, ground icons, hero
/// faces, the art globe and its counters, status and skill pictures,
/// HUD button symbols, chat emotions and the social windows' art.
/// </summary>
public static class SampleUi
{
    /// <summary>
    /// Face numbers drawn (looks carry the face as (look / 10000) mod 1000): the first of the men's
    /// range (from 1) and of the women's (from 201), so the avatar shop has faces to offer either sex.
    /// </summary>
    public static readonly IReadOnlyList<int> Faces = [.. Enumerable.Range(1, 12), .. Enumerable.Range(201, 12)];

    /// <summary>HUD button symbols, drawn as "vh/hud/Mobile" + symbol.</summary>
    public static readonly IReadOnlyList<string> Symbols =
        ["More", "Arena", "Credit", "Events", "Fight", "Outfit", "Status", "Shop", "Bag", "Guild", "Skills", "Rank", "Workshop", "Stop", "Settings", "Map"];

    /// <summary>The HUD's interface art under "vh/ui/": the globe with its fills and gauges, the counters' badges and digits.</summary>
    public static readonly IReadOnlyList<string> HudArt =
    [
        "globe", "hp", "mp", "xp", "xpfull", "stamina", "stamina2", "vigor", "ko", "arrows",
        "num0", "num1", "num2", "num3", "num4", "num5", "num6", "num7", "num8", "num9",
    ];

    /// <summary>The status strip's pictures under "vh/ui/", the nobility ranks included.</summary>
    public static readonly IReadOnlyList<string> StatusArt =
    [
        "status/bless", "status/ride", "status/dblexp", "status/lucky", "status/curse", "status/training", "status/counterkill",
        "status/noble/xj", "status/noble/zj", "status/noble/bj", "status/noble/hj", "status/noble/gj", "status/noble/pm",
        "status/noble/vw", "status/noble/w",
    ];

    /// <summary>Skills drawn with an icon ("vh/ui/skill/" + id): every skill of the packaged skill table.</summary>
    public static readonly IReadOnlyList<int> SkillIcons = [.. SkillArt.Ids];

    /// <summary>Chat emotion codes with art: the twenty named ones.</summary>
    public static readonly IReadOnlyList<int> Emotions = Enumerable.Range(0, 20).ToArray();

    /// <summary>Item types drawn when no item table is given: one or two of every kind.</summary>
    public static readonly IReadOnlyList<uint> DefaultItems =
        [410020, 410030, 480020, 500010, 900000, 130010, 131020, 111010, 120010, 150000, 152010, 160010, 1000000, 1001000, 1050000, 700011];

    /// <summary>The item types of an "itemtype" table (column 0 of rows that parse).</summary>
    public static IEnumerable<uint> ItemsOf(string table) =>
        TextTable.Rows(table).Where(r => r.Length >= 17).Select(r => TextTable.TryUInt(r[0], out uint id) ? id : 0).Where(id => id != 0);

    /// <param name="globe">Whether the art globe and its counters are drawn; without them the HUD keeps its plain orbs.</param>
    public static byte[] Build(IEnumerable<uint> itemTypes, bool globe = true)
    {
        var w = new WdfWriter();
        // Icons are keyed by the type with its quality digit cleared, so every quality finds them.
        var keys = itemTypes.Select(LegendaryItems.Look).Select(t => t / 10 * 10).Distinct().Order().ToArray();
        w.Add(UiPack.IconIndexPath, IconIndexWriter.Write(keys.Select(k => (k, "i" + k))));
        w.Add(UiPack.GroundIconIndexPath, IconIndexWriter.Write(keys.Select(k => (k, "g" + k))));
        foreach (var k in keys)
        {
            w.Add("vh/icon/i" + k + ".png", SampleArt.ItemIcon(k, 64).Png());
            w.Add("vh/mapicon/g" + k + ".png", SampleArt.ItemIcon(k, 32).Png());
        }
        foreach (int n in Faces) w.Add("vh/ui/face/" + n + ".png", SampleArt.Face(n).Png());
        if (globe) AddGlobe(w);
        w.Add("vh/ui/arrows.png", SampleArt.Arrows().Png());
        for (int f = 0; f < 5; f++) w.Add("vh/ui/leader/" + f + ".png", SampleArt.LeaderFlag(f).Png());
        foreach (var key in StatusArt) w.Add("vh/ui/" + key + ".png", SampleArt.StatusIcon(key).Png());
        foreach (int id in SkillIcons) w.Add("vh/ui/skill/" + id + ".png", SkillArt.Icon(id).Png());
        foreach (int e in Emotions) w.Add("vh/ui/emotion/" + e + ".png", SampleArt.Emotion(e).Png());
        foreach (var s in Symbols) w.Add("vh/hud/Mobile" + s + ".png", SampleArt.Symbol(s).Png());
        CreateScreenArt.AddTo(w);
        ItemWindowArt.AddTo(w);
        ChatArt.AddTo(w);
        SocialArt.AddTo(w);
        return w.ToArray();
    }

    /// <summary>The art globe with its fills, gauges, the vigor badge and the KO counter's badge and digits.</summary>
    private static void AddGlobe(WdfWriter w)
    {
        w.Add("vh/ui/globe.png", SampleArt.Globe().Png());
        w.Add("vh/ui/hp.png", SampleArt.GlobeLiquid(new Rgb(190, 30, 34), 45, 96).Png());
        w.Add("vh/ui/mp.png", SampleArt.GlobeLiquid(new Rgb(40, 80, 200), 40, 96).Png());
        w.Add("vh/ui/xp.png", SampleArt.Gauge(new Rgb(70, 170, 60), 9, 78).Png());
        w.Add("vh/ui/xpfull.png", SampleArt.Gauge(new Rgb(250, 210, 80), 9, 78).Png());
        w.Add("vh/ui/stamina.png", SampleArt.Gauge(new Rgb(230, 200, 60), 8, 70).Png());
        w.Add("vh/ui/stamina2.png", SampleArt.Gauge(new Rgb(240, 130, 40), 8, 70).Png());
        w.Add("vh/ui/vigor.png", SampleArt.VigorBadge().Png());
        w.Add("vh/ui/ko.png", SampleArt.KoBadge().Png());
        for (int d = 0; d < 10; d++) w.Add("vh/ui/num" + d + ".png", SampleArt.Digit(d).Png());
    }
}
