using System.Collections;

namespace Bulwark.Engine;

/// <summary>What a routine may yield besides null (next frame) and a nested IEnumerator.</summary>
public abstract class Wait
{
    /// <summary>Resumes once this many seconds of game time have passed (stops while paused).</summary>
    public static Wait Seconds(float seconds) => Timed(seconds, false);
    /// <summary>Resumes once this many seconds of real time have passed.</summary>
    public static Wait Realtime(float seconds) => Timed(seconds, true);

    // A timed wait is only read when it is yielded, so one object serves every routine that waits as long: the
    // timers of a crowd (a check every second, a cooldown) make no garbage. Per thread, as runtimes may run side by side.
    [ThreadStatic] private static SecondsWait?[]? recentWaits;

    private static SecondsWait Timed(float seconds, bool realtime)
    {
        var cache = recentWaits ??= new SecondsWait?[32];
        var slot = (int)(((uint)BitConverter.SingleToInt32Bits(seconds) * 2654435761u + (realtime ? 1u : 0u)) >> 27);
        if (cache[slot] is { } hit && hit.Duration.Equals(seconds) && hit.IsRealtime == realtime) return hit;
        return cache[slot] = new SecondsWait(seconds, realtime);
    }
    public static Wait Until(Func<bool> condition) => new UntilWait(condition, false);
    public static Wait While(Func<bool> condition) => new UntilWait(condition, true);
    /// <summary>Resumes right after the next physics step's FixedUpdate calls.</summary>
    public static readonly Wait FixedStep = new PhaseWait(RoutinePhase.FixedStep);
    /// <summary>Resumes at the end of the frame, after layout and drawing.</summary>
    public static readonly Wait EndOfFrame = new PhaseWait(RoutinePhase.EndOfFrame);

    internal sealed class SecondsWait(float seconds, bool realtime) : Wait
    {
        public readonly float Duration = seconds;
        public readonly bool IsRealtime = realtime;
    }

    internal sealed class UntilWait(Func<bool> condition, bool invert) : Wait
    {
        public bool Done() => condition() != invert;
    }

    internal sealed class PhaseWait(RoutinePhase phase) : Wait
    {
        public readonly RoutinePhase Phase = phase;
    }
}

internal enum RoutinePhase { Frame, FixedStep, EndOfFrame }

/// <summary>A running timed routine; yield it from another routine to wait for it to finish.</summary>
public sealed class Routine
{
    /// <summary>The body running now (a nested routine's while it runs), and the ones it was started from.</summary>
    /// <remarks>Most routines never nest: the stack below is made only when one does.</remarks>
    private IEnumerator? top;
    private Stack<IEnumerator>? below;
    internal RoutinePhase phase = RoutinePhase.Frame;
    internal double resumeAt = double.NegativeInfinity;
    internal bool realtime;
    internal Func<bool>? until;
    internal Routine? waitingFor;
    internal object? customWait;
    /// <summary>A yield of null (or of a plain value) waits for a later frame than this one; −1 when none.</summary>
    internal int heldFrame = -1;
    /// <summary>The order of starting: routines due in the same pass resume in this order.</summary>
    internal long sequence;
    /// <summary>The scheduler that holds this routine while it is running.</summary>
    internal RoutineScheduler? scheduler;
    /// <summary>True while in one of the scheduler's queues of timed waits.</summary>
    internal bool queued;

    public Component Owner { get; }
    public bool IsRunning { get; private set; } = true;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        top = body;
    }

    public void Stop()
    {
        // A routine that ran to its end is no longer running but is still on its owner's list.
        IsRunning = false;
        top = null;
        below?.Clear();
        Owner.routines?.Remove(this);
        if (scheduler is { } s)
        {
            scheduler = null;
            s.Released(this);
        }
    }

    /// <summary>True when this routine waits only for a time (game or real) to come, in the frame phase.</summary>
    internal bool WaitsForTime => phase == RoutinePhase.Frame && waitingFor is null && until is null && customWait is null && heldFrame < 0;

    internal bool IsDue(GameTime time)
    {
        if (waitingFor is not null) return !waitingFor.IsRunning;
        if (until is not null) return until();
        if (customWait is IRoutineWait w) return w.IsDone;
        if (heldFrame >= 0 && time.FrameCount <= heldFrame) return false;
        var now = realtime ? time.unscaledTime : time.frameTime;
        return now >= resumeAt;
    }

    /// <summary>Runs the routine to its next yield; false when it has finished.</summary>
    /// <param name="frame">The frame being run, or −1 between frames (a yield of null then resumes in the next one).</param>
    internal bool MoveNext(GameTime time, int frame)
    {
        waitingFor = null; until = null; customWait = null; heldFrame = -1;
        resumeAt = double.NegativeInfinity; realtime = false; phase = RoutinePhase.Frame;
        while (IsRunning && this.top is { } top)
        {
            var more = top.MoveNext();
            if (!IsRunning) return false; // the body stopped its own routine (StopAllRoutines from inside)
            if (!more)
            {
                this.top = below is { Count: > 0 } ? below.Pop() : null;
                continue;
            }
            switch (top.Current)
            {
                case null:
                    heldFrame = frame;
                    return true;
                case IEnumerator nested:
                    (below ??= new Stack<IEnumerator>()).Push(top);
                    this.top = nested;
                    continue;
                case Wait.SecondsWait s:
                    realtime = s.IsRealtime;
                    resumeAt = (s.IsRealtime ? time.unscaledTime : time.TimeAsDouble) + s.Duration;
                    return true;
                case Wait.UntilWait u:
                    if (u.Done()) continue;
                    until = u.Done;
                    return true;
                case Wait.PhaseWait p:
                    phase = p.Phase;
                    return true;
                case Routine other:
                    if (!other.IsRunning) continue;
                    waitingFor = other;
                    return true;
                case IRoutineWait w:
                    if (w.IsDone) continue;
                    customWait = w;
                    return true;
                default:
                    heldFrame = frame;
                    return true; // any other value waits one frame
            }
        }
        IsRunning = false;
        return false;
    }
}

/// <summary>An operation a routine can wait for (scene loads, web requests).</summary>
public interface IRoutineWait
{
    bool IsDone { get; }
}

/// <summary>Runs the routines of one runtime in their phases.</summary>
/// <remarks>
/// Each phase visits only its own routines: those waiting for a physics step or for the end of the frame are kept
/// on lists of their own, those waiting for a time (game or real) in queues ordered by the time they resume, and
/// only the rest (waiting for the next frame, a condition, another routine or an operation) are polled every frame.
/// The routines due in one pass still resume in the order they were started, as one list walked in that order would.
/// </remarks>
public sealed class RoutineScheduler
{
    private readonly Runtime runtime;
    private List<Routine> fixedStep = new(), endOfFrame = new(), polled = new();
    private List<Routine> spare = new();
    private readonly PriorityQueue<Routine, double> gameTimers = new(), realTimers = new();
    private readonly List<Routine> due = new();
    private long nextSequence;
    private int running;

    private static readonly Comparison<Routine> BySequence = static (a, b) => a.sequence.CompareTo(b.sequence);

    internal RoutineScheduler(Runtime runtime) => this.runtime = runtime;

    /// <summary>How many routines the last frame pass looked at (the due ones and those polled every frame).</summary>
    internal int VisitedInLastFramePass { get; private set; }

    /// <summary>The routines running (started and neither finished nor stopped).</summary>
    public int Count => running;

    private int CurrentFrame => runtime.InFrame ? runtime.Time.FrameCount : -1;

    internal Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (owner.IsDestroyed || owner.OwnerOrNull is not { activeInHierarchy: true })
            throw new InvalidOperationException($"cannot start a routine on {owner}: its object is inactive or destroyed");
        var routine = new Routine(owner, body) { sequence = nextSequence++ };
        (owner.routines ??= new List<Routine>()).Add(routine);
        bool alive;
        try { alive = routine.MoveNext(runtime.Time, CurrentFrame); }
        catch (Exception e) { routine.Stop(); runtime.Report(owner, e); return routine; }
        if (!alive) { routine.Stop(); return routine; }
        routine.scheduler = this;
        running++;
        File(routine);
        return routine;
    }

    /// <summary>Timed waits stopped before their time, still in the queues.</summary>
    private int stoppedInQueues;

    /// <summary>Entries in the queues of timed waits, stopped ones included until they are cleared out.</summary>
    internal int QueuedTimers => gameTimers.Count + realTimers.Count;

    /// <summary>A running routine stopped or finished.</summary>
    internal void Released(Routine r)
    {
        running--;
        if (r.queued) stoppedInQueues++;
    }

    /// <summary>
    /// Drops the stopped routines from the queues of timed waits once they are many, so that a routine stopped while
    /// waiting a long time (its object destroyed) does not keep its owner until that time comes.
    /// </summary>
    private void ClearOutStopped()
    {
        if (stoppedInQueues < 64 || stoppedInQueues * 2 < QueuedTimers) return;
        stoppedInQueues = 0;
        Rebuild(gameTimers);
        Rebuild(realTimers);
    }

    private void Rebuild(PriorityQueue<Routine, double> timers)
    {
        due.Clear();
        foreach (var (r, _) in timers.UnorderedItems)
        {
            if (r.IsRunning) due.Add(r);
            else r.queued = false;
        }
        timers.Clear();
        foreach (var r in due) timers.Enqueue(r, r.resumeAt);
        due.Clear();
    }

    /// <summary>Puts a running routine where the phase it waits for will find it.</summary>
    private void File(Routine r)
    {
        switch (r.phase)
        {
            case RoutinePhase.FixedStep: fixedStep.Add(r); return;
            case RoutinePhase.EndOfFrame: endOfFrame.Add(r); return;
        }
        if (!r.WaitsForTime) polled.Add(r);
        else
        {
            r.queued = true;
            (r.realtime ? realTimers : gameTimers).Enqueue(r, r.resumeAt);
        }
    }

    /// <summary>Advances every routine of the given phase whose wait is over.</summary>
    internal void Run(RoutinePhase phase)
    {
        var time = runtime.Time;
        if (phase == RoutinePhase.Frame) ClearOutStopped();
        due.Clear();
        switch (phase)
        {
            case RoutinePhase.FixedStep: Take(ref fixedStep); break;
            case RoutinePhase.EndOfFrame: Take(ref endOfFrame); break;
            default:
                Take(ref polled);
                TakeDue(gameTimers, time.frameTime);
                TakeDue(realTimers, time.unscaledTime);
                break;
        }
        if (phase == RoutinePhase.Frame) VisitedInLastFramePass = due.Count;
        if (due.Count == 0) return;
        due.Sort(BySequence);
        for (var i = 0; i < due.Count; i++)
        {
            var r = due[i];
            if (!r.IsRunning) continue;
            if (phase == RoutinePhase.Frame && !r.IsDue(time)) { File(r); continue; }
            bool alive;
            try { alive = r.MoveNext(time, CurrentFrame); }
            catch (Exception e) { alive = false; runtime.Report(r.Owner, e); }
            if (alive) File(r);
            else r.Stop();
        }
        due.Clear();
    }

    /// <summary>Moves the routines on <paramref name="list"/> to the pass; an empty list takes its place for those filed meanwhile.</summary>
    private void Take(ref List<Routine> list)
    {
        var taken = list;
        list = spare;
        spare = taken;
        due.AddRange(taken);
        taken.Clear();
    }

    private void TakeDue(PriorityQueue<Routine, double> timers, double now)
    {
        while (timers.TryPeek(out var r, out var at) && (at <= now || !r.IsRunning))
        {
            timers.Dequeue();
            r.queued = false;
            if (r.IsRunning) due.Add(r);
        }
    }

    internal void Clear()
    {
        due.Clear();
        foreach (var r in fixedStep.ToArray()) r.Stop();
        foreach (var r in endOfFrame.ToArray()) r.Stop();
        foreach (var r in polled.ToArray()) r.Stop();
        foreach (var (r, _) in gameTimers.UnorderedItems) r.Stop();
        foreach (var (r, _) in realTimers.UnorderedItems) r.Stop();
        fixedStep.Clear();
        endOfFrame.Clear();
        polled.Clear();
        gameTimers.Clear();
        realTimers.Clear();
        stoppedInQueues = 0;
    }
}
