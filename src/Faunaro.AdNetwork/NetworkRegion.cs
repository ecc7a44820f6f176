namespace Faunaro.AdNetwork;

/// <summary>The region the network places a device in that is not a test device with a debug geography.</summary>
public enum NetworkRegion { EEA, Other }
