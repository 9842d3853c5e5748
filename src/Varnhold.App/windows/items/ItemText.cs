using System.Globalization;
using Varnhold.Game;

namespace Varnhold.App.Windows.Items;

/// <summary>The small texts every item window shares: names, grouped numbers and cell corners.</summary>
public static class ItemText
{
    /// <summary>The catalogue name of a type, or "Item " + the type when it has none.</summary>
    public static string Name(uint type) =>
        ItemCatalog.Get(type)?.Name is { Length: > 0 } name ? name : "Item " + type.ToString(CultureInfo.InvariantCulture);

    /// <summary>The name followed by " (+plus)" when the plus is above 0.</summary>
    public static string NamePlus(uint type, int plus) => plus > 0 ? Name(type) + " (+" + plus.ToString(CultureInfo.InvariantCulture) + ")" : Name(type);

    /// <summary>Stack types hold an amount in their durability fields.</summary>
    public static bool IsStackType(uint type) => type is >= 700000 and <= 2099999 && type is not (>= 900000 and <= 900999);

    /// <summary>Digit-grouped, no decimals, in the device's number format.</summary>
    public static string N0(long value) => value.ToString("N0", CultureInfo.CurrentCulture);

    public static string N0(ulong value) => value.ToString("N0", CultureInfo.CurrentCulture);

    /// <summary>Plain decimal.</summary>
    public static string D(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The corner of a cell: "+plus", else the amount of a stack of more than one, else "".</summary>
    public static string Corner(Item item)
    {
        if (item.Plus > 0) return "+" + D(item.Plus);
        if (IsStackType(item.Type) && item.MaxDurability > 1 && item.Durability > 1) return D(item.Durability);
        return "";
    }
}
