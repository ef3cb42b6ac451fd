using System.Collections;

namespace Kartal.Platform.Timing;

/// <summary>
/// A timed routine: an iterator that the frame loop resumes when its wait is over.
/// Yield null for the next frame, a <see cref="RoutineWait"/>, another iterator (run to its end first)
/// or another <see cref="Routine"/> (wait until it has finished).
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new(4);

    internal Routine(IEnumerator body, object? owner)
    {
        _stack.Push(body);
        Owner = owner;
    }

    /// <summary>The component whose destruction stops this routine, or null for an engine-owned one.</summary>
    public object? Owner { get; }

    public bool IsFinished { get; private set; }

    internal WaitKind Kind;
    internal double ResumeAt;
    internal long ResumeFrame;
    internal object? Pending;

    internal IEnumerator Top => _stack.Peek();

    internal void Push(IEnumerator inner) => _stack.Push(inner);

    /// <summary>Pops a finished iterator; returns false when the outermost one has finished.</summary>
    internal bool PopFinished()
    {
        _stack.Pop();
        if (_stack.Count > 0) return true;
        Finish();
        return false;
    }

    internal void Finish()
    {
        IsFinished = true;
        _stack.Clear();
        Pending = null;
    }

    internal enum WaitKind { NextFrame, GameTime, RealTime, Condition, Task, Routine }
}
