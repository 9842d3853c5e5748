/*
 * Reads interaction frames and writes two kinds of body. The plain body carries its fields as
 * given, while the magic body mixes target, position, skill and level with constants from
 * NetSettings. Target, position and skill also depend on the attacker id, and the level on the
 * timestamp, so both of those go out unscrambled ahead of them.
 */
using Varnhold.Core;
using Varnhold.Net.Connection;

namespace Varnhold.Net.Messages;

/// <summary>An interaction: melee, shot, magic attack, kill (message 1022; 32 bytes on the wire).</summary>
public sealed class InteractPacket
{
    public uint Timestamp;
    public uint Attacker;
    public uint Target;
    public uint Value;
    public ushort X;
    public ushort Y;
    public InteractAction Action;

    // 4 timestamp, 8 attacker, 12 target, 16 x, 18 y, 20 action, 24 value
    public static InteractPacket Parse(byte[] f)
    {
        MessageBytes.Need(f, 28, "Interact");
        return new InteractPacket
        {
            Timestamp = MessageBytes.U32(f, 4),
            Attacker = MessageBytes.U32(f, 8),
            Target = MessageBytes.U32(f, 12),
            X = MessageBytes.U16(f, 16),
            Y = MessageBytes.U16(f, 18),
            Action = (InteractAction)MessageBytes.U32(f, 20),
            Value = MessageBytes.U32(f, 24),
        };
    }

    /// <summary>
    /// Stamps the body with the low 32 bits of the millisecond clock, so the value wraps to 0 after
    /// about 49.7 days.
    /// </summary>
    public static void Write(PacketWriter w, uint attacker, uint target, ushort x, ushort y, InteractAction action)
        => Write(w, attacker, target, x, y, action, unchecked((uint)MonoClock.System.NowMs));

    public static void Write(PacketWriter w, uint attacker, uint target, ushort x, ushort y, InteractAction action, uint timestamp)
    {
        w.Write(timestamp);
        w.Write(attacker);
        w.Write(target);
        w.Write(x);
        w.Write(y);
        w.Write((uint)action);
        w.Write(0u);
    }

    /// <summary>The magic-attack body in the scrambled form the game server expects (24 bytes).</summary>
    public static void WriteMagic(PacketWriter w, uint attacker, uint target, ushort x, ushort y, ushort skill, ushort level)
        => WriteMagic(w, attacker, target, x, y, skill, level, unchecked((uint)MonoClock.System.NowMs));

    public static void WriteMagic(PacketWriter w, uint attacker, uint target, ushort x, ushort y, ushort skill, ushort level, uint timestamp)
    {
        w.Write(timestamp);
        w.Write(attacker);
        w.Write(ScrambleTarget(target, attacker));
        w.Write(Scramble16(x, attacker, NetSettings.MagicXOffset, NetSettings.MagicXRotate, NetSettings.MagicXXor));
        w.Write(Scramble16(y, attacker, NetSettings.MagicYOffset, NetSettings.MagicYRotate, NetSettings.MagicYXor));
        w.Write((uint)InteractAction.MagicAttack);
        w.Write(Scramble16(skill, attacker, NetSettings.MagicSkillOffset, NetSettings.MagicSkillRotate, NetSettings.MagicSkillXor));
        // The product is cut to 16 bits, so the timestamp's low byte lands in the high byte above
        // the level: level 3 at timestamp 0x12345678 gives 0x7803 before the XOR. A level above
        // 255 would carry into that high byte.
        w.Write(unchecked((ushort)((level + timestamp * 256u) ^ NetSettings.MagicLevelXor)));
    }

    public static uint ScrambleTarget(uint target, uint attacker)
        => Ror32(unchecked(target + NetSettings.MagicTargetAdd) ^ (attacker ^ NetSettings.MagicTargetXor), NetSettings.MagicTargetRotate);

    /// <summary>
    /// The order matters: the sum wraps at 16 bits, is rotated, and only then XORed with the
    /// attacker's low 16 bits and the constant. Undoing it takes the reverse order.
    /// </summary>
    public static ushort Scramble16(ushort value, uint attacker, ushort offset, int rotate, ushort xor)
        => (ushort)(Ror16(unchecked((ushort)(value + offset)), rotate) ^ (ushort)attacker ^ xor);

    public static ushort Ror16(ushort v, int bits)
    {
        // Keeps the count in 0 to 15. For 0 the left shift by 16 falls outside the cast, leaving v
        // unchanged; rotating 0x0001 by 1 gives 0x8000.
        bits &= 15;
        return (ushort)((v >> bits) | (v << (16 - bits)));
    }

    public static uint Ror32(uint v, int bits) => System.Numerics.BitOperations.RotateRight(v, bits);
}
