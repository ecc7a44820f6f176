namespace Faunaro.Core;

// Ad placement decisions of the application object.
public sealed partial class AppManager
{
    /// <summary>Hides the banners of the named source, or of every source when empty.</summary>
    public void BannerReklamGizle(string firma)
    {
    }
}
