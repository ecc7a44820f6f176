namespace Faunaro.AdNetwork;

/// <summary>What the start reports: the adapters behind the network, in the order they were started.</summary>
public sealed class InitializationStatus
{
    private readonly List<KeyValuePair<string, AdapterStatus>> _adapters;

    public InitializationStatus(IEnumerable<KeyValuePair<string, AdapterStatus>> adapters) => _adapters = new(adapters);

    /// <summary>Adapter class name to status, in start order.</summary>
    public IReadOnlyList<KeyValuePair<string, AdapterStatus>> AdapterStatusMap => _adapters;

    /// <summary>The status of one adapter, or null when the network has no adapter of that class name.</summary>
    public AdapterStatus? GetAdapterStatus(string className)
    {
        for (var i = 0; i < _adapters.Count; i++)
            if (_adapters[i].Key == className) return _adapters[i].Value;
        return null;
    }
}
