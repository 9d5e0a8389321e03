namespace Brightward.Engine;

public enum RoutineStatus { Running, Finished, Stopped, Faulted }

/// <summary>
/// A started routine: a stack of iterators (nested waits run inline) owned by a component.
/// A handle to a finished or stopped routine is inert; stopping it again does nothing.
/// </summary>
public sealed class Routine
{
    readonly Stack<IEnumerator<Wait?>> stack = new();
    Wait? waiting;
    double waitState;
    bool waitingFrame;

    public Component Owner { get; }
    public RoutineStatus Status { get; private set; } = RoutineStatus.Running;
    public Exception? Fault { get; private set; }
    public bool IsRunning => Status == RoutineStatus.Running;

    internal long resumedFrame = -1;

    internal Routine(Component owner, IEnumerator<Wait?> body)
    {
        Owner = owner;
        stack.Push(body);
    }

    internal void Stop()
    {
        if (Status != RoutineStatus.Running) return;
        Status = RoutineStatus.Stopped;
        foreach (var it in stack) it.Dispose();
        stack.Clear();
    }

    /// <summary>Resumes when the current wait allows; runs up to the next wait.</summary>
    internal void Tick(GameClock clock)
    {
        if (Status != RoutineStatus.Running) return;
        if (resumedFrame == clock.frameCount) return; // started this frame: it already ran up to its first wait
        if (waitingFrame) { waitingFrame = false; }
        else if (waiting != null && !waiting.IsDone(clock, waitState)) return;
        waiting = null;
        Advance(clock);
    }

    internal void Advance(GameClock clock)
    {
        resumedFrame = clock.frameCount;
        try
        {
            while (Status == RoutineStatus.Running && stack.Count > 0)
            {
                var top = stack.Peek();
                bool more = top.MoveNext();
                // The step may have stopped this routine (its object switched off, or it stopped itself).
                if (Status != RoutineStatus.Running) return;
                if (!more)
                {
                    top.Dispose();
                    stack.Pop();
                    continue;
                }
                var w = top.Current;
                if (w is WaitNested nested)
                {
                    stack.Push(nested.routine);
                    continue;
                }
                if (w == null) { waitingFrame = true; return; }
                w.Begin(clock, ref waitState);
                if (w is WaitRoutine && w.IsDone(clock, waitState)) continue;
                waiting = w;
                return;
            }
            if (Status == RoutineStatus.Running) Status = RoutineStatus.Finished;
        }
        catch (Exception e)
        {
            Status = RoutineStatus.Faulted;
            Fault = e;
            stack.Clear();
            GameLoop.ReportError($"Routine of {Owner.GetType().Name} on '{Owner.sceneObject.name}' failed", e);
        }
    }
}
