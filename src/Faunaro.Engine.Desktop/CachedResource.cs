namespace Faunaro.Engine.Desktop;

/// <summary>Native state kept for one engine object, which it references only weakly.</summary>
internal abstract class CachedResource<TKey> where TKey : class
{
    internal WeakReference<TKey> Owner = null!;

    /// <summary>The renderer's frame count when this was last drawn.</summary>
    internal long LastUsed;

    /// <summary>Frees the native side; called on the frame thread with the window still open.</summary>
    public abstract void Unload();
}
