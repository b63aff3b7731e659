namespace Twofold.Engine;

/// <summary>
/// The animation controller of one panel. States are addressed by the 32-bit hash of their name;
/// playing a state restarts it. Only layer 0 exists. The controller advances once a frame, after the
/// frame ticks, on scaled or real time, and writes its values to its object (scale, vertical
/// offset from the rest position, and the alpha of a <see cref="UiGroup"/> it adds).
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<int, AnimationClip> _states = new();
    private UiGroup? _group;
    private Vec3 _restPosition;
    private float _restScale = 1f;
    private bool _restKnown;
    private int _currentHash;
    private float _normalizedTime;

    public float Speed { get; set; } = 1f;

    public AnimatorUpdateMode UpdateMode { get; set; } = AnimatorUpdateMode.Scaled;

    /// <summary>Plays only the fades: the object keeps its size and place (for players who want less motion).</summary>
    public bool FadeOnly { get; set; }

    /// <summary>The 32-bit hash that names a state (FNV-1a over the name's UTF-16 code units).</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            uint hash = 2166136261;
            foreach (char ch in name)
            {
                hash ^= (byte)ch;
                hash *= 16777619;
                hash ^= (byte)(ch >> 8);
                hash *= 16777619;
            }
            return (int)hash;
        }
    }

    public void AddState(string name, AnimationClip clip) => _states[StringToHash(name)] = clip;

    /// <summary>Plays the state from its start. An unknown hash leaves the current state playing.</summary>
    public void Play(int stateHash)
    {
        if (!_states.ContainsKey(stateHash))
        {
            World.Log.Warning($"Animator on '{Name}' has no state with hash {stateHash}.");
            return;
        }
        _currentHash = stateHash;
        _normalizedTime = 0f;
        Apply();
    }

    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        if (layer != 0) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Only layer 0 exists.");
        return new AnimatorStateInfo(_currentHash, _normalizedTime);
    }

    internal override void Awaken()
    {
        base.Awaken();
        _group = SceneObject.GetComponent<UiGroup>() ?? SceneObject.AddComponent<UiGroup>();
        _restPosition = SceneObject.LocalPosition;
        _restKnown = true;
    }

    /// <summary>
    /// Moves the place the object rests at, around which its states move it (the screen's layout
    /// changed under a panel): a state under way goes on from the new place.
    /// </summary>
    public void MoveRest(Vec3 localPosition, float scale = 1f)
    {
        _restPosition = localPosition;
        _restScale = scale;
        _restKnown = true;
        if (_currentHash != 0 && _states.ContainsKey(_currentHash)) Apply();
        else
        {
            SceneObject.LocalPosition = localPosition;
            SceneObject.LocalScale = new Vec3(scale, scale, 1f);
        }
    }

    internal override void BecameActive() => World.Animators.Add(this);

    internal override void BecameInactive() => World.Animators.Remove(this);

    /// <summary>A state is playing and has not reached its end, on a clock that moves.</summary>
    internal bool IsMoving(bool scaledTimeMoves) =>
        _currentHash != 0 && _normalizedTime < 1f && Speed != 0f && (scaledTimeMoves || UpdateMode != AnimatorUpdateMode.Scaled)
        && _states.ContainsKey(_currentHash);

    internal void Advance()
    {
        if (_currentHash == 0 || !_states.TryGetValue(_currentHash, out var clip)) return;
        float dt = UpdateMode == AnimatorUpdateMode.Scaled ? World.Time.DeltaTime : World.Time.UnscaledDeltaTime;
        _normalizedTime += dt * Speed / clip.Duration;
        Apply();
    }

    private void Apply()
    {
        if (!_states.TryGetValue(_currentHash, out var clip)) return;
        float t = clip.Ease(Mathf.Clamp01(_normalizedTime));
        float scale = _restScale * (FadeOnly ? 1f : clip.ScaleFrom + (clip.ScaleTo - clip.ScaleFrom) * t);
        SceneObject.LocalScale = new Vec3(scale, scale, 1f);
        if (_group is not null) _group.Alpha = clip.AlphaFrom + (clip.AlphaTo - clip.AlphaFrom) * t;
        if (_restKnown && FadeOnly) SceneObject.LocalPosition = _restPosition;
        else if (_restKnown)
        {
            float dy = clip.OffsetYFrom + (clip.OffsetYTo - clip.OffsetYFrom) * t;
            SceneObject.LocalPosition = _restPosition with { Y = _restPosition.Y + dy };
        }
    }
}
