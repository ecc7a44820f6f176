using Faunaro.Engine.Core;

namespace Faunaro.AdNetwork;

/// <summary>
/// Tells listeners when the app goes to the background or returns. Listeners must not touch app
/// state in the handler: they hand the work to <see cref="MainThreadExecutor"/>, which runs it on the
/// frame thread (the notification may come from elsewhere on a phone).
/// </summary>
public sealed class AppStateNotifier
{
    public event Action<AppState>? AppStateChanged;

    public AppStateNotifier(GameRuntime runtime) =>
        runtime.BackgroundChanged += background => AppStateChanged?.Invoke(background ? AppState.Background : AppState.Foreground);
}
