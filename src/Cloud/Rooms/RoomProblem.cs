namespace Kartal.Cloud.Rooms;

/// <summary>Why a room operation did not do what it was asked; each has a message of its own for the player.</summary>
public enum RoomProblem
{
    /// <summary>The game is not connected to a game server: rooms live on one.</summary>
    NeedsServer,

    /// <summary>No account is signed in, or the server no longer knows the session.</summary>
    NotSignedIn,

    /// <summary>The room's password was not the one given (or none was given for a locked room).</summary>
    WrongPassword,

    /// <summary>The room already has as many players as it takes.</summary>
    Full,

    /// <summary>The room no longer exists.</summary>
    NotFound,

    /// <summary>The room's race has already started; it takes players again in its lobby.</summary>
    Racing,

    /// <summary>Only the room's host may do that.</summary>
    NotHost,

    /// <summary>The server refused the request as malformed or too frequent.</summary>
    Refused,

    /// <summary>The server could not be reached, or the connection was lost and did not come back in time.</summary>
    Unavailable,

    /// <summary>The server removed this player from the room.</summary>
    Removed,
}

/// <summary>A room operation that failed, with the reason as a <see cref="RoomProblem"/>. Messages never carry a token or a password.</summary>
public sealed class RoomException : Exception
{
    public RoomException(RoomProblem problem, string message, Exception? inner = null)
        : base(message, inner)
    {
        Problem = problem;
    }

    public RoomException()
        : this(RoomProblem.Unavailable, "the room operation failed")
    {
    }

    public RoomException(string message)
        : this(RoomProblem.Unavailable, message)
    {
    }

    public RoomException(string message, Exception innerException)
        : this(RoomProblem.Unavailable, message, innerException)
    {
    }

    public RoomProblem Problem { get; }
}
