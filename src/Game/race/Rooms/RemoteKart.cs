using Kartal.Platform.Core;

namespace Kartal.Game.Race.Rooms;

/// <summary>
/// Another room member's kart, drawn where their own machine says it is: its movement messages go into
/// <see cref="Moves"/>, and every frame the kart is placed at the pose they give for an instant a little behind the
/// server's clock (<see cref="DrawDelayMs"/>), so there is a message on either side of it on a quick network. It has no body in the
/// physics and touches nothing: the player's own race goes on as if it were not there, so it replays from its record.
/// Before its first message it waits on its grid place; a member who stops sending stays where the kart stopped.
/// </summary>
public sealed class RemoteKart : Component
{
    public MoveBuffer Moves { get; } = new();

    /// <summary>
    /// How far behind the server's clock the kart is drawn: on a quick network a message on either side of the instant;
    /// on a slower one the short carrying-on from the last message covers the rest.
    /// </summary>
    public const int DrawDelayMs = 100;

    /// <summary>The member's slot in the room.</summary>
    public int Slot { get; init; }

    public string Name { get; init; } = "";

    /// <summary>The server's clock since the room's start instant, in milliseconds; set by the room's race.</summary>
    public Func<double>? RaceClockMs { get; set; }

    /// <summary>Takes one of the member's messages, as it arrives.</summary>
    public void Receive(in KartMove move) => Moves.Add(move);

    /// <summary>The pose drawn in the last frame, and how it was found.</summary>
    public MoveSample Drawn { get; private set; }

    /// <summary>The server's clock (since the start instant) the last frame was drawn at, in milliseconds.</summary>
    public double DrawnAtClockMs { get; private set; }

    protected override void OnFrame()
    {
        if (RaceClockMs is null) return;
        DrawnAtClockMs = RaceClockMs();
        var sample = Moves.Sample(DrawnAtClockMs - DrawDelayMs);
        Drawn = sample;
        if (sample.Kind == MoveSampleKind.None) return;
        Transform.Position = sample.Position;
        Transform.Rotation = sample.Rotation;
    }
}
