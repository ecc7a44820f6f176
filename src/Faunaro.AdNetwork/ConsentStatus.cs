namespace Faunaro.AdNetwork;

/// <summary>Where the user's consent stands: unknown before the first update, not required outside the EEA, required until the form is answered, obtained after.</summary>
public enum ConsentStatus { Unknown = 0, NotRequired = 1, Required = 2, Obtained = 3 }
