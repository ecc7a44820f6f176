namespace Faunaro.Engine.Core;

/// <summary>
/// Objects the program shares with its components by type (its build settings, the ad SDK, asset
/// caches). One bag per runtime, so parallel tests never see each other's.
/// </summary>
public sealed class ServiceBag
{
    private readonly Dictionary<Type, object> _items = new();

    public void Set<T>(T service) where T : class => _items[typeof(T)] = service;

    public T Get<T>() where T : class =>
        _items.TryGetValue(typeof(T), out var s) ? (T)s : throw new InvalidOperationException($"no {typeof(T).Name} was given to this runtime");

    public T? Find<T>() where T : class => _items.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Takes the object of type <typeparamref name="T"/> out of the bag; false when there was none.</summary>
    public bool Remove<T>() where T : class => _items.Remove(typeof(T));
}
