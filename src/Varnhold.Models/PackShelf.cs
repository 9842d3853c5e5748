using System.Collections;
using Varnhold.Core;
using Varnhold.Formats;
using Varnhold.Platform.Imaging;

namespace Varnhold.Models;

/// <summary>
/// The three data packs a program works with: the interface, model and map packs, each none until
/// a load succeeds, with why the last load of each failed, and the frame-stepped loads that fill
/// them. The app root makes one; a test makes its own and puts the packs it built in it with
/// <c>Use</c>. A later load replaces a pack and leaves the old one as it is. Main thread only.
/// The map packs it loads decode their pieces on the thread pool.
/// </summary>
public sealed class PackShelf(ITextureFactory textures)
{
    private readonly BackgroundDecodes _decodes = new();

    /// <summary>Where the packs' pictures are made.</summary>
    public ITextureFactory Textures => textures;

    public UiPack? Ui { get; private set; }

    /// <summary>Why the interface pack failed to load; none while it loads or after it loaded.</summary>
    public string? UiError { get; private set; }

    public ModelPack? Models { get; private set; }

    /// <summary>Why the last model pack load failed; none after a load that succeeded.</summary>
    public string? ModelError { get; private set; }

    public MapPack? Maps { get; private set; }

    /// <summary>The last map pack failure; while <see cref="Maps"/> is none, none means still loading.</summary>
    public string? MapError { get; private set; }

    /// <summary>
    /// The shelf of the running program, which the packs' <c>Current</c> statics forward to; none
    /// in tests, which make shelves of their own and never read those forwards.
    /// </summary>
    public static PackShelf? Process { get; private set; }

    /// <summary>Makes this the running program's shelf (the program's entry point, once).</summary>
    public PackShelf ForProcess()
    {
        Process = this;
        return this;
    }

    public void Use(UiPack pack) => Ui = pack;

    public void Use(ModelPack pack)
    {
        Models = pack;
        ModelError = null;
    }

    public void Use(MapPack pack)
    {
        Maps = pack;
        MapError = null;
    }

    /// <summary>A frame-stepped routine (null is "wait a frame") that loads the interface pack or notes why not.</summary>
    public IEnumerator LoadUi() => PackFile.Open(UiPack.FileName, Reading(a => Use(new UiPack(a, textures)), UiFailed, "UI pack"), UiFailed);

    /// <summary>A frame-stepped routine that loads the model pack or notes why not.</summary>
    public IEnumerator LoadModels() => PackFile.Open(ModelPack.FileName, Reading(a => Use(new ModelPack(a, textures)), ModelsFailed, "Model pack"),
        text => ModelsFailed(text + "; characters show as markers."));

    /// <summary>
    /// A frame-stepped routine that loads the map pack or notes why not: the downloaded copy first
    /// when it opens, else the built-in one.
    /// </summary>
    public IEnumerator LoadMaps()
    {
        var downloaded = PackFile.Downloaded(MapPack.FileName);
        bool builtInOnly = false;
        if (downloaded != null)
        {
            WdfArchive? archive = null;
            try
            {
                archive = WdfArchive.Open(downloaded);
                Use(new MapPack(archive, textures, _decodes));
                yield break;
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                archive?.Dispose();
                Log.Warning("MapPack: Downloaded map pack unreadable, using the built-in one: " + e.Message);
                // Opening the pack file again would pick the same downloaded copy.
                builtInOnly = true;
            }
        }

        var open = PackFile.Open(MapPack.FileName, Reading(a => Maps = new MapPack(a, textures, _decodes), MapsFailed, "Map pack"), MapsFailed, builtInOnly);
        // Disposing the inner routine when this one is abandoned cancels a copy still running.
        try
        {
            while (open.MoveNext()) yield return open.Current;
        }
        finally
        {
            (open as IDisposable)?.Dispose();
        }
    }

    /// <summary>Reads an opened archive into a pack; an unreadable one is closed and its failure noted.</summary>
    private static Action<WdfArchive> Reading(Action<WdfArchive> read, Action<string> failed, string what) => archive =>
    {
        try
        {
            read(archive);
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            archive.Dispose();
            failed(what + " unreadable: " + e.Message);
        }
    };

    private void UiFailed(string text)
    {
        UiError = text;
        Log.Warning("UiPack: " + text);
    }

    private void ModelsFailed(string text)
    {
        ModelError = text;
        Log.Warning("ModelPack: " + text);
    }

    private void MapsFailed(string text)
    {
        MapError = text;
        Log.Warning("MapPack: " + text);
    }
}
