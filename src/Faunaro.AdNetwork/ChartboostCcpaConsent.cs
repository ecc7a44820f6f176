namespace Faunaro.AdNetwork;

/// <summary>The Chartboost partner's data-use consent under CCPA (its values).</summary>
public enum ChartboostCcpaConsent { OptOutSale = 0, OptInSale = 1 }
