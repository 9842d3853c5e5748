namespace Varnhold.Platform.UI;

/// <summary>Clips the node's descendants (drawing and hits) to its rect; draws nothing itself.</summary>
public sealed class RectMask : UiComponent;
