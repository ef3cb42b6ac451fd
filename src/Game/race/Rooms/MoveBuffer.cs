using System.Numerics;
using Kartal.Platform.Numerics;

namespace Kartal.Game.Race.Rooms;

/// <summary>
/// The movement messages of one remote kart, kept in race-time order, and the pose they give at an instant: between
/// the two messages around it (interpolated), past the last one carried on from its speed for up to
/// <see cref="ExtrapolateMs"/>, then held where that stopped. Messages arrive late, twice, out of order or not at
/// all; each is placed by its own race time, a repeat is dropped, and one older than what has already been drawn
/// past is dropped as well. Two messages too far apart for a kart to have driven between them (the kart was put back
/// on the track) are not blended: the kart stays at the first until the second's time. Plain logic, no allocation:
/// the drawing asks it once a frame for every remote kart.
/// </summary>
public sealed class MoveBuffer
{
    /// <summary>Messages kept: over a second at the sending rate, far more than the drawing delay needs.</summary>
    public const int Capacity = 32;

    /// <summary>How long past the last message a kart is carried on from its speed before it stops in place.</summary>
    public const int ExtrapolateMs = 250;

    /// <summary>
    /// Two messages farther apart than this, in metres a second of the time between them plus a margin, were not
    /// driven between: no kart goes faster than about 25 m/s.
    /// </summary>
    public const float JumpSpeed = 60f;

    private const float JumpMarginMetres = 3f;

    private readonly KartMove[] _moves = new KartMove[Capacity];
    private int _count;
    // The time of the earlier message of the pair last drawn from: anything older can no longer be drawn.
    private int _floorMs = int.MinValue;

    /// <summary>Messages kept now.</summary>
    public int Count => _count;

    /// <summary>Messages dropped because one of the same race time was already kept.</summary>
    public int Duplicates { get; private set; }

    /// <summary>Messages dropped because the drawing had already gone past them.</summary>
    public int TooLate { get; private set; }

    /// <summary>Messages that came after a later one and were put in their place.</summary>
    public int OutOfOrder { get; private set; }

    /// <summary>Messages refused for values that are not numbers (or not a turn).</summary>
    public int Refused { get; private set; }

    /// <summary>The race time of the newest message kept, or null before the first.</summary>
    public int? NewestMs => _count > 0 ? _moves[_count - 1].RaceTimeMs : null;

    /// <summary>Keeps <paramref name="move"/> in its place by race time; false when it was dropped.</summary>
    public bool Add(in KartMove move)
    {
        if (!Valid(move))
        {
            Refused++;
            return false;
        }
        if (move.RaceTimeMs < _floorMs)
        {
            TooLate++;
            return false;
        }
        int at = _count;
        while (at > 0 && _moves[at - 1].RaceTimeMs > move.RaceTimeMs) at--;
        if (at > 0 && _moves[at - 1].RaceTimeMs == move.RaceTimeMs)
        {
            Duplicates++;
            return false;
        }
        if (at < _count) OutOfOrder++;
        if (_count == Capacity)
        {
            // Full: the oldest goes (a message older than all kept and the buffer full has no place at all).
            if (at == 0)
            {
                TooLate++;
                return false;
            }
            Array.Copy(_moves, 1, _moves, 0, _count - 1);
            _count--;
            at--;
        }
        if (at < _count) Array.Copy(_moves, at, _moves, at + 1, _count - at);
        _moves[at] = move with { Rotation = Quaternion.Normalize(move.Rotation) };
        _count++;
        return true;
    }

    /// <summary>
    /// The pose at race time <paramref name="atMs"/>. Instants should not go back: messages before the pair drawn from
    /// are let go.
    /// </summary>
    public MoveSample Sample(double atMs)
    {
        if (_count == 0) return new MoveSample(Vector3.Zero, Quaternion.Identity, MoveSampleKind.None);
        // Keep one message at or before the instant and everything after it.
        int drop = 0;
        while (drop + 1 < _count && _moves[drop + 1].RaceTimeMs <= atMs) drop++;
        if (drop > 0)
        {
            Array.Copy(_moves, drop, _moves, 0, _count - drop);
            _count -= drop;
        }
        var a = _moves[0];
        if (atMs < a.RaceTimeMs) return new MoveSample(a.Position, a.Rotation, MoveSampleKind.Before);
        _floorMs = a.RaceTimeMs;

        if (_count >= 2)
        {
            var b = _moves[1];
            float span = b.RaceTimeMs - a.RaceTimeMs;
            if (Jumped(a, b, span)) return new MoveSample(a.Position, a.Rotation, MoveSampleKind.Interpolated);
            float f = (float)((atMs - a.RaceTimeMs) / span);
            return new MoveSample(StableMath.Lerp(a.Position, b.Position, f), Quaternion.Slerp(a.Rotation, b.Rotation, f), MoveSampleKind.Interpolated);
        }

        double past = atMs - a.RaceTimeMs;
        var kind = past <= ExtrapolateMs ? MoveSampleKind.Extrapolated : MoveSampleKind.Held;
        float seconds = (float)(Math.Min(past, ExtrapolateMs) / 1000.0);
        return new MoveSample(a.Position + a.Velocity * seconds, a.Rotation, kind);
    }

    /// <summary>Forgets every message (a kart that left and came back starts afresh).</summary>
    public void Clear()
    {
        _count = 0;
        _floorMs = int.MinValue;
    }

    private static bool Jumped(in KartMove a, in KartMove b, float spanMs) =>
        Vector3.Distance(a.Position, b.Position) > JumpSpeed * spanMs / 1000f + JumpMarginMetres;

    private static bool Valid(in KartMove m) =>
        float.IsFinite(m.Position.X) && float.IsFinite(m.Position.Y) && float.IsFinite(m.Position.Z) && float.IsFinite(m.Speed)
        && float.IsFinite(m.Rotation.X) && float.IsFinite(m.Rotation.Y) && float.IsFinite(m.Rotation.Z) && float.IsFinite(m.Rotation.W)
        && m.Rotation.LengthSquared() > 1e-6f;
}
