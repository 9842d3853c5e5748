using Varnhold.Game;

namespace Varnhold.App.World.Characters;

/// <summary>The appearance a player body is built from, compared by value so a look is rebuilt only when it changes.</summary>
internal readonly record struct LookKey(int Body, uint Armor, uint Helmet, uint Garment, uint WeaponR, uint WeaponL,
    byte ArmorColor, byte HelmetColor, ushort Hair, int Steed, int SteedPlus)
{
    public CharacterLook ToLook() => new()
    {
        Body = Body, Armor = Armor, Helmet = Helmet, Garment = Garment, WeaponR = WeaponR, WeaponL = WeaponL,
        ArmorColor = ArmorColor, HelmetColor = HelmetColor, Hair = Hair, Steed = Steed, SteedPlus = SteedPlus,
    };
}
