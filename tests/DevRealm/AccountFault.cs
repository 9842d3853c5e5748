namespace DevRealm;

/// <summary>Misbehaviours the account server can be told to show.</summary>
public enum AccountFault
{
    None,
    /// <summary>The reply goes out in two writes with a pause between them.</summary>
    SplitReply,
    /// <summary>Reads the request and never answers.</summary>
    Silent,
    /// <summary>Sends the first 31 bytes of the reply, then closes.</summary>
    ShortReply,
    /// <summary>Accepts the connection and closes it at once.</summary>
    CloseAtOnce,
}
