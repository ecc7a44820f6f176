namespace Faunaro.AdNetwork;

/// <summary>Whether the app must offer a way back into the privacy options (required where consent is required).</summary>
public enum PrivacyOptionsRequirementStatus { Unknown = 0, NotRequired = 1, Required = 2 }
