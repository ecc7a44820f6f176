namespace Faunaro.Ads.Network;

/// <summary>The adapter between the app and the outside ad network.</summary>
public sealed class AdmobManager : Component
{
    /// <summary>True once the opening ad sequence of this process is over.</summary>
    public bool ilkAcilisBittiMi;

    /// <summary>True while a full-screen network ad is on screen.</summary>
    public bool reklamAcikMi;

    public void ShowAppOpenAd()
    {
    }
}
