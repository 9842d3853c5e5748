using Varnhold.Formats;
using Varnhold.Platform.Imaging;

namespace Varnhold.Models;

/// <summary>
/// The texture factory the pictures of the packaged resources are uploaded with:
/// <c>PackagedResources.Textures</c>, set with the source by <c>PackagedResources.Configure(resolver, textures)</c>.
/// </summary>
public static class PackagedTextures
{
    private static ITextureFactory _textures = new HeadlessTextureFactory();

    extension(PackagedResources)
    {
        public static ITextureFactory Textures => _textures;

        /// <summary>Sets the source and the factory, and forgets what the altitude and terrain-NPC stores loaded.</summary>
        public static void Configure(Func<string, byte[]?> resolver, ITextureFactory textures)
        {
            _textures = textures;
            PackagedResources.Configure(resolver);
        }
    }
}
