using Varnhold.Platform.Imaging;

namespace Varnhold.App.World;

/// <summary>A camera-facing picture of the world scene whose origin is its top-left corner (scenery covers, terrain-NPC parts).</summary>
public interface IStageQuad : IStageObject
{
    /// <summary>The picture the quad shows; replaced only when it differs.</summary>
    ITexture? Picture { get; set; }
}
