namespace Varnhold.App;

/// <summary>The kind of device the app runs on; it decides how the updater treats a newer build.</summary>
public enum DevicePlatform
{
    /// <summary>A desktop build: it announces newer builds and updates its data packs, but never installs a package.</summary>
    Desktop,
    Android,
    IPhone,
}
