namespace Kartal.Game.Race.Rooms;

/// <summary>
/// How far behind the server's clock a remote kart is drawn: <see cref="MinimumMs"/> on a quick network, and more when
/// its messages come later than that leaves room for, so the drawing stays between two messages instead of guessing
/// ahead from the last one. It follows the lateness of the kart's recent messages (the server's clock at arrival less
/// the race time they belong to): nine in ten of them, plus one sending interval for a message lost. It moves a little
/// at a time, so the instant drawn never goes back.
/// </summary>
public sealed class DrawDelay
{
    public const int MinimumMs = 100;
    public const int MaximumMs = 400;

    /// <summary>Messages the lateness is taken over: a few seconds of them.</summary>
    public const int Window = 64;

    /// <summary>The most the delay moves at one message: far less than a frame, so the drawn instant keeps going forward.</summary>
    public const double StepMs = 2;

    private readonly double[] _lateness = new double[Window];
    private int _count, _next;

    /// <summary>The delay now, in milliseconds.</summary>
    public double CurrentMs { get; private set; } = MinimumMs;

    /// <summary>Takes the lateness of one message that has arrived.</summary>
    public void Observe(double latenessMs)
    {
        if (!double.IsFinite(latenessMs)) return;
        _lateness[_next] = latenessMs;
        _next = (_next + 1) % Window;
        if (_count < Window) _count++;

        Span<double> sorted = stackalloc double[_count];
        _lateness.AsSpan(0, _count).CopyTo(sorted);
        sorted.Sort();
        double late = sorted[Math.Min(_count - 1, (int)(0.9 * _count))];
        double target = Math.Clamp(late + 1000.0 / RoomRace.SendsPerSecond, MinimumMs, MaximumMs);
        CurrentMs = Math.Clamp(target, CurrentMs - StepMs, CurrentMs + StepMs);
    }
}
