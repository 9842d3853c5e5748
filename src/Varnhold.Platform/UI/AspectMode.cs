namespace Varnhold.Platform.UI;

/// <summary>FitInParent: the largest rect of the ratio inside the parent; EnvelopeParent: the smallest that covers it (cropped by the parent's edges).</summary>
public enum AspectMode { FitInParent, EnvelopeParent }
