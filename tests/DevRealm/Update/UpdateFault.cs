namespace DevRealm.Update;

/// <summary>A misbehaviour the update server can show for one file.</summary>
public enum UpdateFault
{
    None,
    /// <summary>Sends the headers and the first bytes of the body, then holds the connection open without sending more.</summary>
    Stall,
    /// <summary>Sends the headers (with the full length) and the first bytes of the body, then closes the connection.</summary>
    Drop,
    /// <summary>Answers a ranged request with 200 and the whole file.</summary>
    IgnoreRange,
    /// <summary>Answers a ranged request with 200, sends the first bytes of the whole file, then holds the connection open.</summary>
    IgnoreRangeAndStall,
    /// <summary>Answers 206 with a Content-Range that starts at byte 0 whatever was asked.</summary>
    WrongRangeStart,
    NotFound,
    ServerError,
    /// <summary>Serves a body of the given byte count instead of the file's length (cut short, or padded with zeros).</summary>
    WrongLength,
    /// <summary>Serves the file without a length, then zeros without end until the client goes away.</summary>
    Endless,
}
