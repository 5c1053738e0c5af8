using System.Collections;

namespace Brimwing.Engine.Core;

/// <summary>
/// Iterator-based routines. A routine yields null (next frame), a <see cref="WaitForSeconds"/>,
/// a <see cref="WaitForRealtime"/>, a <see cref="WaitForFrames"/> or another <see cref="Routine"/>.
/// They run after Update; a routine whose object is destroyed or inactive stops.
/// </summary>
public sealed class RoutineRunner
{
    private readonly EngineRuntime _runtime;
    private readonly List<Routine> _routines = new();
    private readonly List<Routine> _buffer = new();

    internal RoutineRunner(EngineRuntime runtime) => _runtime = runtime;

    public int Count => _routines.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        // A routine runs its first part at once, as a started routine does in the engines these scripts come from.
        _routines.Add(r);
        Advance(r);
        return r;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) r.IsDone = true;
    }

    internal void Clear() => _routines.Clear();

    internal void Run()
    {
        if (_routines.Count == 0) return;
        _buffer.Clear();
        _buffer.AddRange(_routines);
        var t = _runtime.Time;
        foreach (var r in _buffer)
        {
            if (r.IsDone) continue;
            if (r.Owner.GameObject.IsDestroyed || !r.Owner.GameObject.ActiveInHierarchy) { r.IsDone = true; continue; }
            if (t.FrameCount < r.ResumeFrame || t.GameTime < r.ResumeGameTime || t.Realtime < r.ResumeRealtime) continue;
            if (_waitingOn.TryGetValue(r, out var inner))
            {
                if (!inner.IsDone) continue;
                _waitingOn.Remove(r);
            }
            Advance(r);
        }
        _buffer.Clear();
        _routines.RemoveAll(static r => r.IsDone);
    }

    private readonly Dictionary<Routine, Routine> _waitingOn = new();

    private void Advance(Routine r)
    {
        var t = _runtime.Time;
        bool more;
        try { more = r.Body.MoveNext(); }
        catch (Exception e)
        {
            _runtime.Log.Exception(r.Owner, e);
            more = false;
        }
        if (!more) { r.IsDone = true; return; }
        r.ResumeFrame = t.FrameCount + 1;
        r.ResumeGameTime = 0;
        r.ResumeRealtime = 0;
        switch (r.Body.Current)
        {
            case WaitForSeconds w:
                r.ResumeGameTime = t.GameTime + w.Seconds;
                break;
            case WaitForRealtime w:
                r.ResumeRealtime = t.Realtime + w.Seconds;
                break;
            case WaitForFrames w:
                r.ResumeFrame = t.FrameCount + Math.Max(1, w.Frames);
                break;
            case Routine inner:
                _waitingOn[r] = inner;
                break;
        }
    }
}
