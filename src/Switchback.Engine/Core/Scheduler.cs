using System.Collections;
using System.Reflection;

namespace Switchback.Engine;

/// <summary>Deferred calls by method name and timed sequences, both on scaled time.</summary>
public sealed class Scheduler
{
    readonly Runtime _runtime;
    readonly List<Deferred> _calls = new();
    readonly List<Sequence> _sequences = new();
    long _order;
    static readonly Dictionary<(Type, string), MethodInfo?> Methods = new();

    sealed class Deferred
    {
        public required Behaviour Owner;
        public required string Name;
        public double Due;
        public float Repeat;
        public long Order;
        public bool Cancelled;
    }

    internal Scheduler(Runtime runtime) => _runtime = runtime;

    // frames counted from their start, so work done inside a frame can tell it from work done between frames
    long _frame;
    internal void BeginFrame() => _frame++;

    double Now => _runtime.Clock.TimeAsDouble;

    internal void Schedule(Behaviour owner, string name, float seconds, float repeat)
    {
        if (owner.Destroyed) return;
        _calls.Add(new Deferred { Owner = owner, Name = name, Due = Now + MathF.Max(0f, seconds), Repeat = repeat, Order = _order++ });
    }

    internal void Cancel(Behaviour owner, string? name)
    {
        foreach (var d in _calls)
            if (d.Owner == owner && (name == null || d.Name == name)) d.Cancelled = true;
    }

    internal bool IsScheduled(Behaviour owner, string? name)
    {
        foreach (var d in _calls)
            if (!d.Cancelled && d.Owner == owner && (name == null || d.Name == name)) return true;
        return false;
    }

    public int PendingCalls => _calls.Count(c => !c.Cancelled);

    internal void Forget(Behaviour owner)
    {
        Cancel(owner, null);
        StopSequences(owner);
    }

    internal void Tick()
    {
        double now = Now;
        if (_calls.Count > 0)
        {
            // calls scheduled while running wait for the next frame; the due ones run by due time, then by
            // order of scheduling (a list is made only on a frame that has some)
            List<Deferred>? due = null;
            foreach (var c in _calls)
                if (!c.Cancelled && c.Due <= now) (due ??= new List<Deferred>()).Add(c);
            if (due != null)
            {
                if (due.Count > 1) due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));
                foreach (var d in due)
                {
                    if (d.Cancelled || d.Owner.Destroyed) { d.Cancelled = true; continue; }
                    if (d.Repeat > 0f) d.Due += d.Repeat; else d.Cancelled = true;
                    Call(d.Owner, d.Name);
                }
            }
            _calls.RemoveAll(static c => c.Cancelled);
        }
        if (_sequences.Count > 0)
        {
            // the ones running at the start of the tick, by index: sequences started meanwhile go on the end
            // and wait for the next frame, and none is taken out before the sweep below
            int n = _sequences.Count;
            for (int i = 0; i < n; i++) Advance(_sequences[i], now);
            _sequences.RemoveAll(static s => !s.Running);
        }
    }

    void Call(Behaviour owner, string name)
    {
        var key = (owner.GetType(), name);
        if (!Methods.TryGetValue(key, out var m))
        {
            m = FindMethod(owner.GetType(), name);
            Methods[key] = m;
        }
        if (m == null) { Log.Error($"deferred call '{name}' has no parameterless method on {owner.GetType().Name}"); return; }
        // unwrapped, so the log names the game's own fault rather than a reflection wrapper
        _runtime.Invoke(owner, b => m.Invoke(b, BindingFlags.DoNotWrapExceptions, null, null, null));
    }

    static MethodInfo? FindMethod(Type t, string name)
    {
        for (var cur = t; cur != null; cur = cur.BaseType)
        {
            var m = cur.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
            if (m != null) return m;
        }
        return null;
    }

    // ---------- sequences

    internal Sequence StartSequence(Behaviour owner, IEnumerator routine)
    {
        var s = new Sequence(owner, routine);
        if (!owner.SceneObject.ActiveInHierarchy || owner.Destroyed) { s.Running = false; return s; }
        _sequences.Add(s);
        Step(s);
        return s;
    }

    internal void StopSequence(Sequence s) => s.Running = false;

    internal void StopSequences(Behaviour owner)
    {
        foreach (var s in _sequences) if (s.Owner == owner) s.Running = false;
    }

    void Advance(Sequence s, double now)
    {
        if (!s.Running) return;
        if (s.Owner.Destroyed || !s.Owner.SceneObject.ActiveInHierarchy) { s.Running = false; return; }
        // whatever it waits for, a sequence moves at most once a frame: one started in this
        // frame's update that yields null waits for the next frame
        if (s.SteppedInFrame == _frame) return;
        switch (s.Waiting)
        {
            case Wait.WaitSeconds when now < s.WakeAt: return;
            case Wait.WaitUntil u when !u.Condition(): return;
            case Sequence other when other.Running: return;
        }
        Step(s);
    }

    void Step(Sequence s)
    {
        s.Waiting = null;
        s.SteppedInFrame = _frame;
        while (s.Running && s.Stack.Count > 0)
        {
            var top = s.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"sequence on {s.Owner}: {e.GetType().Name}: {e.Message}");
                s.Running = false;
                if (_runtime.Options.RethrowHookErrors) throw;
                return;
            }
            if (!moved) { s.Stack.Pop(); continue; }
            switch (top.Current)
            {
                case IEnumerator nested: s.Stack.Push(nested); continue;
                case Wait.WaitSeconds w: s.Waiting = w; s.WakeAt = Now + w.Duration; return;
                case Wait.WaitUntil u:
                    if (u.Condition()) continue;
                    s.Waiting = u; return;
                case Sequence other: if (!other.Running) continue; s.Waiting = other; return;
                default: s.Waiting = null; return; // one frame
            }
        }
        s.Running = false;
    }
}
