namespace Kartal.Game.Race;

/// <summary>
/// Steering from keys, which are only on or off: the steer runs in toward full lock over <see cref="RampIn"/> seconds
/// and back to straight in <see cref="RampOut"/> seconds (quicker, so a tap corrects and lets go), and the lock allowed
/// shrinks with speed, so a held key at full speed bends the line instead of throwing the kart across the road.
/// Pure arithmetic on its own state, stepped once per fixed step.
/// </summary>
public sealed class KeySteering
{
    /// <summary>Seconds from straight to full lock with a key held.</summary>
    public const float RampIn = 0.08f;

    /// <summary>Seconds from full lock back to straight once the key is let go (or the other one pressed).</summary>
    public const float RampOut = 0.05f;

    /// <summary>Speed, metres per second, at which the lock allowed would be half of the full lock (it never goes below <see cref="LeastLock"/>).</summary>
    public const float HalfLockSpeed = 60f;

    /// <summary>The smallest share of full lock allowed at any speed.</summary>
    public const float LeastLock = 0.6f;

    /// <summary>The steer as ramped, −1 to 1, before the speed limit.</summary>
    public float Value { get; private set; }

    /// <summary>The share of full lock allowed at <paramref name="speed"/> metres per second (either way).</summary>
    public static float LockAt(float speed)
    {
        float v = MathF.Abs(speed);
        return MathF.Max(LeastLock, 1f / (1f + v / HalfLockSpeed));
    }

    /// <summary>Steps the ramp toward <paramref name="target"/> (−1, 0 or 1) and gives the steer to apply at <paramref name="speed"/>.</summary>
    public float Step(int target, float speed, float dt)
    {
        float goal = Math.Sign(target);
        // Toward straight (or through it to the other side) the ramp runs at the quicker rate.
        bool outward = goal != 0f && (Value == 0f || MathF.Sign(Value) == goal) && MathF.Abs(goal) > MathF.Abs(Value);
        float rate = outward ? 1f / RampIn : 1f / RampOut;
        float delta = goal - Value;
        float stepMax = rate * dt;
        Value = MathF.Abs(delta) <= stepMax ? goal : Value + MathF.Sign(delta) * stepMax;
        return Value * LockAt(speed);
    }

    public void Reset() => Value = 0f;
}
