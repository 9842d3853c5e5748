namespace Varnhold.Platform.Rendering;

/// <summary>The parts of a mesh the device copies separately.</summary>
[Flags]
internal enum MeshStreams
{
    None = 0,
    Positions = 1,
    Uvs = 2,
    Colors = 4,
    Indices = 8,
    All = Positions | Uvs | Colors | Indices,
}
