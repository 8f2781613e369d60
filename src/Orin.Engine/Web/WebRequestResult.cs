namespace Orin.Engine;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    InProgress = 0,
    Success = 1,

    /// <summary>No answer: refused, unreachable, timed out, cut off, or aborted.</summary>
    ConnectionError = 2,

    /// <summary>The server answered with an HTTP error status.</summary>
    ProtocolError = 3,

    /// <summary>The answer arrived but could not be used (too large, wrong digest, not writable).</summary>
    DataProcessingError = 4,
}
