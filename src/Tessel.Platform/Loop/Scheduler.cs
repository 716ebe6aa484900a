/*
 * Keeps timed calls to methods found by reflection, and iterator bodies that pause at what they
 * yield. Invoke and Start add work; each Run first drains the calls that have come due, then
 * resumes the routines whose wait is over. Both passes work from a side list, since the code they
 * run can add, cancel or stop entries in the main lists. An exception from that code is logged and
 * ends only its own call or routine. The lists have no locking, so use of one instance must not
 * overlap across threads.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Tessel.Platform.Scene;

namespace Tessel.Platform.Loop;

/// <summary>Delayed calls by method name and routines, resumed once per frame after every Update.</summary>
public sealed class Scheduler
{
    // Comparisons of scaled time forgive float noise, so a 0.3 s delay stepped in 0.1 s frames fires on the third frame.
    private const double Epsilon = 1e-5;

    /// <summary>
    /// Keyed by runtime type and name; a null value records a failed lookup, so reflection does not
    /// search for it again.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> methodCache = new();

    private readonly Engine _engine;
    private readonly List<DelayedCall> _calls = [];
    private readonly List<DelayedCall> _due = [];
    /// <summary>
    /// Index in _due of the call being run, or -1 outside the pass; IsInvoking uses it to leave out
    /// calls already run.
    /// </summary>
    private int _runningDue = -1;
    private readonly List<Routine> _routines = [];
    private readonly List<Routine> _routineSnapshot = [];

    internal Scheduler(Engine engine) => _engine = engine;

    private sealed class DelayedCall(Component owner, string name, Action action, double dueAt)
    {
        public Component owner = owner;
        public string name = name;
        public Action action = action;
        public double dueAt = dueAt;
        public bool cancelled;
    }

    public int pendingCalls => _calls.Count;
    public int runningRoutines => _routines.Count;

    internal void Invoke(Component owner, string methodName, float delaySeconds)
    {
        var type = owner.GetType();
        if (!methodCache.TryGetValue((type, methodName), out var method))
        {
            method = FindMethod(type, methodName);
            methodCache.TryAdd((type, methodName), method);
        }
        if (method is null) throw new MissingMethodException(type.Name, methodName);
        var action = method.CreateDelegate<Action>(owner);
        // A negative delay counts as zero. The due time is fixed here on the scaled clock: at time
        // 2, a delay of 0.5 gives 2.5.
        _calls.Add(new DelayedCall(owner, methodName, action, _engine.time.time + Math.Max(0f, delaySeconds)));
    }

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Every base type walked is Component or lies below it, and Component's annotation keeps the methods of each.")]
    private static MethodInfo? FindMethod([DynamicallyAccessedMembers(Engine.ComponentMembers)] Type type, string name)
    {
        // The walk is needed because reflection does not return a base class's private methods
        // from a derived type. The nearest void method without parameters wins; one that returns a
        // value is passed over and the search goes on upwards.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is not null && m.ReturnType == typeof(void)) return m;
        }
        return null;
    }

    /// <summary>
    /// A null name matches every call of the owner. Entries in _due are only flagged, because
    /// RunCalls walks that list by index and a removal would make it skip one.
    /// </summary>
    internal void CancelInvoke(Component owner, string? methodName)
    {
        for (int i = _calls.Count - 1; i >= 0; i--)
            if (Matches(_calls[i], owner, methodName)) { _calls[i].cancelled = true; _calls.RemoveAt(i); }
        // Calls already taken out for this frame's pass but not yet run are cancelled too.
        foreach (var c in _due)
            if (Matches(c, owner, methodName)) c.cancelled = true;
    }

    internal bool IsInvoking(Component owner, string methodName)
    {
        foreach (var c in _calls)
            if (Matches(c, owner, methodName)) return true;
        for (int i = _runningDue + 1; i < _due.Count; i++)
            if (!_due[i].cancelled && Matches(_due[i], owner, methodName)) return true;
        return false;
    }

    private static bool Matches(DelayedCall c, Component owner, string? methodName) =>
        ReferenceEquals(c.owner, owner) && (methodName is null || c.name == methodName);

    internal Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body) { startedFrame = _engine.time.frameCount };
        // Listed before the first advance, so a body that ends or throws at once is taken out
        // again by Stop and comes back to the caller already stopped.
        _routines.Add(routine);
        Advance(routine);
        return routine;
    }

    internal void Stop(Routine routine)
    {
        // The flag, not the removal, ends the loop in Advance and makes RunRoutines pass over a
        // routine still in its snapshot.
        routine.isRunning = false;
        _routines.Remove(routine);
    }

    internal void StopAll(Component owner)
    {
        for (int i = _routines.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_routines[i].owner, owner)) { _routines[i].isRunning = false; _routines.RemoveAt(i); }
    }

    internal void Forget(Component owner)
    {
        StopAll(owner);
        for (int i = _calls.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_calls[i].owner, owner)) _calls.RemoveAt(i);
    }

    /// <summary>Runs the delayed calls that are due, in the order they were asked for, then resumes routines.</summary>
    internal void Run()
    {
        if (_calls.Count > 0) RunCalls();
        if (_routines.Count > 0) RunRoutines();
    }

    private void RunCalls()
    {
        double now = _engine.time.time;
        // The due calls are taken out before any runs: a call asked for meanwhile waits for a later frame, so a
        // method that invokes itself without delay runs once a frame instead of locking the frame up.
        int kept = 0;
        // Compacts in place and keeps the order: with A due, B later and C due, B moves to index
        // 0, kept ends at 1, _due holds A and C, and the last two slots are removed.
        for (int i = 0; i < _calls.Count; i++)
        {
            var call = _calls[i];
            if (call.dueAt > now + Epsilon) _calls[kept++] = call;
            else _due.Add(call);
        }
        _calls.RemoveRange(kept, _calls.Count - kept);
        try
        {
            for (_runningDue = 0; _runningDue < _due.Count; _runningDue++)
            {
                var call = _due[_runningDue];
                if (call.cancelled || !call.owner.isAlive) continue;
                // A delayed call still runs on a disabled component, as engines do; an inactive object's does too.
                try { call.action(); }
                catch (Exception e) { _engine.log.Error($"{call.owner}: delayed call {call.name} failed: {e}"); }
            }
        }
        finally
        {
            // Cleared even if logging throws; leftovers would otherwise run again in the next
            // pass.
            _due.Clear();
            _runningDue = -1;
        }
    }

    private void RunRoutines()
    {
        _routineSnapshot.Clear();
        _routineSnapshot.AddRange(_routines);
        foreach (var r in _routineSnapshot)
        {
            if (!r.isRunning) continue;
            // An inactive object ends the routine for good rather than pausing it; the component's
            // own enabled flag is not tested.
            if (!r.owner.isAlive || !r.owner.gameObject.activeInHierarchy) { Stop(r); continue; }
            // Whatever it waits for, a routine resumes at the earliest in the frame after the one it yielded in.
            if (r.startedFrame == _engine.time.frameCount) continue;
            if (r.until is { } cond)
            {
                bool done;
                try { done = cond(); } catch (Exception e) { _engine.log.Error($"{r.owner}: routine condition failed: {e}"); Stop(r); continue; }
                if (!done) continue;
                r.until = null;
            }
            else
            {
                double now = r.realtime ? _engine.time.unscaledTime : _engine.time.time;
                if (r.resumeAt > now + Epsilon) continue;
            }
            Advance(r);
        }
    }

    private void Advance(Routine r)
    {
        // Clears the previous wait. Negative infinity passes the time test, so a bare yield of
        // null resumes on the next frame.
        r.resumeAt = double.NegativeInfinity;
        r.realtime = false;
        r.startedFrame = _engine.time.frameCount;
        while (r.isRunning)
        {
            var top = r.stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                _engine.log.Error($"{r.owner}: routine failed: {e}");
                Stop(r);
                return;
            }
            if (!more)
            {
                // A finished nested body hands back to the one that yielded it within the same
                // frame; only an empty stack ends the routine.
                r.stack.Pop();
                if (r.stack.Count == 0) { Stop(r); return; }
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return;
                case WaitForSeconds w:
                    r.resumeAt = _engine.time.time + w.seconds;
                    return;
                case WaitForSecondsRealtime w:
                    r.resumeAt = _engine.time.unscaledTime + w.seconds;
                    r.realtime = true;
                    return;
                case WaitUntil u:
                    r.until = u.condition;
                    return;
                case IEnumerator nested:
                    // The nested body starts at once, and its waits hold up the whole routine,
                    // since only the top of the stack is advanced.
                    r.stack.Push(nested);
                    continue;
                // Another kind of value acts like null and waits one frame.
                default:
                    return;
            }
        }
    }
}
