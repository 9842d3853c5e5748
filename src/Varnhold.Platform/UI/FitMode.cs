/*
 * Chooses, per axis, whether ContentSizeFitter overwrites the node's size or leaves it alone.
 */
namespace Varnhold.Platform.UI;

public enum FitMode { Unconstrained, PreferredSize }
