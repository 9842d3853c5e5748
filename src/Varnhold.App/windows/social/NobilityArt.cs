namespace Varnhold.App.Windows.Social;

/// <summary>The art name of a nobility rank, under "nob/" in the interface pack.</summary>
public static class NobilityArt
{
    public static string ArtName(int medal, bool female) => medal switch
    {
        1 => "guard",
        3 => "nobility",
        5 => "uncle",
        7 => "marquis",
        9 => "father",
        12 => female ? "infanta" : "infante",
        _ => "white",
    };
}
