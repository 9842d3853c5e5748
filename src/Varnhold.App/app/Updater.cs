namespace Varnhold.App;

/// <summary>The updater's two status lines, which the HUD clock shows while downloads run.</summary>
public static class Updater
{
    /// <summary>The data-pack download status; none while no download runs.</summary>
    public static string? Status { get; set; }

    /// <summary>The installer download status; none while no download runs.</summary>
    public static string? ApkStatus { get; set; }
}
