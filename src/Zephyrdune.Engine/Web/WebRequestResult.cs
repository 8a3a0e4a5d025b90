namespace Zephyrdune.Engine;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not sent yet, or not finished.</summary>
    InProgress,

    /// <summary>A reply with status 200–299 arrived whole.</summary>
    Success,

    /// <summary>No complete reply: the host could not be reached, the connection broke, the request timed out or was aborted.</summary>
    ConnectionError,

    /// <summary>The server answered with a status outside 200–299.</summary>
    ProtocolError,

    /// <summary>The reply arrived but could not be stored (the download file could not be written).</summary>
    DataProcessingError,
}
