using System.Collections;
using Faunaro.Engine.Core;
using Faunaro.Engine.Scenes;

namespace Faunaro.Engine.Routines;

// Steps resumable routines (C# iterators). A routine's first step runs inside Start; afterwards it
// resumes, once per frame at most, according to what it yielded:
//   null                   the next frame's routine phase
//   WaitForSeconds         the first routine phase at which game time has reached the wake time
//   WaitForEndOfFrame      after this frame has been drawn
//   IYieldInstruction      (web requests, other routines) the first routine phase it stops waiting
//   IEnumerator            a nested routine, started at once; resumes when it has finished
// NOTE: a routine never resumes twice in one frame, so "yield null" inside the step that started it
// waits for the next frame even if the routine phase of this frame is still to come.
public sealed class RoutineRunner
{
    private readonly GameRuntime _runtime;
    private Routine[] _running = new Routine[32];
    private int _count;
    private readonly Stack<Routine> _pool = new();

    internal RoutineRunner(GameRuntime runtime) => _runtime = runtime;

    public int RunningCount => _count;

    public Routine Start(Component owner, IEnumerator body)
    {
        var r = _pool.Count > 0 ? _pool.Pop() : new Routine();
        r.Body = body;
        r.Owner = owner;
        r.Waiting = null;
        r.LastStepFrame = _runtime.Time.FrameCount;
        if (_count == _running.Length) Array.Resize(ref _running, _count * 2);
        _running[_count++] = r;
        Advance(r);
        return r;
    }

    public void Stop(Routine routine)
    {
        if (routine.Body is null) return;
        routine.Body = null; // removed from the list at the next sweep
    }

    public void StopAll(Component owner)
    {
        for (var i = 0; i < _count; i++)
            if (_running[i].Owner == owner) _running[i].Body = null;
    }

    internal void StopAllOf(GameObject go)
    {
        for (var i = 0; i < _count; i++)
            if (_running[i].Owner?.GameObject == go) _running[i].Body = null;
    }

    /// <summary>Resumes routines waiting for the next frame, for game time or for an instruction.</summary>
    internal void StepFrame() => Sweep(endOfFrame: false);

    /// <summary>Resumes routines that yielded <see cref="WaitForEndOfFrame"/>.</summary>
    internal void StepEndOfFrame() => Sweep(endOfFrame: true);

    private void Sweep(bool endOfFrame)
    {
        var frame = _runtime.Time.FrameCount;
        var now = _runtime.Time.Now;
        var n = _count; // routines started during the sweep wait for a later phase
        for (var i = 0; i < n; i++)
        {
            var r = _running[i];
            if (r.Body is null || r.LastStepFrame == frame && !endOfFrame) continue;
            var w = r.Waiting;
            bool ready;
            if (endOfFrame) ready = w is WaitForEndOfFrame;
            else if (w is null) ready = true;
            else if (w is WaitForSeconds) ready = now >= r.WakeTime;
            else if (w is IYieldInstruction y) ready = !y.KeepWaiting;
            else ready = false;
            if (!ready) continue;
            r.LastStepFrame = frame;
            Advance(r);
        }
        Compact();
    }

    private void Advance(Routine r)
    {
        bool more;
        try
        {
            more = r.Body!.MoveNext();
        }
        catch (Exception e)
        {
            _runtime.Log.Error($"Routine of {r.Owner} failed: {e}");
            more = false;
        }
        if (!more || r.Body is null)
        {
            r.Body = null;
            return;
        }
        var current = r.Body.Current;
        switch (current)
        {
            case WaitForSeconds wait:
                r.WakeTime = _runtime.Time.Now + wait.Seconds;
                r.Waiting = wait;
                break;
            case IEnumerator nested:
                r.Waiting = Start(r.Owner!, nested);
                break;
            default:
                r.Waiting = current;
                break;
        }
    }

    private void Compact()
    {
        var j = 0;
        for (var i = 0; i < _count; i++)
        {
            var r = _running[i];
            if (r.Body is null)
            {
                r.Clear();
                _pool.Push(r);
            }
            else _running[j++] = r;
        }
        for (var i = j; i < _count; i++) _running[i] = null!;
        _count = j;
    }
}
