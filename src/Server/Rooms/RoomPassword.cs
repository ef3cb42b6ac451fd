using Kartal.Cloud.Storage;

namespace Kartal.Server.Rooms;

/// <summary>A room's password as the room keeps it: a salted PBKDF2 hash, never the text.</summary>
public sealed class RoomPassword
{
    private readonly byte[] salt;
    private readonly byte[] hash;
    private readonly int iterations;

    private RoomPassword(byte[] salt, byte[] hash, int iterations)
    {
        this.salt = salt;
        this.hash = hash;
        this.iterations = iterations;
    }

    /// <summary>Null for an open room: no password, an empty one or a blank one.</summary>
    public static RoomPassword? From(string? text, int iterations)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        var (salt, hash) = PasswordHasher.Hash(text, iterations);
        return new RoomPassword(salt, hash, iterations);
    }

    public bool Matches(string? text) => text is not null && PasswordHasher.Verify(text, salt, iterations, hash);

    public override string ToString() => nameof(RoomPassword);
}
