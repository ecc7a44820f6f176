namespace Faunaro.AdNetwork;

/// <summary>Facts about one answer of the network; the text form is what the app logs.</summary>
public sealed class ResponseInfo(string responseId, string adapterClassName, AdFormat format, string adUnitId, bool personalised)
{
    public string ResponseId { get; } = responseId;
    public string AdapterClassName { get; } = adapterClassName;
    public AdFormat Format { get; } = format;
    public string AdUnitId { get; } = adUnitId;
    /// <summary>False when the purpose consents do not allow personalised ads.</summary>
    public bool Personalised { get; } = personalised;

    private string? _text;

    public override string ToString() => _text ??=
        $"{{ \"ResponseId\": \"{ResponseId}\", \"Adapter\": \"{AdapterClassName}\", \"Format\": \"{Format}\", \"AdUnit\": \"{AdUnitId}\", \"Personalised\": {(Personalised ? "true" : "false")} }}";
}
