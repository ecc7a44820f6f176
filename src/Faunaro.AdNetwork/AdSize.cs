namespace Faunaro.AdNetwork;

/// <summary>
/// A banner size in density-independent units (dp). <see cref="FullWidth"/> as a width asks for the
/// whole screen width; anchored adaptive sizes come from <see cref="AdNetworkSdk.AnchoredAdaptiveBannerSize"/>.
/// </summary>
public readonly record struct AdSize(int Width, int Height, bool AnchoredAdaptive = false)
{
    public const int FullWidth = -1;

    public static readonly AdSize Banner = new(320, 50);
    public static readonly AdSize LargeBanner = new(320, 100);
    public static readonly AdSize MediumRectangle = new(300, 250);
}
