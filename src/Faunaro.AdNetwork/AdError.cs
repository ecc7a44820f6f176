namespace Faunaro.AdNetwork;

/// <summary>Why an ad could not load or show. Its text form is what logs show.</summary>
public class AdError(int code, string message)
{
    public const string ErrorDomain = "faunaro.adnetwork";

    // Codes the network uses.
    public const int InternalError = 0;
    public const int InvalidRequest = 1;
    public const int NetworkError = 2;
    public const int NoFill = 3;
    public const int AdReused = 4;
    public const int NotReady = 5;
    public const int AppNotForeground = 6;
    public const int AnotherAdShowing = 7;

    public int Code { get; } = code;
    public string Domain => ErrorDomain;
    public string Message { get; } = message;

    public override string ToString() => $"Code: {Code}, Domain: {Domain}, Message: {Message}";
}
