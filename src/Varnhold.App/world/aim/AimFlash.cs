using System.Numerics;

namespace Varnhold.App.World.Aim;

/// <summary>One flash slot: on a fixed cell or following an entity (its last drawn cell kept).</summary>
public record struct AimFlash(bool On, WorldView.AimArt Art, uint Entity, Vector2 Cell, float Radius, float Start);
