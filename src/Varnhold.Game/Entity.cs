using Varnhold.Net.Messages;

namespace Varnhold.Game;

/// <summary>A visible player, monster, boss, NPC or static object (gate, flag, stake) other than the hero.</summary>
public sealed class Entity
{
    public uint Id;
    public EntityKind Kind;
    public string Name = "";
    public int X;
    public int Y;
    public int Direction;
    public uint Lookface;
    public uint Garment;
    public uint Helmet;
    public uint Armor;
    public uint WeaponR;
    public uint WeaponL;
    public byte HelmetColor;
    public byte ArmorColor;
    public ushort Hair;
    public ushort Level;

    /// <summary>Body mesh: lookface % 10000 for players and monsters, the message's mesh for NPCs and static objects.</summary>
    public ushort Mesh;

    public uint SteedType;
    public uint SteedColor;
    public ushort SteedPlus;
    public byte Nobility;
    public byte Reborn;
    public bool Galloping;
    public bool Running;

    /// <summary><see cref="World.Now"/> of the last step; -1 when it never stepped.</summary>
    public float StepAt = -1;

    /// <summary>Learned seconds per step.</summary>
    public float StepSeconds = 0.3f;

    public int Steps;
    public byte LastStepMode;

    /// <summary>NPC type from the NPC spawn (16 is a booth).</summary>
    public ushort NpcType;

    public int Ko;
    public int Life;
    public int MaxLife;
    public bool Dead;

    /// <summary>Times the entity came back from the dead while visible.</summary>
    public int Lives;

    public bool PlayerMeshNpc;
    public bool Companion;
    public bool Pet;
    public bool Sob;
    public ushort SobFlag;
    public ulong Status;
    public uint GuildId;
    public byte GuildRank;

    /// <summary>When the entity came into the table, counted in arrivals: a larger number came later (the table's bound drops the oldest first).</summary>
    public long Arrival;

    public bool Gate => Sob && SobFlag == SpawnSob.CityGate;
}
