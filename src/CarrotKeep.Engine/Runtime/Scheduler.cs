using System.Collections;
using System.Reflection;

namespace CarrotKeep.Engine;

/// <summary>Yield this from a sequence to resume after that many game seconds.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Yield this from a sequence to resume after the next physics step.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Yield this to resume once the condition holds (checked each frame).</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) => Condition = condition;
    public Func<bool> Condition { get; }
}

/// <summary>A running sequence; yield it from another sequence to wait for its end.</summary>
public sealed class Coroutine
{
    internal Coroutine(Component owner) => Owner = owner;
    internal readonly Component Owner;
    internal readonly Stack<IEnumerator> Stack = new();
    internal double ResumeAt;
    internal bool WaitsFixed;
    internal Func<bool>? WaitsFor;
    /// <summary>Resumes once the frame count has passed this (−1: not waiting for a frame).</summary>
    internal int AfterFrame = -1;
    public bool IsDone { get; internal set; }
}

/// <summary>
/// Delayed and repeated calls by method name, and sequences. Nothing here outlives the
/// object of its component; game time drives it, so a time scale of 0 holds it.
/// </summary>
public sealed class Scheduler
{
    private sealed class Call
    {
        public required Component Owner;
        public required string Method;
        public required Action Action;
        public double Due;
        public float Repeat;
        public long Order;
        public bool Cancelled;
    }

    private readonly World _world;
    private readonly List<Call> _calls = new();
    private readonly List<Coroutine> _routines = new();
    // Kept between frames, so a frame's bookkeeping makes no garbage.
    private readonly List<Call> _due = new();
    private readonly List<Coroutine> _resuming = new();
    private readonly List<Coroutine> _afterStep = new();
    private long _order;

    private static readonly Comparison<Call> DueOrder = static (a, b) =>
        a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order);

    // Game time is a sum of float frame lengths; a call due at 1.0 s must not slip a frame for 1e-8 s.
    private const double TimeSlack = 1e-5;

    internal Scheduler(World world) => _world = world;

    public int PendingCalls => _calls.Count(c => !c.Cancelled && !c.Owner.IsDestroyed);
    public int RunningSequences => _routines.Count(r => !r.IsDone && !r.Owner.IsDestroyed);

    internal void Invoke(Component owner, string method, float delay, float repeat)
    {
        var m = owner.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (m is null)
        {
            _world.Log.Warning($"{owner.GetType().Name} has no method {method}() to call later");
            return;
        }
        _calls.Add(new Call
        {
            Owner = owner,
            Method = method,
            Action = (Action)Delegate.CreateDelegate(typeof(Action), owner, m),
            Due = _world.Time.TimeExact + Math.Max(0f, delay),
            Repeat = repeat,
            Order = _order++,
        });
    }

    internal bool IsInvoking(Component owner, string? method)
    {
        foreach (var c in _calls)
            if (ReferenceEquals(c.Owner, owner) && !c.Cancelled && (method is null || c.Method == method)) return true;
        return false;
    }

    internal void Cancel(Component owner, string method)
    {
        foreach (var c in _calls)
            if (ReferenceEquals(c.Owner, owner) && c.Method == method) c.Cancelled = true;
    }

    /// <summary>Calls an action after a delay on behalf of a component (engine use: delayed destroy).</summary>
    internal void After(Component owner, float delay, Action action, string label)
    {
        _calls.Add(new Call
        {
            Owner = owner,
            Method = label,
            Action = action,
            Due = _world.Time.TimeExact + Math.Max(0f, delay),
            Repeat = -1,
            Order = _order++,
        });
    }

    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        var co = new Coroutine(owner);
        co.Stack.Push(routine);
        _routines.Add(co);
        Advance(co);
        return co;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in _routines)
            if (ReferenceEquals(r.Owner, owner)) r.IsDone = true;
    }

    /// <summary>Runs every call that is due and resumes every sequence whose wait is over.</summary>
    internal void RunFrame()
    {
        double now = _world.Time.TimeExact;
        _calls.RemoveAll(c => c.Cancelled || c.Owner.IsDestroyed);
        // Calls made by calls run next frame at the earliest, in the order they fall due.
        var due = _due;
        due.Clear();
        foreach (var c in _calls)
            if (c.Due <= now + TimeSlack) due.Add(c);
        due.Sort(DueOrder);
        foreach (var c in due)
        {
            if (c.Cancelled || c.Owner.IsDestroyed) continue;
            if (c.Repeat > 0) c.Due += c.Repeat;
            else c.Cancelled = true;
            try
            {
                c.Action();
            }
            catch (Exception e)
            {
                _world.Log.Exception(e, $"{c.Owner.GetType().Name}.{c.Method}");
            }
        }
        due.Clear();
        _calls.RemoveAll(c => c.Cancelled || c.Owner.IsDestroyed);

        // A copy: sequences may start others while they run.
        _resuming.Clear();
        _resuming.AddRange(_routines);
        foreach (var r in _resuming)
        {
            if (r.IsDone || r.WaitsFixed || !Alive(r)) continue;
            if (r.AfterFrame >= 0)
            {
                if (_world.Time.FrameCount <= r.AfterFrame) continue;
            }
            else if (r.WaitsFor is not null)
            {
                if (!SafeCheck(r)) continue;
            }
            else if (r.ResumeAt > now + TimeSlack) continue;
            Advance(r);
        }
        _resuming.Clear();
        _routines.RemoveAll(r => r.IsDone || r.Owner.IsDestroyed);
    }

    /// <summary>Resumes sequences that wait for the end of a physics step.</summary>
    internal void RunAfterFixedStep()
    {
        _afterStep.Clear();
        _afterStep.AddRange(_routines);
        foreach (var r in _afterStep)
            if (!r.IsDone && r.WaitsFixed && Alive(r)) Advance(r);
        _afterStep.Clear();
    }

    private static bool Alive(Coroutine r) => !r.Owner.IsDestroyed && r.Owner.GameObject.ActiveInHierarchy;

    private bool SafeCheck(Coroutine r)
    {
        try
        {
            return r.WaitsFor!();
        }
        catch (Exception e)
        {
            _world.Log.Exception(e, $"{r.Owner.GetType().Name} sequence condition");
            r.IsDone = true;
            return false;
        }
    }

    private void Advance(Coroutine co)
    {
        co.WaitsFixed = false;
        co.WaitsFor = null;
        co.AfterFrame = -1;
        co.ResumeAt = 0;
        while (co.Stack.Count > 0)
        {
            var top = co.Stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                _world.Log.Exception(e, $"{co.Owner.GetType().Name} sequence");
                co.IsDone = true;
                return;
            }
            if (!more)
            {
                co.Stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    co.ResumeAt = _world.Time.TimeExact + 1e-6; // next frame
                    co.AfterFrame = _world.Time.FrameCount;
                    return;
                case WaitForSeconds w:
                    co.ResumeAt = _world.Time.TimeExact + w.Seconds;
                    if (w.Seconds <= 0) co.AfterFrame = _world.Time.FrameCount;
                    return;
                case WaitForFixedUpdate:
                    co.WaitsFixed = true;
                    return;
                case WaitUntil u:
                    co.WaitsFor = u.Condition;
                    return;
                case AsyncOperation op:
                    co.WaitsFor = () => op.IsDone;
                    return;
                case Coroutine other:
                    co.WaitsFor = () => other.IsDone || other.Owner.IsDestroyed;
                    return;
                case IEnumerator nested:
                    co.Stack.Push(nested);
                    continue;
                default:
                    co.AfterFrame = _world.Time.FrameCount;
                    return;
            }
        }
        co.IsDone = true;
    }

}
