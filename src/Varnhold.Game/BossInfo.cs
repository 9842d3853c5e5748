namespace Varnhold.Game;

/// <summary>One world boss: where it appears and what it pays.</summary>
public readonly record struct BossInfo(uint MonsterId, ushort MapId, string Name, string City, bool PaysTarvicPoints, bool PaysBeastBundle);
