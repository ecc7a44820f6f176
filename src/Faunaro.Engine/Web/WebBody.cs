namespace Faunaro.Engine.Web;

/// <summary>
/// The body of a POST, made when the request leaves rather than when it is created: the frame
/// thread only captures what the body needs, the encoding runs on the client's sending thread.
/// </summary>
public abstract class WebBody
{
    /// <summary>The bytes to send; called once, off the frame thread, right before the request leaves.</summary>
    protected internal abstract ReadOnlyMemory<byte> Encode();

    /// <summary>Called once when the bytes are no longer needed (the request has finished, sent or not).</summary>
    protected internal virtual void Release()
    {
    }
}

/// <summary>A body whose bytes were taken when the request was created.</summary>
internal sealed class BytesBody(byte[] bytes) : WebBody
{
    protected internal override ReadOnlyMemory<byte> Encode() => bytes;
}
