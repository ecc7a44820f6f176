using Faunaro.Engine.Core;

namespace Faunaro.AdNetwork;

/// <summary>Runs work on the frame loop's thread at the start of its next frame; callable from any thread.</summary>
public sealed class MainThreadExecutor(GameRuntime runtime)
{
    public void ExecuteInUpdate(Action work) => runtime.Post(work);
}
