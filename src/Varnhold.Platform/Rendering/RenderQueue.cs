namespace Varnhold.Platform.Rendering;

/// <summary>When a shader's meshes draw: every opaque one before any transparent one.</summary>
public enum RenderQueue
{
    Opaque,
    Transparent,
}
