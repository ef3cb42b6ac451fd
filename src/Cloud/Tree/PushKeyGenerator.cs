using System.Security.Cryptography;

namespace Kartal.Cloud.Tree;

/// <summary>
/// Makes child keys on the client at once: 8 characters of milliseconds since 1970 and 12 random characters,
/// from an alphabet in ASCII order, so keys sort by creation time. Within the process keys are strictly
/// increasing, also when several are made in the same millisecond or the clock steps back.
/// </summary>
public sealed class PushKeyGenerator
{
    public const int KeyLength = TimeLength + RandomLength;

    private const string Alphabet = "-0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ_abcdefghijklmnopqrstuvwxyz";
    private const int TimeLength = 8;
    private const int RandomLength = 12;

    private readonly TimeProvider clock;
    private readonly object gate = new();
    private readonly int[] lastRandom = new int[RandomLength];
    private long lastTime = long.MinValue;

    public PushKeyGenerator(TimeProvider? clock = null)
    {
        this.clock = clock ?? TimeProvider.System;
    }

    public static PushKeyGenerator Shared { get; } = new();

    public string NextKey()
    {
        Span<char> key = stackalloc char[KeyLength];
        lock (gate)
        {
            var now = Math.Max(0, clock.GetUtcNow().ToUnixTimeMilliseconds());
            if (now > lastTime)
            {
                lastTime = now;
                for (var i = 0; i < RandomLength; i++)
                {
                    lastRandom[i] = RandomNumberGenerator.GetInt32(Alphabet.Length);
                }
            }
            else
            {
                // Same millisecond, or the clock went back: keep the time and count the random part up by one.
                Increment();
            }

            var time = lastTime;
            for (var i = TimeLength - 1; i >= 0; i--)
            {
                key[i] = Alphabet[(int)(time % Alphabet.Length)];
                time /= Alphabet.Length;
            }

            for (var i = 0; i < RandomLength; i++)
            {
                key[TimeLength + i] = Alphabet[lastRandom[i]];
            }
        }

        return new string(key);
    }

    private void Increment()
    {
        for (var i = RandomLength - 1; i >= 0; i--)
        {
            if (lastRandom[i] < Alphabet.Length - 1)
            {
                lastRandom[i]++;
                return;
            }

            lastRandom[i] = 0;
        }

        // All twelve random characters overflowed (2^72 keys in one millisecond): move time on by one.
        lastTime++;
    }
}
