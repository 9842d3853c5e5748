using System.Collections;
using Varnhold.Models;
using Varnhold.Platform.Imaging;

namespace Varnhold.App.Shell;

/// <summary>The pack loads the root object runs at start-up and on a realm change.</summary>
internal static class PackLoaders
{
    /// <summary>Where pack pictures are uploaded; the window's factory once a window runs.</summary>
    public static ITextureFactory Textures = new HeadlessTextureFactory();

    // The model pack is not part of this build yet: its load is an empty step.
    public static Func<IEnumerator> Models = () => Enumerable.Empty<object?>().GetEnumerator();
    public static Func<IEnumerator> Maps = () => MapPack.Load(Textures);
    public static Func<IEnumerator> Ui = () => UiPack.Load(Textures);

    /// <summary>The test mode logs in once the map pack is there; the interface pack is not waited for.</summary>
    public static Func<bool> ReadyCheck = () => MapPack.Current != null;

    public static bool Ready => ReadyCheck();

    public static string ModelsState => "not in this build";

    public static string? MapError => MapPack.LoadError;
}
