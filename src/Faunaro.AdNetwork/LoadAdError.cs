namespace Faunaro.AdNetwork;

/// <summary>An ad that did not load, with the response of the attempt (when one came back).</summary>
public sealed class LoadAdError(int code, string message, ResponseInfo? responseInfo) : AdError(code, message)
{
    public ResponseInfo? ResponseInfo { get; } = responseInfo;

    public override string ToString() =>
        ResponseInfo is null ? base.ToString() : base.ToString() + ", Response: " + ResponseInfo;
}
