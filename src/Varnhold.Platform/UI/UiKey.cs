namespace Varnhold.Platform.UI;

/// <summary>The editing keys the UI reacts to.</summary>
public enum UiKey { Return, KeypadEnter, Escape, Backspace, Delete, Left, Right, Home, End, Tab, A, C, V, X }
