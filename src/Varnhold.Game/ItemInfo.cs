namespace Varnhold.Game;

/// <summary>One item type from the item catalog. Records are shared: read them, never change them.</summary>
public sealed class ItemInfo
{
    public uint Id;
    public string Name = "";
    public string TypeDesc = "";
    public string Description = "";
    public int ProfessionReq;
    public int LevelReq;
    public int Price;
    public int AttackMin;
    public int AttackMax;
    public int Defense;
    public int HealthAdd;
    public int ManaAdd;
    public int DurabilityMax;
    public int MagicAttack;
    public int MagicDefense;
    public int Dodge;
    public int Accuracy;
    public int PriceKV;
    public int ProficiencyReq;
    public int GenderReq;
    public int StrengthReq;
    public int AgilityReq;
    public int VitalityReq;
    public int SpiritReq;
    public int Weight;
    public int AttackRange;

    public ItemInfo Copy() => (ItemInfo)MemberwiseClone();

    /// <summary>Quality word of gear (types below 700000 and shields) by the last digit 6..9; "" otherwise.</summary>
    public string Quality
    {
        get
        {
            if (Id >= 700000 && Id is not (>= 900000 and <= 900999)) return "";
            return (Id % 10) switch
            {
                6 => "Refined",
                7 => "Unique",
                8 => "Elite",
                9 => "Super",
                _ => "",
            };
        }
    }
}
