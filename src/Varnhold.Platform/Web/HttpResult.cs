namespace Varnhold.Platform.Web;

/// <summary>How a request ended.</summary>
public enum HttpResult
{
    InProgress,
    /// <summary>A response with a code below 400 arrived whole.</summary>
    Success,
    /// <summary>No response: the server could not be reached, the time-out struck, the link broke or the request was aborted.</summary>
    ConnectionError,
    /// <summary>The server answered with a code of 400 or more.</summary>
    ProtocolError,
    /// <summary>The response arrived but could not be stored (for example the target file could not be written).</summary>
    DataProcessingError,
}
