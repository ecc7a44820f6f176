namespace Faunaro.AdNetwork;

/// <summary>The app's two states as the ad network reports them.</summary>
public enum AppState { Background = 0, Foreground = 1 }
