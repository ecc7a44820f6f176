namespace Faunaro.AdNetwork;

/// <summary>How one adapter came through the start: its state, a description and how long it took.</summary>
public sealed record AdapterStatus(AdapterState InitializationState, string Description, int Latency);
