using Varnhold.Formats;
using Varnhold.Platform.Imaging;

namespace Varnhold.Models;

/// <summary>The upload half of the DDS reader: <c>Dds.Load</c>.</summary>
public static class DdsTextures
{
    extension(Dds)
    {
        /// <summary>
        /// Decodes, turns the rows over (the image's top row becomes the texture's last, upright for
        /// texture coordinates whose v grows upward) and uploads as a model texture: one level,
        /// repeating; null when the file is not supported.
        /// </summary>
        public static ITexture? Load(byte[]? bytes, ITextureFactory textures)
        {
            var image = Dds.Decode(bytes);
            if (image == null) return null;
            Dds.FlipRows(image);
            return textures.Create(new PixelBuffer(image.Width, image.Height, image.Pixels), TextureDesc.Model);
        }
    }
}
