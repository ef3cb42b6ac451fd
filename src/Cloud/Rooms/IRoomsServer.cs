namespace Kartal.Cloud.Rooms;

/// <summary>A backend that is a game server's client: where the server is and the session it holds, for the rooms client.</summary>
internal interface IRoomsServer
{
    Uri ServerAddress { get; }

    /// <summary>The signed-in account's session token, or null; never logged.</summary>
    string? SessionToken { get; }
}
