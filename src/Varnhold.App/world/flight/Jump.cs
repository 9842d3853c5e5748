using System.Numerics;

namespace Varnhold.App.World.Flight;

/// <summary>One jump or dash in progress: drawn cells, unscaled start and length, peak height in view units.</summary>
/// <param name="Glide">The entity jumped in the flying form: flat and silent.</param>
public sealed record Jump(Vector2 From, Vector2 To, float Start, float Time, float Height, bool Dash, bool Glide);
