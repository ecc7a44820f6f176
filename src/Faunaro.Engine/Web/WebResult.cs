namespace Faunaro.Engine.Web;

public enum WebResult
{
    /// <summary>Not sent yet, or sent and not yet handed back by <see cref="WebClient.Poll"/>.</summary>
    InProgress,
    Success,
    /// <summary>
    /// No usable answer: the host could not be reached, the connection closed before an answer, the
    /// request timed out or was aborted, or the answer was longer than the request's limit (it is
    /// then read no further).
    /// </summary>
    ConnectionError,
    /// <summary>The server answered with a status of 400 or more.</summary>
    ProtocolError,
    /// <summary>The answer arrived but could not be used (a picture that does not decode).</summary>
    DataProcessingError,
}
