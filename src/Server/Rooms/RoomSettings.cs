namespace Kartal.Server.Rooms;

/// <summary>The rooms' settings ("Rooms:..."): this process's name in a farm, its peers, and the room passwords' hashing.</summary>
public sealed class RoomSettings
{
    /// <summary>
    /// This process's name, the first part of every room id it makes, so a balancer can send a room's requests to
    /// the process that holds it. Letters and digits, at most 12.
    /// </summary>
    public string Process { get; set; } = "p1";

    /// <summary>The other processes of a farm ("http://127.0.0.1:5082"), asked for their rooms when a player lists them.</summary>
    public IReadOnlyList<string> Peers { get; set; } = [];

    /// <summary>How long a listing waits for a peer's rooms before it leaves them out.</summary>
    public TimeSpan PeerTimeout { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>PBKDF2-SHA256 iterations of a room's password hash. Rooms live minutes, in memory only, and every join of a locked room pays the count once.</summary>
    public int PasswordIterations { get; set; } = 100_000;

    /// <summary>Rooms this process holds at most; a new one beyond them is refused until others close.</summary>
    public int MaxRooms { get; set; } = 2000;

    /// <summary>Race records checked at once; the rest wait their turn, so checks never take every core.</summary>
    public int ConcurrentChecks { get; set; } = Math.Max(1, Environment.ProcessorCount / 2);

    public void Check()
    {
        if (string.IsNullOrEmpty(Process) || Process.Length > 12 || !Process.All(char.IsAsciiLetterOrDigit))
        {
            throw new InvalidOperationException("The setting Rooms:Process must be 1 to 12 letters or digits.");
        }

        foreach (var peer in Peers)
        {
            if (!Uri.TryCreate(peer, UriKind.Absolute, out var address) || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
            {
                throw new InvalidOperationException($"The setting Rooms:Peers holds \"{peer}\", which is not an http or https address.");
            }
        }

        if (PeerTimeout <= TimeSpan.Zero)
        {
            throw new InvalidOperationException("The setting Rooms:PeerTimeout must be a positive time span.");
        }

        if (PasswordIterations < 1 || MaxRooms < 1 || ConcurrentChecks < 1)
        {
            throw new InvalidOperationException("The settings Rooms:PasswordIterations, Rooms:MaxRooms and Rooms:ConcurrentChecks must be at least 1.");
        }
    }
}
