namespace Varnhold.Platform.UI.Widgets;

/// <summary>Filled images: horizontal grows from the left edge, vertical from the bottom edge.</summary>
public enum FillMethod { Horizontal, Vertical }
