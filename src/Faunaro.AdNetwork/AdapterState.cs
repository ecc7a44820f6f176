namespace Faunaro.AdNetwork;

/// <summary>Whether one adapter behind the network finished starting.</summary>
public enum AdapterState { NotReady = 0, Ready = 1 }
