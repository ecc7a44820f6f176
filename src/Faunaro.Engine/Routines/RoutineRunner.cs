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
//   IEnumerator            a nested routine, started at once; the parent goes on in the step in which
//                          it finishes (unless the parent already ran this frame: then next frame)
//   anything else          like null
// NOTE: a routine never resumes twice in one phase of a frame, so "yield null" inside the step that
// started it waits for the next frame even if the routine phase of this frame is still to come.
// Handles are pooled; a waiting routine remembers the generation of the handle it waits on, so a
// finished handle handed to a new routine never holds up the old waiter.
public sealed class RoutineRunner
{
    private readonly GameRuntime _runtime;
    private Routine[] _running = new Routine[32];
    private int _count;
    private readonly Stack<Routine> _pool = new();
    private bool _inEndOfFrame;

    internal RoutineRunner(GameRuntime runtime) => _runtime = runtime;

    public int RunningCount => _count;

    public Routine Start(Component owner, IEnumerator body)
    {
        var r = _pool.Count > 0 ? _pool.Pop() : new Routine();
        r.Body = body;
        r.Owner = owner;
        r.Waiting = null;
        r.LastStepFrame = _runtime.Time.FrameCount;
        r.LastEndOfFrameStep = _inEndOfFrame ? r.LastStepFrame : -1;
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

    // NOTE: in a build without ReadyToRun code these loops start quick-jitted, and the first frame that
    // loops over many routines (a burst of web requests, each a routine) compiles their optimised
    // on-stack versions on the frame thread: 1–3 ms in that frame (bench `report-frames 4 stalls`).
    // The Release build's precompiled code has no such step; marking them AggressiveOptimization would
    // also avoid it, but costs 2–3.5 ms of compiling at start in the Release build.
    private void Sweep(bool endOfFrame)
    {
        var time = _runtime.Time;
        var frame = time.FrameCount;
        _inEndOfFrame = endOfFrame;
        var n = _count; // routines started during the sweep wait for a later phase
        for (var i = 0; i < n; i++)
        {
            var r = _running[i];
            if (r.Body is null || (endOfFrame ? r.LastEndOfFrameStep : r.LastStepFrame) == frame) continue;
            if (!IsReady(r, endOfFrame, time)) continue;
            MarkStepped(r, frame);
            Advance(r);
        }
        _inEndOfFrame = false;
        Compact();
    }

    private static bool IsReady(Routine r, bool endOfFrame, GameTime time)
    {
        var w = r.Waiting;
        if (endOfFrame) return w is WaitForEndOfFrame;
        return w switch
        {
            null => true,
            WaitForSeconds => time.HasReached(r.WakeTime, r.WaitSince),
            WaitForEndOfFrame => false,
            Routine other => other.Body is null || other.Generation != r.WaitGeneration,
            IYieldInstruction y => !y.KeepWaiting,
            _ => true,
        };
    }

    private void MarkStepped(Routine r, long frame)
    {
        r.LastStepFrame = frame;
        if (_inEndOfFrame) r.LastEndOfFrameStep = frame;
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
            ResumeWaitersOf(r);
            return;
        }
        var current = r.Body.Current;
        switch (current)
        {
            case WaitForSeconds wait:
                r.WaitSince = _runtime.Time.Now;
                r.WakeTime = r.WaitSince + wait.Seconds;
                r.Waiting = wait;
                break;
            case IEnumerator nested:
                var child = Start(r.Owner!, nested);
                r.Waiting = child;
                r.WaitGeneration = child.Generation;
                break;
            case Routine other:
                r.Waiting = other;
                r.WaitGeneration = other.Generation;
                break;
            default:
                r.Waiting = current;
                break;
        }
    }

    /// <summary>A routine that waited on <paramref name="finished"/> goes on now, if it has not run this frame.</summary>
    private void ResumeWaitersOf(Routine finished)
    {
        var frame = _runtime.Time.FrameCount;
        for (var i = 0; i < _count; i++)
        {
            var p = _running[i];
            if (p.Body is null || !ReferenceEquals(p.Waiting, finished) || p.WaitGeneration != finished.Generation || p.LastStepFrame == frame) continue;
            MarkStepped(p, frame);
            Advance(p);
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
