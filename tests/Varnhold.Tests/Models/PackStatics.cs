namespace Varnhold.Tests.Models;

/// <summary>Tests that set the pack folders or the packaged resources, or fill the format caches (altitudes, terrain NPCs), which are process-wide, never run in parallel.</summary>
[CollectionDefinition("PackStatics", DisableParallelization = true)]
public sealed class PackStatics;

/// <summary>A fresh folder under the temp folder, deleted on dispose.</summary>
public sealed class TempFolder : IDisposable
{
    public readonly string Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "vh-test-" + Guid.NewGuid().ToString("N"));

    public TempFolder() => Directory.CreateDirectory(Path);

    public string this[params string[] parts] => System.IO.Path.Combine([Path, .. parts]);

    public string Write(string text, params string[] parts)
    {
        string file = this[parts];
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        return file;
    }

    public string Write(byte[] bytes, params string[] parts)
    {
        string file = this[parts];
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        return file;
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
