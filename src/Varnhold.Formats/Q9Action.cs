namespace Varnhold.Formats;

/// <summary>The motion action codes by which the model pack index names motions.</summary>
public static class Q9Action
{
    public const string Stand = "100";
    public const string Walk = "110";
    public const string Run = "120";

    /// <summary>Running, the other foot.</summary>
    public const string RunRight = "121";

    public const string Jump = "130";
    public const string Dodge = "310";
    public const string Hurt = "320";
    public const string Die = "330";
    public const string Attack = "401";

    /// <summary>The attack variants.</summary>
    public static readonly IReadOnlyList<string> Attacks = ["401", "402", "403"];
}
