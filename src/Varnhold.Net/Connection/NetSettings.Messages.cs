namespace Varnhold.Net.Connection;

public static partial class NetSettings
{
    // The game server unscrambles magic attacks with these same values; the test realm reads them here.
    public const uint MagicTargetAdd = 0x746F4ED6;
    public const uint MagicTargetXor = 0x5F2D2463;
    public const int MagicTargetRotate = 13;
    public const ushort MagicXOffset = 0x2ED6;
    public const ushort MagicYOffset = 0xDEE6;
    public const ushort MagicSkillOffset = 0x914E;
    public const int MagicXRotate = 1;
    public const int MagicYRotate = 5;
    public const int MagicSkillRotate = 3;
    public const ushort MagicXXor = 0x2ED6;
    public const ushort MagicYXor = 0xB99B;
    public const ushort MagicSkillXor = 0x915D;
    public const ushort MagicLevelXor = 0x3721;
}
