using Kartal.Game.State.Replays;

namespace Kartal.Game.State;

/// <summary>
/// A finished race's reward, noted in the outbox at the finish, waiting for the race's record: a game server that
/// keeps the money pays a race only for what the replay of its record gives. The race hands the record over once
/// its recorder has sealed it, or null when the race was not recorded.
/// </summary>
public sealed class RaceRewardClaim
{
    private readonly DbManager db;
    private readonly long seq;
    private int attached;

    internal RaceRewardClaim(DbManager db, long seq)
    {
        this.db = db;
        this.seq = seq;
    }

    /// <summary>Hands the race's record over, once; the claim is sent as soon as its file is kept.</summary>
    public void Attach(RaceRecord? record)
    {
        if (Interlocked.Exchange(ref attached, 1) != 0) return;
        db.YarisKaydiniEkle(seq, record);
    }
}
