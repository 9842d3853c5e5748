/*
 * Turns one item into a single rich-text string: Text walks a fixed series of sections, and each
 * appends zero or more finished lines to a shared StringBuilder through Line. Sections that need
 * catalogue data are skipped when the type has no entry, while those fed by the item alone still
 * appear. The bonus and class tables are filled by Load on first need and then kept; until a pack
 * exists, bonuses count as zero and classes show as numbers. Hero comparisons are optional, since
 * a missing delegate or value leaves the line in its plain colour.
 */
using System.Globalization;
using System.Text;
using Varnhold.App.Ui;
using Varnhold.Game;
using Varnhold.Models;
using static Varnhold.App.Windows.Items.ItemText;

namespace Varnhold.App.Windows.Items;

/// <summary>
/// The one description of a carried item, as coloured rich text: name by quality, needs against
/// the hero (red when short), figures with the per-plus bonuses of the pack's addition table,
/// sockets and gems, talisman progress, weight, durability or amount, composition, blessing,
/// enchantment, sell price, lock and the wrapped catalogue description. The composer makes one for
/// the item windows and gives it the hero's values; the pack's two tables are read once a pack is
/// there. Main thread only.
/// </summary>
public sealed class ItemTooltip(Func<UiPack?> pack)
{
    public const string White = "#ffffff";
    public const string Yellow = "#ffff00";
    public const string Blue = "#80c8ff";
    public const string Green = "#00ff00";
    public const string Orange = "#ff8c1a";
    public const string Grey = "#a0a0a0";
    public const string Short = "#ff6060";
    public const string Description = "#ffff80";
    public const string Elite = "#d080ff";
    public const string Unique = "#60b0ff";
    public const string Refined = "#80ff80";
    public const string LockColour = "#ff8080";

    public const int DescriptionWidth = 34;
    public const string AddsPath = "vh/itemadd.ini";
    public const string ProfessionsPath = "vh/professions.ini";

    /// <summary>Composition points from +n to +n+1, by plus 0..11.</summary>
    public static readonly IReadOnlyList<uint> Required = [20, 20, 80, 240, 720, 2160, 6480, 19440, 58320, 61020, 66520, 79720];

    /// <summary>
    /// Indexed by the tens part of a gem code. GemEffects and GemPercents use the same index, so
    /// the three lists must keep the same order and length; Gem tests for kind &lt; 8 to match.
    /// </summary>
    public static readonly IReadOnlyList<string> GemKinds = ["Phoenix", "Dragon", "Fury", "Rainbow", "Kylin", "Violet", "Moon", "Tortoise"];

    public static readonly IReadOnlyList<string> GemEffects =
        ["Magic Attack+{0}%", "Attack+{0}%", "Accuracy+{0}%", "Experience+{0}%", "Durability+{0}%", "Proficiency EXP+{0}%", "Skill EXP+{0}%", "Damage-{0}%"];

    /// <summary>Percent by kind, then grade Normal, Refined, Super.</summary>
    public static readonly IReadOnlyList<int[]> GemPercents =
        [[5, 10, 15], [5, 10, 15], [5, 10, 15], [10, 15, 25], [50, 100, 200], [30, 50, 100], [15, 30, 50], [2, 4, 6]];

    /// <summary>Final bonus of the thunder and glory gems by grade.</summary>
    public static readonly IReadOnlyList<int> FinalBonus = [100, 300, 500];

    /// <summary>
    /// Indexed by grade - 1, as are FinalBonus and the rows of GemPercents.
    /// </summary>
    static readonly string[] Grades = ["Normal", "Refined", "Super"];

    /// <summary>
    /// Null until Load has found a pack, and that null is what lets Load try again; keys come from
    /// AddKey.
    /// </summary>
    Dictionary<uint, int[]>? _adds;
    Dictionary<int, string>? _professions;

    /// <summary>The hero's proficiency level in a weapon subtype (look type / 1000); a negative answer shows none.</summary>
    public Func<int, int>? HeroProficiency { get; set; }

    /// <summary>The hero's level, attributes and sex; no value while there is no hero record.</summary>
    public Func<(int Level, int Strength, int Agility, int Vitality, int Spirit, bool Female)?>? Hero { get; set; }

    /// <summary>
    /// The hero is asked once, so all the need lines of one text compare against the same reading.
    /// An unknown type falls back to "Item " and its number.
    /// </summary>
    public string Text(Item item)
    {
        var sb = new StringBuilder();
        var info = ItemCatalog.Get(item.Type);
        var hero = Hero?.Invoke();
        string quality = info?.Quality ?? "";
        string name = info is { Name.Length: > 0 } ? info.Name : "Item " + D(item.Type);
        Line(sb, NameColour(quality), quality + name + (item.Plus > 0 ? "(+" + D(item.Plus) + ")" : ""));
        if (info != null) Needs(sb, item, info, hero);
        Sockets(sb, item);
        Talismans(sb, item);
        if (info is { Weight: > 0 }) Line(sb, White, "Weight: " + D(info.Weight));
        Durability(sb, item);
        // Required has entries for plus 0 to 11 only, so the upper bound keeps the index in range.
        // At plus 0 the line appears only once some progress exists.
        if (info != null && item.Plus <= 11 && (item.Plus > 0 || item.CompositionProgress > 0))
            Line(sb, White, "Progress: " + D(item.CompositionProgress) + "/" + D(Required[item.Plus]));
        if (item.Bless > 0) Line(sb, Orange, "Damage -" + D(item.Bless) + "%");
        if (item.Enchant > 0) Line(sb, Yellow, "Enchanted HP: " + D(item.Enchant));
        if (info != null) SellPrice(sb, item, info);
        if (item.Locked) Line(sb, LockColour, item.UnlockPending ? "Locked (unlocking)" : "Locked");
        if (info is { Description.Length: > 0 })
            foreach (var line in Wrap(info.Description, DescriptionWidth)) Line(sb, Description, line);
        // Line ends each entry with a newline; the last one is cut so the text has no blank line
        // at its foot.
        return sb.ToString().TrimEnd('\n');
    }

    static string NameColour(string quality) => quality switch
    {
        "Super" => Yellow,
        "Elite" => Elite,
        "Unique" => Unique,
        "Refined" => Refined,
        _ => White,
    };

    /// <summary>
    /// Writes the needs first, then the figures. Each figure is the catalogue value plus the
    /// matching column of the bonus row.
    /// </summary>
    void Needs(StringBuilder sb, Item item, ItemInfo info, (int Level, int Strength, int Agility, int Vitality, int Spirit, bool Female)? hero)
    {
        if (info.TypeDesc.Length > 0) Line(sb, White, "Type: " + info.TypeDesc);
        if (info.ProfessionReq > 0)
        {
            Load();
            string cls = _professions != null && _professions.TryGetValue(info.ProfessionReq, out var n) ? n : D(info.ProfessionReq);
            Line(sb, White, "Class: " + cls);
        }
        // The look type, not the item's own type, decides whether this is a weapon and which
        // proficiency applies.
        uint look = LegendaryItems.Look(item.Type);
        if (look is >= 400000 and <= 699999) Proficiency(sb, look, info.ProficiencyReq);
        Need(sb, "Level: ", info.LevelReq, hero?.Level);
        // Red only when the hero is known to be male; without a hero record the line stays white.
        if (info.GenderReq == 2) Line(sb, hero is { Female: false } ? Short : White, "Gender: Female");
        Need(sb, "Strength: ", info.StrengthReq, hero?.Strength);
        Need(sb, "Agility: ", info.AgilityReq, hero?.Agility);
        Need(sb, "Vitality: ", info.VitalityReq, hero?.Vitality);
        Need(sb, "Spirit: ", info.SpiritReq, hero?.Spirit);

        // A type without a bonus row gets eight zeros, so the sums below need no null checks.
        // Columns are 0 HP, 1 maximum attack, 2 minimum attack, 3 defense, 4 magic attack, 5 magic
        // defense, 6 agility, 7 dodge; note that maximum comes before minimum.
        var b = Bonus(item.Type, item.Plus) ?? new int[8];
        if (info.AttackMax > 0) Line(sb, White, "Attack: " + D(info.AttackMin + b[2]) + "-" + D(info.AttackMax + b[1]));
        Plus(sb, White, "Defense: +", info.Defense + b[3], "");
        Plus(sb, White, "Magic Atk: +", info.MagicAttack + b[4], "");
        Plus(sb, Blue, "Magic Def: +", info.MagicDefense + b[5], "%");
        Plus(sb, White, "Agility: +", info.Accuracy + b[6], "");
        Plus(sb, White, "Dodge: +", info.Dodge + b[7], "");
        Plus(sb, White, "HP: +", info.HealthAdd + b[0], "");
        Plus(sb, White, "Magic: +", info.ManaAdd, "");
    }

    /// <summary>
    /// Tests the sum, so a stat the catalogue lists as 0 still shows when the plus bonus raises it.
    /// </summary>
    static void Plus(StringBuilder sb, string colour, string label, long value, string unit)
    {
        if (value > 0) Line(sb, colour, label + D(value) + unit);
    }

    void Proficiency(StringBuilder sb, uint look, int need)
    {
        // Dividing by 1000 gives the weapon subtype, so look 410301 asks for 410. With no delegate
        // the answer is -1, which hides the "yours" part and keeps the line white.
        int a = HeroProficiency?.Invoke((int)(look / 1000)) ?? -1;
        string text = "Proficiency: " + (need <= 0 ? "none needed" : "Lv " + D(need)) + (a >= 0 ? " (yours Lv " + D(a) + ")" : "");
        Line(sb, a >= 0 && a < need ? Short : White, text);
    }

    /// <summary>
    /// A need of 0 or less prints nothing; an unknown hero value never turns the line red.
    /// </summary>
    static void Need(StringBuilder sb, string label, int need, int? have)
    {
        if (need > 0) Line(sb, have is { } h && h < need ? Short : White, label + D(need));
    }

    static void Sockets(StringBuilder sb, Item item)
    {
        // Counts open sockets, including empty ones: code 0 means no socket and 255 an open socket
        // without a gem.
        int n = (item.Gem1 != 0 ? 1 : 0) + (item.Gem2 != 0 ? 1 : 0);
        if (n == 0) return;
        Line(sb, White, "Socket " + D(n) + " gem(s)");
        Gem(sb, 1, item.Gem1);
        Gem(sb, 2, item.Gem2);
    }

    static void Talismans(StringBuilder sb, Item item)
    {
        if (Talisman.Is(item.Type))
        {
            // An open second socket means there is no further progress to show. Before that, the
            // target is 8000 points for the first socket and 20000 for the second.
            if (item.Gem2 != 0) return;
            uint need = item.Gem1 == 0 ? 8000u : 20000u;
            // Widened to long before multiplying by 100 so the product cannot overflow; 2000 of
            // 8000 gives 25%.
            Line(sb, White, "Socket progress: " + N0(item.SocketProgress) + "/" + N0(need) + " (" + D((long)item.SocketProgress * 100 / need) + "%)");
            uint cost = Talisman.FinishCost(item.SocketProgress, item.Gem1, item.Gem2);
            Line(sb, Grey, cost != 0 ? "Finish now: " + N0(cost) + " KVs" : "Feed it Refined+ gear; KVs can finish from 30%");
        }
        else if (item.Location == 0 && Talisman.Material(item))
            Line(sb, Grey, "Fan/Tower socket points: " + N0(Talisman.Contribution(item.Type, item.Plus, item.Gem1, item.Gem2)));
    }

    /// <summary>
    /// Durability is stored in hundredths, so 5099/9900 shows as 50/99. A maximum of 100 or less
    /// gets no line, and stack types show the raw numbers as an amount.
    /// </summary>
    static void Durability(StringBuilder sb, Item item)
    {
        if (IsStackType(item.Type))
        {
            if (item.MaxDurability > 1) Line(sb, White, "Amount: " + D(item.Durability) + "/" + D(item.MaxDurability));
        }
        else if (item.MaxDurability > 100)
            Line(sb, White, "Dura.: " + D(item.Durability / 100) + "/" + D(item.MaxDurability / 100));
    }

    static void SellPrice(StringBuilder sb, Item item, ItemInfo info)
    {
        // Prices of 2 or less would come to 0 after the division by 3; items with a legendary name
        // get no price line either.
        if (info.Price <= 2 || LegendaryItems.Name(item.Type) != null) return;
        long price = info.Price / 3;
        // A worn item loses value in proportion: price 1000 gives 333, and at half durability 333
        // * 50 / 100 = 166. Stacks are left out because their durability fields hold an amount,
        // not wear.
        if (item.MaxDurability > 0 && item.Durability < item.MaxDurability && !(IsStackType(item.Type) && item.MaxDurability >= 2))
            price = price * item.Durability / item.MaxDurability;
        if (price >= 1) Line(sb, Grey, "Sell at: " + N0(price));
    }

    /// <summary>
    /// Splits a code into kind (code / 10) and grade (code % 10). Code 13 is kind 1, grade 3:
    /// DragonGem with "Attack+15%". Code 122 is a Refined GloryGem with "Final Defense+300". A code
    /// that fits no known pattern is printed as its number.
    /// </summary>
    static void Gem(StringBuilder sb, int socket, byte code)
    {
        if (code == 0) return;
        string head = "Socket Gem " + D(socket) + ":";
        if (code == 255)
        {
            Line(sb, Grey, head + "Empty");
            return;
        }
        int grade = code % 10;
        // These ranges admit only grades 1 to 3, which keeps the grade - 1 lookups in bounds.
        if (code is (>= 101 and <= 103) or (>= 121 and <= 123))
        {
            bool thunder = code < 120;
            Line(sb, Green, head + Grades[grade - 1] + (thunder ? "ThunderGem" : "GloryGem"));
            Line(sb, Green, (thunder ? "Final Attack+" : "Final Defense+") + D(FinalBonus[grade - 1]));
            return;
        }
        int kind = code / 10;
        if (kind < 8 && grade is >= 1 and <= 3)
        {
            Line(sb, Green, head + GemKinds[kind] + "Gem");
            Line(sb, Green, string.Format(CultureInfo.InvariantCulture, GemEffects[kind], GemPercents[kind][grade - 1]));
            return;
        }
        Line(sb, Green, head + D(code));
    }

    static void Line(StringBuilder sb, string colour, string text) =>
        sb.Append("<color=").Append(colour).Append('>').Append(text).Append("</color>\n");

    /// <summary>The bonus row of a type at a plus level, or none; weapons without a row of their own use the generic rows.</summary>
    int[]? Bonus(uint type, byte plus)
    {
        Load();
        if (plus == 0 || _adds == null) return null;
        uint t = LegendaryItems.Look(type);
        // An exact row wins over the generic ones. Otherwise look 480139 falls back to 444139 and
        // look 510139 to 555139, keeping the last three digits; types 421000 to 421999 have no
        // fallback.
        if (_adds.TryGetValue(AddKey(t, plus), out var row)) return row;
        if (t is >= 410000 and <= 499999 && t is not (>= 421000 and <= 421999))
            return _adds.GetValueOrDefault(AddKey(444000 + t % 1000, plus));
        if (t is >= 510000 and <= 599999)
            return _adds.GetValueOrDefault(AddKey(555000 + t % 1000, plus));
        return null;
    }

    /// <summary>
    /// Drops the last digit of the type and puts the plus in the two lowest digits: type 410009 at
    /// plus 3 gives 4100003. Types that differ only in the last digit share a row, and the plus
    /// must stay below 100 to keep keys apart.
    /// </summary>
    static uint AddKey(uint type, uint plus) => unchecked(plus + type / 10 * 100);

    /// <summary>Reads both pack tables once a pack is there; a missing file leaves its table empty for good.</summary>
    void Load()
    {
        // Without a pack nothing is stored, so the next call tries again. Once _adds is set the
        // files are not read a second time.
        if (_adds != null || pack() is not { } ui) return;
        _adds = [];
        _professions = [];
        if (ui.Text(AddsPath) is { } adds) ReadAdds(adds, _adds);
        if (ui.Text(ProfessionsPath) is { } professions) ReadProfessions(professions, _professions);
    }

    const NumberStyles Blanks = NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite;

    /// <summary>
    /// Expects type, plus and eight bonus figures separated by single spaces. Lines with fewer than
    /// ten fields or an unreadable type or plus are skipped, an unreadable figure counts as 0, and
    /// a later line with the same key replaces the earlier one.
    /// </summary>
    internal static void ReadAdds(string text, Dictionary<uint, int[]> into)
    {
        foreach (var raw in text.Split('\n'))
        {
            var f = raw.Trim().Split(' ');
            if (f.Length < 10
                || !uint.TryParse(f[0], Blanks, CultureInfo.InvariantCulture, out uint type)
                || !uint.TryParse(f[1], Blanks, CultureInfo.InvariantCulture, out uint plus)) continue;
            var row = new int[8];
            for (int i = 0; i < 8; i++)
                row[i] = int.TryParse(f[i + 2], Blanks | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v : 0;
            into[AddKey(type, plus)] = row;
        }
    }

    /// <summary>
    /// Splits at the first comma only, so a name may contain commas itself; Trim also removes the
    /// carriage return of Windows line ends. Lines without a numeric id before the comma are
    /// skipped.
    /// </summary>
    internal static void ReadProfessions(string text, Dictionary<int, string> into)
    {
        foreach (var line in text.Split('\n'))
        {
            int comma = line.IndexOf(',');
            if (comma <= 0 || !int.TryParse(line.AsSpan(0, comma), Blanks | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id)) continue;
            into[id] = line[(comma + 1)..].Trim();
        }
    }

    /// <summary>Words joined into lines of at most <paramref name="width"/> characters; a longer word stands alone.</summary>
    public static IEnumerable<string> Wrap(string text, int width)
    {
        var line = new StringBuilder();
        foreach (var word in text.Split(' '))
        {
            if (word.Length == 0) continue;
            // The extra 1 is the joining space. At width 10, "red sword of fire" breaks after "red
            // sword", since 9 + 1 + 2 exceeds 10, and leaves "of fire".
            if (line.Length > 0 && line.Length + 1 + word.Length > width)
            {
                yield return line.ToString();
                line.Clear();
            }
            if (line.Length > 0) line.Append(' ');
            line.Append(word);
        }
        if (line.Length > 0) yield return line.ToString();
    }
}
