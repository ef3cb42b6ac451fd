using Kartal.Game.Race.Rooms;

namespace Kartal.Game.Tests.Rooms;

/// <summary>
/// A room's link without a server: the server's clock is whatever the test says, what the race sends is kept, the
/// other members' movement is what the test queues, and the result is set by hand.
/// </summary>
internal sealed class FakeRaceLink(Func<long> clock) : IRoomRaceLink
{
    public long ServerNowMs => clock();

    public List<KartMove> Sent { get; } = [];

    public Queue<RemoteMove> Incoming { get; } = new();

    public List<byte[]> Submitted { get; } = [];

    /// <summary>Hand-ins that fail (the server away) before one goes through.</summary>
    public int FailingSubmits { get; set; }

    public RoomRaceResult? Result { get; set; }

    public bool Connected { get; set; } = true;

    public void SendMove(in KartMove move) => Sent.Add(move);

    public bool TryReceiveMove(out RemoteMove move) => Incoming.TryDequeue(out move);

    public Task SubmitRecordAsync(byte[] record, CancellationToken cancellation)
    {
        if (FailingSubmits > 0)
        {
            FailingSubmits--;
            return Task.FromException(new IOException("the server is away"));
        }
        Submitted.Add(record);
        return Task.CompletedTask;
    }
}
