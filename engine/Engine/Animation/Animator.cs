using System.Text;

namespace Engine.Animation;

/// <summary>
/// An animation state machine: layers of named states, cross-fades between them, float parameters, and a
/// procedural pose per state applied to the <see cref="ProceduralRig"/> on the same object.
/// <para>
/// Layer 0 exists from the start; <see cref="AddState"/> creates missing layers (weight 1). The first state added to
/// a layer is its default and plays from time 0. Layers are override layers: a higher layer replaces, by its weight,
/// the channels its states set and leaves the rest to the layers below.
/// </para>
/// <para>
/// Play and CrossFade take effect at once (state info reflects them in the same frame). The animator advances in
/// LateUpdate by the frame's scaled time (unscaled with <see cref="UpdateUnscaled"/>) times <see cref="Speed"/>.
/// A state that cannot be found is reported once as a warning and nothing changes.
/// </para>
/// </summary>
public sealed class Animator : Component
{
    private sealed class Playback(AnimatorState state, double time)
    {
        public readonly AnimatorState State = state;
        public double Time = time;
    }

    private sealed class Layer(string name, float weight)
    {
        public readonly string Name = name;
        public float Weight = weight;
        public readonly List<AnimatorState> States = new();
        public readonly Dictionary<int, AnimatorState> ByHash = new();
        public AnimatorState? Default;
        public Playback? Current;
        public Playback? Next;
        public double TransitionDuration;
        public double TransitionElapsed;
        /// <summary>The pose shown when a cross-fade was interrupted; it fades out under the new destination.</summary>
        public Pose? Frozen;
        public bool UseFrozen;
        public Pose? Output;
        public bool OutputValid;
    }

    private readonly List<Layer> _layers = new() { new Layer("Base Layer", 1f) };
    private readonly Dictionary<int, float> _floats = new();
    private readonly HashSet<(int Layer, int Hash)> _warned = new();
    private readonly HashSet<AnimatorState> _failedPoses = new();
    private ProceduralRig? _rig;
    private int _poseVersion = -1;
    private Pose? _final, _from, _to;
    private long _advancedFrame = -1;

    /// <summary>Multiplies every state's speed and every cross-fade.</summary>
    public float Speed { get; set; } = 1f;
    /// <summary>Advance on the unscaled clock (keeps animating at time scale 0).</summary>
    public bool UpdateUnscaled { get; set; }

    /// <summary>The rig this animator poses; by default the <see cref="ProceduralRig"/> on the same object.</summary>
    public ProceduralRig? Rig
    {
        get => _rig != null && !_rig.IsDestroyed ? _rig : _rig = GetComponent<ProceduralRig>();
        set => _rig = value;
    }

    /// <summary>
    /// The stable hash of a state or parameter name: 32-bit FNV-1a over the name's UTF-8 bytes, as a signed int.
    /// The same on every run and machine.
    /// </summary>
    public static int StringToHash(string name)
    {
        const uint offset = 2166136261, prime = 16777619;
        var hash = offset;
        Span<byte> buffer = name.Length <= 256 ? stackalloc byte[Encoding.UTF8.GetMaxByteCount(name.Length)] : new byte[Encoding.UTF8.GetMaxByteCount(name.Length)];
        var n = Encoding.UTF8.GetBytes(name, buffer);
        for (var i = 0; i < n; i++)
        {
            hash ^= buffer[i];
            hash *= prime;
        }
        return unchecked((int)hash);
    }

    // ---------------------------------------------------------------- building

    public int LayerCount => _layers.Count;

    /// <summary>Adds an override layer on top; returns its index.</summary>
    public int AddLayer(string name, float weight = 1f)
    {
        _layers.Add(new Layer(name, weight));
        return _layers.Count - 1;
    }

    public string GetLayerName(int layer) => _layers[layer].Name;

    public int GetLayerIndex(string name) => _layers.FindIndex(l => l.Name == name);

    public float GetLayerWeight(int layer) => layer >= 0 && layer < _layers.Count ? _layers[layer].Weight : 0;

    public void SetLayerWeight(int layer, float weight)
    {
        if (layer >= 0 && layer < _layers.Count) _layers[layer].Weight = Math.Clamp(weight, 0f, 1f);
    }

    /// <summary>
    /// Registers a state on a layer (creating layers up to it). <paramref name="pose"/> null makes an empty state,
    /// which on an override layer lets the layers below show through.
    /// </summary>
    public AnimatorState AddState(int layer, string name, float lengthSeconds, bool loop, PoseFunction? pose = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        while (_layers.Count <= layer) AddLayer($"Layer {_layers.Count}");
        var l = _layers[layer];
        var state = new AnimatorState(layer, name, lengthSeconds, loop, pose);
        if (!l.ByHash.TryAdd(state.NameHash, state))
            throw new InvalidOperationException($"layer {layer} of {GameObject.Name}'s animator already has a state \"{name}\" (or one with the same hash)");
        l.States.Add(state);
        if (l.Default == null)
        {
            l.Default = state;
            l.Current = new Playback(state, 0);
        }
        return state;
    }

    public AnimatorState? GetState(int layer, string name) => GetState(layer, StringToHash(name));

    public AnimatorState? GetState(int layer, int hash)
        => layer >= 0 && layer < _layers.Count && _layers[layer].ByHash.TryGetValue(hash, out var s) ? s : null;

    public bool HasState(int layer, int hash) => GetState(layer, hash) != null;

    /// <summary>Makes a state the layer's default and plays it from the start.</summary>
    public void SetDefaultState(int layer, string name)
    {
        var s = GetState(layer, name) ?? throw new ArgumentException($"layer {layer} has no state \"{name}\"", nameof(name));
        var l = _layers[layer];
        l.Default = s;
        l.Current = new Playback(s, 0);
        l.Next = null;
        l.UseFrozen = false;
    }

    // ---------------------------------------------------------------- parameters

    public void SetFloat(string name, float value) => _floats[StringToHash(name)] = value;
    public void SetFloat(int hash, float value) => _floats[hash] = value;
    /// <summary>The parameter's value; 0 for a parameter never set.</summary>
    public float GetFloat(string name) => GetFloat(StringToHash(name));
    public float GetFloat(int hash) => _floats.TryGetValue(hash, out var v) ? v : 0f;

    // ---------------------------------------------------------------- playing

    /// <summary>
    /// Plays a state at once, cancelling any cross-fade. <paramref name="normalizedTime"/> is where to start (0: from
    /// the start); left at negative infinity it starts from 0 unless the state is already playing, which then goes
    /// on undisturbed. Layer −1 means the first layer that has the state.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
        => Play(StringToHash(stateName), layer, normalizedTime, stateName);

    public void Play(int stateHash, int layer = -1, float normalizedTime = float.NegativeInfinity)
        => Play(stateHash, layer, normalizedTime, null);

    private void Play(int hash, int layer, float normalizedTime, string? name)
    {
        if (!Resolve(hash, layer, name, out var l, out var state)) return;
        if (float.IsNegativeInfinity(normalizedTime))
        {
            if (l.Next == null && l.Current?.State == state) return;
            normalizedTime = 0;
        }
        l.Next = null;
        l.UseFrozen = false;
        l.Current = new Playback(state, normalizedTime * state.Length);
    }

    /// <summary>
    /// Cross-fades to a state over <paramref name="normalizedTransitionDuration"/> × the destination state's length.
    /// The destination starts at <paramref name="normalizedTimeOffset"/> (negative infinity: 0);
    /// <paramref name="normalizedTransitionTime"/> is how much of the cross-fade has already happened (1: none left,
    /// the state switches at once). Cross-fading to the playing state restarts it, fading from where it was; asking
    /// again for the state already being faded to changes nothing.
    /// </summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1,
        float normalizedTimeOffset = float.NegativeInfinity, float normalizedTransitionTime = 0f)
        => CrossFade(StringToHash(stateName), normalizedTransitionDuration, layer, normalizedTimeOffset, normalizedTransitionTime, stateName);

    public void CrossFade(int stateHash, float normalizedTransitionDuration, int layer = -1,
        float normalizedTimeOffset = float.NegativeInfinity, float normalizedTransitionTime = 0f)
        => CrossFade(stateHash, normalizedTransitionDuration, layer, normalizedTimeOffset, normalizedTransitionTime, null);

    private void CrossFade(int hash, float normalizedDuration, int layer, float normalizedOffset, float transitionTime, string? name)
    {
        if (!Resolve(hash, layer, name, out var l, out var state)) return;
        var offset = float.IsNegativeInfinity(normalizedOffset) ? 0 : normalizedOffset;
        Transition(l, state, offset * state.Length, Math.Max(0, normalizedDuration) * state.Length, transitionTime);
    }

    /// <summary>Cross-fades over <paramref name="fixedTransitionDuration"/> seconds; the destination starts <paramref name="fixedTimeOffset"/> seconds in.</summary>
    public void CrossFadeInFixedTime(string stateName, float fixedTransitionDuration, int layer = -1,
        float fixedTimeOffset = 0f, float normalizedTransitionTime = 0f)
        => CrossFadeInFixedTime(StringToHash(stateName), fixedTransitionDuration, layer, fixedTimeOffset, normalizedTransitionTime, stateName);

    public void CrossFadeInFixedTime(int stateHash, float fixedTransitionDuration, int layer = -1,
        float fixedTimeOffset = 0f, float normalizedTransitionTime = 0f)
        => CrossFadeInFixedTime(stateHash, fixedTransitionDuration, layer, fixedTimeOffset, normalizedTransitionTime, null);

    private void CrossFadeInFixedTime(int hash, float seconds, int layer, float offsetSeconds, float transitionTime, string? name)
    {
        if (!Resolve(hash, layer, name, out var l, out var state)) return;
        Transition(l, state, offsetSeconds, Math.Max(0, seconds), transitionTime);
    }

    private void Transition(Layer l, AnimatorState state, double startTime, double duration, float alreadyDone)
    {
        // Asking again for the cross-fade under way (as code that calls it every frame does) changes nothing.
        if (l.Next != null && l.Next.State == state && alreadyDone < 1) return;
        if (l.Next != null)
        {
            // Interrupted: what is on screen now fades out under the new destination.
            if (l.OutputValid && l.Output != null)
            {
                l.Frozen ??= Rig?.CreatePose();
                if (l.Frozen != null && l.Frozen.Count == l.Output.Count) { l.Frozen.CopyFrom(l.Output); l.UseFrozen = true; }
            }
            l.Current = l.Next;
        }
        else l.UseFrozen = false;
        var done = Math.Clamp(alreadyDone, 0f, 1f);
        if (duration <= 0 || done >= 1)
        {
            l.Current = new Playback(state, startTime);
            l.Next = null;
            l.UseFrozen = false;
            return;
        }
        l.Next = new Playback(state, startTime);
        l.TransitionDuration = duration;
        l.TransitionElapsed = done * duration;
    }

    private bool Resolve(int hash, int layer, string? name, out Layer l, out AnimatorState state)
    {
        if (layer < 0)
        {
            for (var i = 0; i < _layers.Count; i++)
            {
                if (!_layers[i].ByHash.TryGetValue(hash, out var s)) continue;
                l = _layers[i]; state = s;
                return true;
            }
        }
        else if (layer < _layers.Count && _layers[layer].ByHash.TryGetValue(hash, out var s))
        {
            l = _layers[layer]; state = s;
            return true;
        }
        if (_warned.Add((layer, hash)))
        {
            var what = name != null ? $"\"{name}\"" : $"with hash {hash}";
            var where = layer < 0 ? "any layer" : layer < _layers.Count ? $"layer {layer}" : $"layer {layer} (it has {_layers.Count})";
            Debug.LogWarning($"Animator on {GameObject.Name}: no state {what} on {where}");
        }
        l = null!; state = null!;
        return false;
    }

    // ---------------------------------------------------------------- reading

    /// <summary>The state a layer is playing; during a cross-fade, the one it fades from.</summary>
    public AnimatorStateInfo GetCurrentStateInfo(int layer)
        => layer >= 0 && layer < _layers.Count && _layers[layer].Current is { } p ? Info(p) : default;

    /// <summary>The state a layer is fading to; invalid when not in transition.</summary>
    public AnimatorStateInfo GetNextStateInfo(int layer)
        => layer >= 0 && layer < _layers.Count && _layers[layer].Next is { } p ? Info(p) : default;

    public bool IsInTransition(int layer) => layer >= 0 && layer < _layers.Count && _layers[layer].Next != null;

    public AnimatorTransitionInfo GetTransitionInfo(int layer)
    {
        if (layer < 0 || layer >= _layers.Count || _layers[layer].Next is not { } next) return default;
        var l = _layers[layer];
        return new AnimatorTransitionInfo(next.State.NameHash, l.TransitionElapsed, l.TransitionDuration);
    }

    /// <summary>Weight of the destination state of a layer's cross-fade (0 when not in transition).</summary>
    public float GetTransitionWeight(int layer) => GetTransitionInfo(layer) is { IsValid: true } t ? t.NormalizedTime : 0f;

    private AnimatorStateInfo Info(Playback p) => new(p.State, p.Time, StateSpeed(p.State));

    private float StateSpeed(AnimatorState s) => s.Speed * (s.SpeedParameterHash is { } h ? GetFloat(h) : 1f);

    // ---------------------------------------------------------------- running

    protected internal override void LateUpdate()
    {
        if (_advancedFrame == Time.FrameCount) return;
        _advancedFrame = Time.FrameCount;
        Advance(UpdateUnscaled ? Time.UnscaledDeltaTime : Time.DeltaTime);
    }

    /// <summary>Moves every layer on by <paramref name="seconds"/> (times <see cref="Speed"/>) and poses the rig.</summary>
    public void Advance(float seconds)
    {
        var d = (double)seconds * Speed;
        foreach (var l in _layers)
        {
            if (l.Current == null) continue;
            l.Current.Time += d * StateSpeed(l.Current.State);
            if (l.Next != null)
            {
                l.Next.Time += d * StateSpeed(l.Next.State);
                l.TransitionElapsed += Math.Abs(d);
                if (l.TransitionElapsed >= l.TransitionDuration - 1e-9)
                {
                    l.Current = l.Next;
                    l.Next = null;
                    l.UseFrozen = false;
                }
            }
            else if (l.Current.State.ExitState is { } exit && l.Current.Time / l.Current.State.Length >= l.Current.State.ExitTime)
            {
                CrossFadeInFixedTime(StringToHash(exit), l.Current.State.ExitSeconds, l.Current.State.Layer, 0f, 0f, exit);
            }
        }
        ApplyPose();
    }

    private void ApplyPose()
    {
        var rig = Rig;
        if (rig == null || rig.BoneCount == 0) return;
        if (_poseVersion != rig.Version || _final == null)
        {
            _poseVersion = rig.Version;
            _final = rig.CreatePose(); _from = rig.CreatePose(); _to = rig.CreatePose();
            foreach (var l in _layers) { l.Output = null; l.Frozen = null; l.OutputValid = false; l.UseFrozen = false; }
        }
        _final.SetToRest();
        foreach (var l in _layers)
        {
            if (l.Current == null) continue;
            var output = l.Output ??= rig.CreatePose();
            if (l.Next == null) Evaluate(l.Current, output);
            else
            {
                Pose from;
                if (l.UseFrozen && l.Frozen != null) from = l.Frozen;
                else { Evaluate(l.Current, _from!); from = _from!; }
                Evaluate(l.Next, _to!);
                var w = l.TransitionDuration > 0 ? (float)Math.Clamp(l.TransitionElapsed / l.TransitionDuration, 0, 1) : 1f;
                Pose.Blend(from, _to!, w, output);
            }
            l.OutputValid = true;
            if (l.Weight > 0) _final.Overlay(output, l.Weight);
        }
        rig.Apply(_final);
    }

    private void Evaluate(Playback p, Pose into)
    {
        into.SetToRest();
        if (p.State.Pose == null) return;
        try { p.State.Pose(into, new PoseContext(this, p.State, p.Time)); }
        catch (Exception e)
        {
            // Logged once per state: a broken pose function would otherwise fill the log every frame.
            if (_failedPoses.Add(p.State)) Debug.LogException(e, this);
        }
    }
}
