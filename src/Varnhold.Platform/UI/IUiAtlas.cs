using System.Numerics;
using Varnhold.Platform.Imaging;

namespace Varnhold.Platform.UI;

/// <summary>
/// Shared pages for small pictures, so that draws of different pictures can share a batch. A
/// placed picture is drawn from its page through <c>uv' = Offset + uv x Scale</c>, which shows
/// exactly what the picture itself shows for texture coordinates from 0 to 1.
/// </summary>
public interface IUiAtlas
{
    /// <summary>The page holding the picture and the mapping into it; false for a picture that does not go into a page.</summary>
    bool TryPlace(ITexture texture, out ITexture page, out Vector2 scale, out Vector2 offset);
}
