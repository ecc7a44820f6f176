namespace Faunaro.Services.Pictures;

/// <summary>The two picture shapes of house ads.</summary>
public enum PromoShape
{
    /// <summary>A wide strip for the top of the screen.</summary>
    Banner,

    /// <summary>A full-screen portrait picture.</summary>
    Interstitial,
}
