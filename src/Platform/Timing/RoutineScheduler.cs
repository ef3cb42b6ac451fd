using System.Collections;
using Kartal.Platform.Logging;

namespace Kartal.Platform.Timing;

/// <summary>
/// Resumes timed routines once per frame. Game-time waits count scaled time, so time scale 0 holds them;
/// real-time waits count real time. A routine runs up to its first wait at once when it is started.
/// </summary>
public sealed class RoutineScheduler(GameTime time, Log log)
{
    private readonly List<Routine> _routines = [];
    private bool _anyFinished;

    /// <summary>Routines that have not finished; stopped ones leave the list at the next update.</summary>
    public int Count
    {
        get
        {
            int live = 0;
            foreach (var routine in _routines) if (!routine.IsFinished) live++;
            return live;
        }
    }

    public Routine Start(IEnumerator body, object? owner = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(body, owner);
        _routines.Add(routine);
        Advance(routine);
        return routine;
    }

    public void Stop(Routine? routine)
    {
        if (routine is null || routine.IsFinished) return;
        routine.Finish();
        _anyFinished = true;
    }

    /// <summary>Stops every routine owned by <paramref name="owner"/> (a destroyed component).</summary>
    public void StopOwnedBy(object owner)
    {
        foreach (var routine in _routines)
        {
            if (ReferenceEquals(routine.Owner, owner)) Stop(routine);
        }
    }

    public void StopAll()
    {
        foreach (var routine in _routines) routine.Finish();
        _routines.Clear();
    }

    /// <summary>Step 4 of the frame: resumes each routine whose wait is over. Routines started meanwhile wait for the next frame.</summary>
    internal void Update()
    {
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var routine = _routines[i];
            if (!routine.IsFinished && IsWaitOver(routine)) Advance(routine);
        }
        if (_anyFinished)
        {
            _routines.RemoveAll(static r => r.IsFinished);
            _anyFinished = false;
        }
    }

    private bool IsWaitOver(Routine routine) => routine.Kind switch
    {
        Routine.WaitKind.NextFrame => time.FrameCount >= routine.ResumeFrame,
        Routine.WaitKind.GameTime => time.Time >= routine.ResumeAt,
        Routine.WaitKind.RealTime => time.RealTime >= routine.ResumeAt,
        Routine.WaitKind.Condition => ((WaitUntil)routine.Pending!).Condition(),
        Routine.WaitKind.Task => ((Task)routine.Pending!).IsCompleted,
        Routine.WaitKind.Routine => ((Routine)routine.Pending!).IsFinished,
        _ => true,
    };

    private void Advance(Routine routine)
    {
        while (true)
        {
            bool moved;
            try
            {
                moved = routine.Top.MoveNext();
            }
            catch (Exception ex)
            {
                log.Error($"A timed routine failed: {ex}");
                routine.Finish();
                _anyFinished = true;
                return;
            }

            if (routine.IsFinished) return; // stopped from inside its own body
            if (!moved)
            {
                if (routine.PopFinished()) continue; // resume the outer iterator at once
                _anyFinished = true;
                return;
            }

            switch (routine.Top.Current)
            {
                case null:
                    routine.Kind = Routine.WaitKind.NextFrame;
                    routine.ResumeFrame = time.FrameCount + 1;
                    return;
                case WaitGameSeconds wait:
                    routine.Kind = Routine.WaitKind.GameTime;
                    routine.ResumeAt = time.Time + wait.Seconds;
                    return;
                case WaitRealSeconds wait:
                    routine.Kind = Routine.WaitKind.RealTime;
                    routine.ResumeAt = time.RealTime + wait.Seconds;
                    return;
                case WaitUntil wait:
                    if (wait.Condition()) continue;
                    routine.Kind = Routine.WaitKind.Condition;
                    routine.Pending = wait;
                    return;
                case WaitForTask wait:
                    if (wait.Task.IsCompleted) continue;
                    routine.Kind = Routine.WaitKind.Task;
                    routine.Pending = wait.Task;
                    return;
                case Routine other:
                    if (other.IsFinished) continue;
                    routine.Kind = Routine.WaitKind.Routine;
                    routine.Pending = other;
                    return;
                case IEnumerator inner:
                    routine.Push(inner);
                    continue;
                default:
                    // Any other value is treated as "next frame", so a routine never stalls on a stray value.
                    routine.Kind = Routine.WaitKind.NextFrame;
                    routine.ResumeFrame = time.FrameCount + 1;
                    return;
            }
        }
    }
}
