using System.Numerics;

namespace Glimmerly.Engine;

/// <summary>What a keyframed track changes on its target object.</summary>
public enum AnimProperty { PositionX, PositionY, PositionZ, ScaleX, ScaleY, ScaleZ, RotationZ, ColorAlpha, Active }

public readonly record struct Keyframe(float Time, float Value);

/// <summary>One animated value: keyframes, linearly interpolated, on the object at a child path ("" for the animator's own).</summary>
public sealed class AnimationTrack(string path, AnimProperty property, params Keyframe[] keys)
{
    public string Path { get; } = path;
    public AnimProperty Property { get; } = property;
    public Keyframe[] Keys { get; } = keys;

    public float Evaluate(float time)
    {
        if (Keys.Length == 0) return 0;
        if (time <= Keys[0].Time) return Keys[0].Value;
        for (var i = 1; i < Keys.Length; i++)
        {
            if (time <= Keys[i].Time)
            {
                var a = Keys[i - 1];
                var b = Keys[i];
                var f = b.Time > a.Time ? (time - a.Time) / (b.Time - a.Time) : 1f;
                return a.Value + (b.Value - a.Value) * f;
            }
        }
        return Keys[^1].Value;
    }
}

/// <summary>A named animation: tracks over a length in seconds, played once or looped.</summary>
[SharedAsset]
public sealed class AnimationClip(string name, float length, bool loop, params AnimationTrack[] tracks)
{
    public string Name { get; } = name;
    public float Length { get; } = length;
    public bool Loop { get; } = loop;
    public AnimationTrack[] Tracks { get; } = tracks;
}

/// <summary>A state of an animator: the clip it plays, where it goes when the clip ends, and which triggers leave it.</summary>
public sealed class AnimatorState(string name, AnimationClip? clip = null, string? nextOnEnd = null)
{
    public string Name { get; } = name;
    public AnimationClip? Clip { get; } = clip;
    public string? NextOnEnd { get; } = nextOnEnd;
    public Dictionary<string, string> Transitions { get; } = new(StringComparer.Ordinal);

    public AnimatorState On(string trigger, string target)
    {
        Transitions[trigger] = target;
        return this;
    }
}

/// <summary>The states of an animator and the triggers that move between them; shared by every animator that uses it.</summary>
[SharedAsset]
public sealed class AnimatorController(string defaultState)
{
    public string DefaultState { get; } = defaultState;
    public Dictionary<string, AnimatorState> States { get; } = new(StringComparer.Ordinal);
    /// <summary>Transitions taken from any state.</summary>
    public Dictionary<string, string> AnyState { get; } = new(StringComparer.Ordinal);

    public AnimatorController Add(AnimatorState state)
    {
        States[state.Name] = state;
        return this;
    }
}

/// <summary>
/// Plays the clips of a controller on its object tree. A trigger stays set until a transition of the current
/// state (or of any state) uses it; a state whose clip ends moves on to its next state.
/// </summary>
public sealed class Animator : Component
{
    public AnimatorController? Controller;
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    private AnimatorState? _state;
    private float _time;

    public string CurrentStateName => CurrentState?.Name ?? "";
    public float StateTime => _time;
    /// <summary>Time in the state over the clip's length (1 once a one-shot clip has played).</summary>
    public float NormalizedTime => CurrentState?.Clip is { Length: > 0 } clip ? _time / clip.Length : 1f;

    private AnimatorState? CurrentState
    {
        get
        {
            if (_state == null && Controller != null && Controller.States.TryGetValue(Controller.DefaultState, out var s)) Enter(s);
            return _state;
        }
    }

    public bool IsInState(string name) => CurrentStateName == name;
    public void SetTrigger(string name) => _triggers.Add(name);
    public void ResetTrigger(string name) => _triggers.Remove(name);

    /// <summary>Jumps straight to a state and shows its first frame.</summary>
    public void Play(string state)
    {
        if (Controller != null && Controller.States.TryGetValue(state, out var s))
        {
            Enter(s);
            Apply();
        }
    }

    protected internal override void Awake() => World.RegisterAnimator(this);
    protected internal override void OnDestroy() => World.UnregisterAnimator(this);

    protected internal override void Update()
    {
        var state = CurrentState;
        if (state == null || Controller == null) return;

        foreach (var trigger in _triggers)
        {
            if (state.Transitions.TryGetValue(trigger, out var target) || Controller.AnyState.TryGetValue(trigger, out target))
            {
                _triggers.Remove(trigger);
                if (Controller.States.TryGetValue(target, out var next)) Enter(next);
                Apply();
                return;
            }
        }

        _time += World.Time.DeltaTime;
        var clip = state.Clip;
        if (clip != null && !clip.Loop && _time >= clip.Length && state.NextOnEnd != null
            && Controller.States.TryGetValue(state.NextOnEnd, out var after))
        {
            _time = clip.Length;
            Apply();
            Enter(after);
        }
        Apply();
    }

    private void Enter(AnimatorState state)
    {
        _state = state;
        _time = 0;
    }

    private void Apply()
    {
        var clip = _state?.Clip;
        if (clip == null) return;
        var t = clip.Loop && clip.Length > 0 ? _time % clip.Length : MathF.Min(_time, clip.Length);
        foreach (var track in clip.Tracks)
        {
            var target = track.Path.Length == 0 ? Transform : Transform.Find(track.Path);
            if (target != null) ApplyTrack(target, track.Property, track.Evaluate(t));
        }
    }

    private static void ApplyTrack(Transform target, AnimProperty property, float v)
    {
        var p = target.LocalPosition;
        var s = target.LocalScale;
        switch (property)
        {
            case AnimProperty.PositionX: target.LocalPosition = p with { X = v }; break;
            case AnimProperty.PositionY: target.LocalPosition = p with { Y = v }; break;
            case AnimProperty.PositionZ: target.LocalPosition = p with { Z = v }; break;
            case AnimProperty.ScaleX: target.LocalScale = s with { X = v }; break;
            case AnimProperty.ScaleY: target.LocalScale = s with { Y = v }; break;
            case AnimProperty.ScaleZ: target.LocalScale = s with { Z = v }; break;
            case AnimProperty.RotationZ: target.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, v * MathF.PI / 180f); break;
            case AnimProperty.Active: target.GameObject.SetActive(v >= 0.5f); break;
            case AnimProperty.ColorAlpha:
                if (target.GameObject.GetComponent<MeshRenderer>() is { Material: { } m }) m.Color = m.Color.WithAlpha(v);
                if (target.GameObject.GetComponent<TextMesh>() is { } text) text.Color = text.Color.WithAlpha(v);
                break;
        }
    }
}
