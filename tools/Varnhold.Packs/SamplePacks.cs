namespace Varnhold.Packs;

/// <summary>
/// Writes the whole sample set into an output folder: the packs under "data" (where the app
/// finds its built-in packs) and the packaged resources under "resources".
/// </summary>
public static class SamplePacks
{
    public const string DataFolder = "data";
    public const string ResourceFolder = "resources";

    public static void Build(string outDir, string? itemTable = null)
    {
        var items = itemTable != null && File.Exists(itemTable)
            ? SampleUi.ItemsOf(File.ReadAllText(itemTable)).Concat(SampleUi.DefaultItems)
            : SampleUi.DefaultItems;
        string data = Path.Combine(outDir, DataFolder);
        Directory.CreateDirectory(data);
        WriteIfChanged(Path.Combine(data, Varnhold.Models.MapPack.FileName), SampleMaps.Build());
        WriteIfChanged(Path.Combine(data, Varnhold.Models.UiPack.FileName), SampleUi.Build(items));
        WriteIfChanged(Path.Combine(data, SampleSound.FileName), SampleSound.Build());
        WriteIfChanged(Path.Combine(data, Varnhold.Models.ModelPack.FileName), SampleModels.Build());
        SampleResources.WriteTo(Path.Combine(outDir, ResourceFolder));
    }

    /// <summary>Leaves an identical file alone, so a running app's open pack is not rewritten for nothing.</summary>
    private static void WriteIfChanged(string path, byte[] bytes)
    {
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return;
        File.WriteAllBytes(path, bytes);
    }
}
