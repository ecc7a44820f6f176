namespace Faunaro.AdNetwork;

/// <summary>Where the network's start stands; a failed start may be tried again.</summary>
public enum NetworkStartState { NotStarted, Starting, Started, Failed }
