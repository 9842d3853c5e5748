namespace Varnhold.Net.Connection;

/// <summary>The account server's answer (message 1055). A refusal has Accepted false and may carry the code.</summary>
public sealed record LoginResult
{
    public bool Accepted { get; init; }
    public uint AccountId { get; init; }

    /// <summary>The whole result code.</summary>
    public uint Ticket { get; init; }

    public string GameHost { get; init; } = "";
    public int GamePort { get; init; }

    /// <summary>The low byte of the result code.</summary>
    public byte RawCode { get; init; }

    /// <summary>No reply of type 1055 arrived (too short, another type, or none): not the account's fault.</summary>
    public bool ReplyUnreadable { get; init; }

    public static readonly LoginResult Refused = new();

    public static readonly LoginResult Unreadable = new() { ReplyUnreadable = true };
}
