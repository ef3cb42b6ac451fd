using System.Numerics;
using Kartal.Platform.Core;

namespace Kartal.Platform.Animation;

/// <summary>
/// Plays named states of a model and blends between them. A cross-fade moves every part from the pose it shows now
/// to the new state's pose over the fade's duration, in game time; parts the new state does not name return to
/// their rest rotation (as they were when the controller was made).
/// </summary>
public sealed class AnimationController : Component
{
    private readonly Dictionary<string, AnimationState> _states = new(StringComparer.Ordinal);
    private readonly Dictionary<Transform, Quaternion> _rest = [];
    private readonly Dictionary<Transform, Quaternion> _from = [];
    private readonly List<Transform> _parts = [];
    private AnimationState? _current;
    private float _fadeSeconds;
    private float _fadeElapsed;

    /// <summary>The state played on creation, if any.</summary>
    public string? DefaultState { get; set; }

    /// <summary>The state being played or faded to; null before the first.</summary>
    public string? CurrentState => _current?.Name;

    public bool IsInTransition => _fadeSeconds > 0f && _fadeElapsed < _fadeSeconds;

    /// <summary>How far the current fade has come, 0 to 1 (1 when none runs).</summary>
    public float BlendWeight => _fadeSeconds <= 0f ? 1f : Math.Clamp(_fadeElapsed / _fadeSeconds, 0f, 1f);

    public IReadOnlyCollection<string> StateNames => _states.Keys;

    public bool HasState(string name) => _states.ContainsKey(name);

    public void AddState(AnimationState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        _states[state.Name] = state;
        foreach (var key in state.Keys)
        {
            if (_rest.TryAdd(key.Part, key.Part.LocalRotation)) _parts.Add(key.Part);
        }
    }

    /// <summary>Fades to <paramref name="stateName"/> over <paramref name="normalizedDuration"/> times the length of the state playing now.</summary>
    public void CrossFade(string stateName, float normalizedDuration)
    {
        float length = _current?.Length ?? 1f;
        CrossFadeInFixedTime(stateName, MathF.Max(normalizedDuration, 0f) * length);
    }

    /// <summary>Fades to <paramref name="stateName"/> over <paramref name="seconds"/> of game time; 0 switches at once.</summary>
    public void CrossFadeInFixedTime(string stateName, float seconds)
    {
        if (!_states.TryGetValue(stateName, out var state))
        {
            if (IsAttached) Log.Warning($"Animation state '{stateName}' does not exist on '{SceneObject.Name}'.");
            return;
        }
        for (int i = 0; i < _parts.Count; i++) _from[_parts[i]] = _parts[i].LocalRotation;
        _current = state;
        _fadeSeconds = float.IsFinite(seconds) ? MathF.Max(seconds, 0f) : 0f;
        _fadeElapsed = 0f;
        Apply();
    }

    protected internal override void OnCreate()
    {
        if (DefaultState is not null) CrossFadeInFixedTime(DefaultState, 0f);
    }

    protected internal override void OnFrame()
    {
        if (_current is null || !IsInTransition) return;
        _fadeElapsed += Time.DeltaTime;
        Apply();
    }

    private void Apply()
    {
        if (_current is null) return;
        float w = BlendWeight;
        var keys = _current.Keys;
        for (int p = 0; p < _parts.Count; p++)
        {
            var part = _parts[p];
            var target = _rest[part];
            for (int k = 0; k < keys.Count; k++) // indexed: a foreach over the interface would allocate every frame
            {
                if (ReferenceEquals(keys[k].Part, part)) { target = keys[k].Rotation; break; }
            }
            var from = _from.TryGetValue(part, out var f) ? f : part.LocalRotation;
            part.LocalRotation = w >= 1f ? target : Quaternion.Slerp(from, target, w);
        }
    }
}
