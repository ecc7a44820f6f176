namespace Faunaro.Services.Stats;

/// <summary>How many stored reports carry one usage event.</summary>
public sealed record EventCount(string Olay, long Count);
