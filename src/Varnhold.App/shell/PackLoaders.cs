using System.Collections;
using Varnhold.Models;

namespace Varnhold.App.Shell;

/// <summary>
/// The pack loads the root object runs at start-up and on a realm change, into the app's shelf;
/// a test stands in loads of its own.
/// </summary>
internal sealed class PackLoaders(PackShelf shelf)
{
    public Func<IEnumerator> Models { get; set; } = shelf.LoadModels;
    public Func<IEnumerator> Maps { get; set; } = shelf.LoadMaps;
    public Func<IEnumerator> Ui { get; set; } = shelf.LoadUi;

    /// <summary>The test mode logs in once the model and map packs are there; the interface pack is not waited for.</summary>
    public Func<bool> ReadyCheck { get; set; } = () => shelf.Models != null && shelf.Maps != null;

    public bool Ready => ReadyCheck();

    /// <summary>"loaded", else why the model pack failed, else "loading".</summary>
    public string ModelsState => shelf.Models != null ? "loaded" : shelf.ModelError ?? "loading";

    public string? MapError => shelf.MapError;
}
