namespace Varnhold.Platform.UI.Text;

/// <summary>Overflow lets lines run past the rect's top and bottom; Truncate drops the lines that do not fit whole.</summary>
public enum VerticalOverflow { Overflow, Truncate }
