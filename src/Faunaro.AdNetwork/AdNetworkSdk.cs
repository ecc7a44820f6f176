using Faunaro.Engine.Core;

namespace Faunaro.AdNetwork;

// The outside ad network as this desktop build offers it. One per runtime (kept in its service bag);
// every callback it raises runs on the frame loop's thread.
public sealed partial class AdNetworkSdk
{
    public GameRuntime Runtime { get; }
    public AppStateNotifier AppStateNotifier { get; }
    public MainThreadExecutor Executor { get; }

    public AdNetworkSdk(GameRuntime runtime)
    {
        Runtime = runtime;
        AppStateNotifier = new AppStateNotifier(runtime);
        Executor = new MainThreadExecutor(runtime);
    }
}
