namespace Faunaro.AdNetwork;

/// <summary>The Chartboost partner's data-use consent under GDPR (its values).</summary>
public enum ChartboostGdprConsent { NonBehavioral = 0, Behavioral = 1 }
