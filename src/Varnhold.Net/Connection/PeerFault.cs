namespace Varnhold.Net.Connection;

/// <summary>
/// What the user is told when a server sends bytes the client cannot read: the server's fault in
/// plain words, never the runtime's text and never a refusal that blames the user's account. The
/// runtime's detail goes to the log.
/// </summary>
public static class PeerFault
{
    public const string GameMessage = "The game server sent a message that could not be read";

    public const string AccountReply = "The account server's reply could not be read";

    /// <summary>Whether a failure comes from reading what the peer sent (its layout, sizes or numbers), not from the link.</summary>
    public static bool IsUnreadable(Exception e) =>
        e is ArgumentException or IndexOutOfRangeException or FormatException or InvalidDataException or OverflowException;
}
