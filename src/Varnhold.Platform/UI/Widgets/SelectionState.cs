/*
 * Selectable.State picks the first that holds: Disabled, Pressed, Highlighted, Selected, else
 * Normal.
 */
namespace Varnhold.Platform.UI.Widgets;

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }
