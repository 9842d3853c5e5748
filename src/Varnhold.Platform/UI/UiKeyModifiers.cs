/*
 * Lets one value carry several modifier keys as separate bits.
 */
namespace Varnhold.Platform.UI;

/// <summary>
/// Shift | Control is 3, so a further flag needs 4.
/// </summary>
[Flags]
public enum UiKeyModifiers { None = 0, Shift = 1, Control = 2 }
