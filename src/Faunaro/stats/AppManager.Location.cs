using System.Collections;

namespace Faunaro.Core;

// The location lookup of the application object.
public sealed partial class AppManager
{
    private IEnumerator GetLocation()
    {
        yield break;
    }
}
