namespace Varnhold.Platform.Rendering;

/// <summary>How a fragment's depth is compared with what is drawn already.</summary>
public enum DepthTest
{
    /// <summary>Drawn where it lies at or in front of what is there (depth-compare code 4).</summary>
    LessEqual,
    /// <summary>Always drawn (code 8).</summary>
    Always,
}
