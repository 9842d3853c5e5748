/*
 * Maps each built-in legendary type to the ordinary type it borrows from, using a table compiled
 * into the code. Build fills the table once, when the class is first used, and nothing changes it
 * afterwards, so ItemCatalog.Reset has no effect on it. Look and Name answer for single types, and
 * Name doubles as the test for whether a type is legendary. ItemCatalog walks Pieces to derive a
 * full record for each entry.
 */
namespace Varnhold.Game;

/// <summary>
/// The built-in legendary item types. Each borrows the model, icon and base record of an ordinary
/// type (its look) and is named after its family.
/// </summary>
public static class LegendaryItems
{
    /// <summary>One legendary type and the ordinary type it is drawn as.</summary>
    public sealed record Piece(uint Id, uint Look, string Name, bool AnyClass);

    private static readonly Dictionary<uint, Piece> _pieces = Build();

    /// <summary>
    /// No look in the table is itself a legendary id, so one lookup always reaches the ordinary
    /// type and ItemCatalog can handle the pieces in any order.
    /// </summary>
    public static IEnumerable<Piece> Pieces => _pieces.Values;

    /// <summary>The ordinary type a legendary type is drawn as; any other type is its own look.</summary>
    public static uint Look(uint type) => _pieces.TryGetValue(type, out var p) ? p.Look : type;

    /// <summary>The family name of a legendary type, or null for an ordinary type.</summary>
    public static string? Name(uint type) => _pieces.TryGetValue(type, out var p) ? p.Name : null;

    private static Dictionary<uint, Piece> Build()
    {
        var map = new Dictionary<uint, Piece>();
        // Pairs ids and looks by position, so inserting an id means inserting its look at the same
        // index. A looks array shorter than ids would throw while the class initializes and make
        // the whole class unusable.
        void Family(string name, bool anyClass, uint[] ids, uint[] looks)
        {
            for (int i = 0; i < ids.Length; i++)
            {
                // A later entry replaces an earlier one but keeps its place in the order.
                map[ids[i]] = new Piece(ids[i], looks[i], name, anyClass);
            }
        }

        // The name is more than a label: ItemCatalog compares it exactly to set the defense of
        // these two to 16, so renaming the family here alone would drop that.
        Family("LegendaryDress", true, [132002, 132512], [132005, 132015]);
        Family("LegendNecklace", true,
            [120509, 120519, 120529, 120539, 120549, 120559, 120569, 120579, 120589, 120599, 120609, 120619, 120999],
            [120009, 120029, 120049, 120069, 120089, 120099, 120129, 120159, 120189, 120219, 120229, 120239, 120249]);
        Family("LegendaryRing", true,
            [150509, 150519, 150529, 150539, 150549, 150559, 150569, 150579, 150589, 150599, 150609, 150619, 150629, 150639, 150999],
            [150009, 150019, 150039, 150059, 150079, 150099, 150119, 150139, 150159, 150179, 150199, 150219, 150229, 150239, 150249]);
        Family("LegendaryBoots", true,
            [160509, 160519, 160529, 160539, 160549, 160559, 160569, 160579, 160589, 160599, 160609, 160619, 160629, 160999],
            [160019, 160039, 160059, 160079, 160099, 160119, 160139, 160159, 160179, 160199, 160219, 160229, 160239, 160249]);
        // With anyClass false the copied record keeps the profession requirement of its look;
        // families passing true have it cleared to 0.
        Family("LegendaryShield", false,
            [900509, 900519, 900529, 900539, 900549, 900559, 900569, 900579, 900589, 900599, 900999],
            [900009, 900019, 900029, 900039, 900049, 900059, 900069, 900079, 900089, 900099, 900109]);
        Family("LegendaryBag", true,
            [121509, 121519, 121529, 121539, 121549, 121559, 121569, 121579, 121589, 121599, 121609, 121619, 121999],
            [121009, 121029, 121049, 121069, 121089, 121099, 121129, 121159, 121189, 121219, 121229, 121239, 121249]);
        Family("LegendaryEars", true,
            [117509, 117519, 117529, 117539, 117549, 117559, 117569, 117579, 117589, 117999],
            [117009, 117019, 117029, 117039, 117049, 117059, 117069, 117079, 117089, 117099]);
        // The ids are not in ascending order here: 152999 comes twelfth and pairs with 152238,
        // then 152629 with 152248 and 152639 with 152258. Sorting one array alone would shift the
        // pairs. The looks end in 8 and the ids in 9, and ItemInfo.Quality goes by the id, so
        // these read "Super" where their looks read "Elite".
        Family("LegendaryBracelet", true,
            [152509, 152519, 152529, 152539, 152549, 152559, 152569, 152579, 152589, 152599, 152609, 152999, 152629, 152639],
            [152018, 152048, 152068, 152088, 152108, 152128, 152148, 152168, 152188, 152208, 152228, 152238, 152248, 152258]);
        Family("LegendaryArmor", false,
            [130509, 130519, 130529, 130539, 130549, 130559, 130569, 130579, 130589, 130599, 130999],
            [130009, 130019, 130029, 130039, 130049, 130059, 130069, 130079, 130089, 130099, 130109]);
        Family("LegendaryPlate", false,
            [131509, 131519, 131529, 131539, 131549, 131559, 131569, 131579, 131589, 131599, 131999],
            [131009, 131019, 131029, 131039, 131049, 131059, 131069, 131079, 131089, 131099, 131109]);
        Family("LegendaryCoat", false,
            [133509, 133519, 133529, 133539, 133549, 133559, 133569, 133579, 133589, 133599, 133999],
            [133009, 133019, 133029, 133039, 133049, 133059, 133069, 133079, 133089, 133099, 133109]);
        // ItemCatalog adds 3000 mana to records of this exact name, on top of what the look gives:
        // a look with 500 yields 3500.
        Family("LegendaryRobe", false,
            [134509, 134519, 134529, 134539, 134549, 134559, 134569, 134579, 134589, 134599, 134999],
            [134009, 134019, 134029, 134039, 134049, 134059, 134069, 134079, 134089, 134099, 134109]);
        Family("LegendaryVest", false,
            [135509, 135519, 135529, 135539, 135549, 135559, 135569, 135579, 135589, 135599, 135999],
            [135009, 135019, 135029, 135039, 135049, 135059, 135069, 135079, 135089, 135099, 135109]);
        // A family may be added in several calls, since the map is keyed by id and the name is
        // only stored in each piece.
        Family("LegendaryDress", true, [181989], [181985]);
        // Unlike the other bags, this id lies above 700000 and its kind, 2100, is not in
        // Item.EquipmentKinds, so it has no quality word and does not count as equipment.
        Family("LegendaryBag", true, [2100999], [2100025]);
        return map;
    }
}
