using System.Collections;

namespace Faunaro.Core;

// The remote ad configuration read of the application object.
public sealed partial class AppManager
{
    private IEnumerator CheckAds()
    {
        yield break;
    }
}
