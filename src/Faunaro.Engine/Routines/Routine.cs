using System.Collections;
using Faunaro.Engine.Scenes;

namespace Faunaro.Engine.Routines;

/// <summary>
/// Handle of a running routine. Handles are pooled by <see cref="RoutineRunner"/>: do not keep one
/// after the routine has finished (check <see cref="IsRunning"/> before stopping it through a handle).
/// </summary>
public sealed class Routine : IYieldInstruction
{
    internal IEnumerator? Body;
    internal Component? Owner;
    internal object? Waiting;        // what the last step yielded
    internal double WakeTime;        // for WaitForSeconds: game time to resume at
    internal double WaitSince;       // game time the wait began
    internal int WaitGeneration;     // for a routine waited on: its generation then (handles are reused)
    internal long LastStepFrame;
    internal long LastEndOfFrameStep;
    internal int Generation;

    public bool IsRunning => Body is not null;

    /// <summary>Lets a routine wait for another: yields until this one has finished.</summary>
    bool IYieldInstruction.KeepWaiting => Body is not null;

    internal void Clear()
    {
        Body = null;
        Owner = null;
        Waiting = null;
        Generation++;
    }
}
