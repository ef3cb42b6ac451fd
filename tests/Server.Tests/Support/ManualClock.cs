namespace Kartal.Server.Tests.Support;

/// <summary>A clock that moves only when a test moves it; shared by a server and the backends under test.</summary>
public sealed class ManualClock : TimeProvider
{
    private long ticks = new DateTimeOffset(2025, 3, 1, 12, 0, 0, TimeSpan.Zero).UtcTicks;

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref ticks), TimeSpan.Zero);

    public void Advance(TimeSpan by) => Interlocked.Add(ref ticks, by.Ticks);
}
