using Xunit;

namespace Faunaro.Desktop.Tests.Backend;

/// <summary>raylib is one window per process: every test that opens one runs alone, one after another.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealWindowCollection
{
    public const string Name = "Real window";
}
