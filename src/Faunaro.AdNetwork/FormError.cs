namespace Faunaro.AdNetwork;

/// <summary>Why a consent update or a consent form failed.</summary>
public sealed class FormError(int errorCode, string message)
{
    public const int InternalError = 1;
    public const int NetworkError = 2;
    public const int FormUnavailable = 3;
    public const int AlreadyShowing = 4;

    public int ErrorCode { get; } = errorCode;
    public string Message { get; } = message;

    public override string ToString() => $"Error {ErrorCode}: {Message}";
}
