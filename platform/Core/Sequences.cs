using System.Collections;

namespace Thief.Platform;

/// <summary>What a sequence may yield: these, null (the next frame), another Sequence, or a nested IEnumerator.</summary>
public abstract class Wait
{
    /// <summary>Waits for the next frame (same as yielding null).</summary>
    public static readonly Wait NextFrame = new FrameWait();
    /// <summary>Waits for a press of the primary pointer, or of a confirm key or button, that began in the current frame.</summary>
    public static readonly Wait Tap = new TapWait();

    /// <summary>A wait of game time; the same duration is the same wait (the sequence keeps its own deadline), so waiting makes no garbage.</summary>
    public static Wait Seconds(float seconds)
    {
        // the game waits for a handful of fixed durations: a short array read without a lock,
        // copied on the rare addition (no concurrent table, whose types and default float
        // comparer the first wait of a battle used to load and make by reflection)
        foreach (var known in Volatile.Read(ref secondsWaits))
            if (known.seconds.Equals(seconds)) return known;
        lock (secondsLock)
        {
            foreach (var known in secondsWaits)
                if (known.seconds.Equals(seconds)) return known;
            var w = new SecondsWait(seconds);
            // a computed duration is not kept forever
            if (secondsWaits.Length < 256) Volatile.Write(ref secondsWaits, [.. secondsWaits, w]);
            return w;
        }
    }

    static SecondsWait[] secondsWaits = [];
    static readonly object secondsLock = new();

    public static Wait Until(Func<bool> condition) => new UntilWait(condition);
    public static Wait While(Func<bool> condition) => new UntilWait(() => !condition());

    internal virtual void Begin(Engine engine) { }
    internal abstract bool Done(Engine engine);

    sealed class FrameWait : Wait { internal override bool Done(Engine engine) => true; }
    sealed class TapWait : Wait
    {
        internal override bool Done(Engine engine)
        {
            var input = engine.Input;
            if (input.PointerPressed) return true;
            if (!input.ConfirmTapped) return false;
            // the key moved the message on; the hero's next physics step must not act on it too
            input.UnlatchOp(Op.Confirm);
            return true;
        }
    }
}

/// <summary>Game time to wait; the deadline is kept by the sequence that waits, so one instance serves every sequence at once.</summary>
public sealed class SecondsWait : Wait
{
    internal readonly float seconds;
    public SecondsWait(float seconds) { this.seconds = seconds; }
    internal double Deadline(Engine engine) => engine.Time.timeAsDouble + seconds;
    internal static bool Over(Engine engine, double until) => engine.Time.timeAsDouble + 1e-9 >= until;
    internal override bool Done(Engine engine) => throw new InvalidOperationException("a wait of seconds is timed by its sequence");
}

public sealed class UntilWait(Func<bool> condition) : Wait
{
    internal override bool Done(Engine engine) => condition();
}

/// <summary>
/// A running routine. A wait is first checked on the resume pass of the frame after the one
/// in which it began; a caller waiting for another sequence goes on as soon as that one ends.
/// </summary>
public sealed class Sequence
{
    internal Component owner;
    readonly Stack<IEnumerator> stack = new();
    /// <summary>Started by <see cref="SequenceRunner.Run"/>: nobody holds it, so it is reused once it has ended.</summary>
    internal bool reusable;
    object? waiting;
    /// <summary>What kind of wait <see cref="waiting"/> is, noted when it began: every frame asks each wait whether it is over.</summary>
    WaitKind kind;
    long waitBegan;
    /// <summary>When a wait of seconds that is under way ends.</summary>
    double until;
    List<Sequence>? waiters;
    bool finished;
    public bool IsFinished => finished;

    internal Sequence(Component owner, IEnumerator routine)
    {
        this.owner = owner;
        stack.Push(routine);
    }

    internal void Stop() { finished = true; stack.Clear(); waiting = null; }

    /// <summary>A record that has ended and left the live list, made ready for another routine.</summary>
    internal void Reuse(Component owner, IEnumerator routine)
    {
        this.owner = owner;
        finished = false;
        waiting = null;
        waiters = null;
        stack.Clear();
        stack.Push(routine);
    }

    /// <summary>Checks the wait (unless just started) and runs until the next wait that is not yet over.</summary>
    internal void Advance(Engine engine, bool first)
    {
        if (finished) return;
        if (!first && waiting != null)
        {
            if (waitBegan == engine.frameSerial || !IsSatisfied(engine)) return;
            waiting = null;
        }
        while (!finished)
        {
            if (owner.IsDestroyed) { Stop(); return; }
            var top = stack.Peek();
            bool moved;
            engine.EnterCallback();
            try { moved = top.MoveNext(); }
            finally { engine.ExitCallback(); }
            if (finished) return;
            if (!moved)
            {
                stack.Pop();
                if (stack.Count == 0) { finished = true; ResumeWaiters(engine); return; }
                continue;
            }
            var y = top.Current;
            waitBegan = engine.frameSerial;
            switch (y)
            {
                case null:
                    waiting = Wait.NextFrame;
                    kind = WaitKind.Frame;
                    return;
                case Sequence other:
                    if (other.finished) continue; // an already ended sequence costs no frame
                    waiting = other;
                    kind = WaitKind.Sequence;
                    (other.waiters ??= new List<Sequence>()).Add(this);
                    return;
                case SecondsWait seconds:
                    until = seconds.Deadline(engine);
                    waiting = seconds;
                    kind = WaitKind.Seconds;
                    return;
                case Wait w:
                    w.Begin(engine);
                    waiting = w;
                    kind = WaitKind.Other;
                    return;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                default:
                    waiting = Wait.NextFrame;
                    kind = WaitKind.Frame;
                    return;
            }
        }
    }

    /// <summary>The callers waiting for this sequence go on at once, in the order they began to wait.</summary>
    void ResumeWaiters(Engine engine)
    {
        if (waiters == null) return;
        var list = waiters;
        waiters = null;
        foreach (var w in list)
        {
            if (w.finished || w.waiting != this) continue;
            w.waiting = null;
            w.Advance(engine, true);
        }
    }

    bool IsSatisfied(Engine engine) => kind switch
    {
        WaitKind.Frame => true,
        WaitKind.Sequence => System.Runtime.CompilerServices.Unsafe.As<Sequence>(waiting!).finished,
        WaitKind.Seconds => SecondsWait.Over(engine, until),
        _ => System.Runtime.CompilerServices.Unsafe.As<Wait>(waiting!).Done(engine),
    };

    enum WaitKind : byte { Frame, Sequence, Seconds, Other }
}

/// <summary>Keeps the live sequences and resumes them once a frame, in the order they were started.</summary>
public sealed class SequenceRunner
{
    readonly Engine engine;
    readonly List<Sequence> live = new();
    readonly Stack<Sequence> spare = new();
    Sequence[] snapshot = new Sequence[16];

    internal SequenceRunner(Engine engine) { this.engine = engine; }

    public int Count => live.Count;

    public Sequence Start(Component owner, IEnumerator routine)
    {
        var s = new Sequence(owner, routine);
        if (owner.IsDestroyed) { s.Stop(); return s; }
        live.Add(s);
        s.Advance(engine, true);
        return s;
    }

    /// <summary>
    /// Starts a sequence as <see cref="Start"/> does, for a caller that neither keeps nor waits
    /// for it: its record comes from those that have ended, so a walker's every step costs no memory.
    /// </summary>
    public void Run(Component owner, IEnumerator routine)
    {
        if (owner.IsDestroyed) return;
        Sequence s;
        if (spare.Count > 0)
        {
            s = spare.Pop();
            s.Reuse(owner, routine);
        }
        else s = new Sequence(owner, routine) { reusable = true };
        live.Add(s);
        s.Advance(engine, true);
    }

    public void StopAll(Component owner)
    {
        foreach (var s in live) if (s.owner == owner) s.Stop();
    }

    /// <summary>Ends the sequences of everything just destroyed.</summary>
    internal void StopDestroyed()
    {
        foreach (var s in live) if (!s.IsFinished && s.owner.IsDestroyed) s.Stop();
    }

    internal void ResumeAll()
    {
        int n = live.Count;
        if (n == 0) return;
        if (snapshot.Length < n) snapshot = new Sequence[Math.Max(n, snapshot.Length * 2)];
        live.CopyTo(snapshot);
        for (int i = 0; i < n; i++)
        {
            var s = snapshot[i];
            snapshot[i] = null!;
            if (s.IsFinished) continue;
            if (s.owner.IsDestroyed) { s.Stop(); continue; }
            s.Advance(engine, false);
        }
        // ended records leave in place; the reusable ones wait for the next Run
        int kept = 0;
        for (int i = 0; i < live.Count; i++)
        {
            var s = live[i];
            if (!s.IsFinished) { live[kept++] = s; continue; }
            if (s.reusable) spare.Push(s);
        }
        live.RemoveRange(kept, live.Count - kept);
    }
}
