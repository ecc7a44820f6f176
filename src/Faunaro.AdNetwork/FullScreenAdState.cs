namespace Faunaro.AdNetwork;

/// <summary>A full-screen ad is shown at most once: ready, on screen, used up, or destroyed.</summary>
public enum FullScreenAdState { Ready, Showing, Used, Destroyed }
