namespace Varnhold.Platform.Rendering;

/// <summary>A texture as bound for drawing: its GL name and whether its row 0 (texture coordinate t = 0) is the picture's bottom.</summary>
public readonly record struct DeviceTexture(uint Id, int Width, int Height, bool BottomUp);
