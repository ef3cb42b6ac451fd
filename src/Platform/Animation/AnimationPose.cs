using System.Numerics;
using Kartal.Platform.Core;

namespace Kartal.Platform.Animation;

/// <summary>One part of a model (an arm, the head) and the local rotation it takes in a pose.</summary>
public readonly record struct PoseKey(Transform Part, Quaternion Rotation);

/// <summary>A named state of an animation controller: a still pose of the model's parts, and its length in seconds.</summary>
public sealed class AnimationState
{
    public AnimationState(string name, float length, IReadOnlyList<PoseKey> keys)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(length);
        ArgumentNullException.ThrowIfNull(keys);
        Name = name;
        Length = length;
        Keys = keys;
    }

    public string Name { get; }

    /// <summary>Length of one play of the state; a normalised cross-fade duration is a fraction of it.</summary>
    public float Length { get; }

    public IReadOnlyList<PoseKey> Keys { get; }
}
