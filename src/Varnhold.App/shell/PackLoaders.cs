using System.Collections;
using Varnhold.Models;
using Varnhold.Platform.Imaging;

namespace Varnhold.App.Shell;

/// <summary>The pack loads the root object runs at start-up and on a realm change.</summary>
internal static class PackLoaders
{
    /// <summary>Where pack pictures are uploaded; the window's factory once a window runs.</summary>
    public static ITextureFactory Textures = new HeadlessTextureFactory();

    public static Func<IEnumerator> Models = () => ModelPack.Load(Textures);
    public static Func<IEnumerator> Maps = () => MapPack.Load(Textures);
    public static Func<IEnumerator> Ui = () => UiPack.Load(Textures);

    /// <summary>The test mode logs in once the model and map packs are there; the interface pack is not waited for.</summary>
    public static Func<bool> ReadyCheck = () => ModelPack.Current != null && MapPack.Current != null;

    public static bool Ready => ReadyCheck();

    /// <summary>"loaded", else why the model pack failed, else "loading".</summary>
    public static string ModelsState => ModelPack.Current != null ? "loaded" : ModelPack.LoadError ?? "loading";

    public static string? MapError => MapPack.LoadError;
}
