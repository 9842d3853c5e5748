namespace Varnhold.App.Services;

/// <summary>
/// The updater's two status lines, which the HUD's clock line and the map-loading cover show:
/// the data-pack download and the installer download, each none while no such download runs.
/// </summary>
public sealed class UpdateLines
{
    /// <summary>The data-pack download line.</summary>
    public string? Packs { get; set; }

    /// <summary>The installer download line.</summary>
    public string? Installer { get; set; }
}
