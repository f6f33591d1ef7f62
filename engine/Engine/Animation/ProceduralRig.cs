using System.Numerics;

namespace Engine.Animation;

/// <summary>
/// The bones an <see cref="Animator"/> on the same object poses: descendant transforms found by name (depth first,
/// the first of a name wins), with their local transforms at that moment as the rest pose. Each frame the animator
/// writes every channel some state has animated; channels no state ever touched stay free for other scripts.
/// </summary>
public sealed class ProceduralRig : Component
{
    private readonly List<Transform> _bones = new();
    private readonly List<string> _names = new();
    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);
    private readonly List<(Vector3 Position, Quaternion Rotation, Vector3 Scale)> _rest = new();
    private readonly List<(bool Position, bool Rotation, bool Scale)> _animated = new();

    public int BoneCount => _bones.Count;
    public IReadOnlyList<Transform> Bones => _bones;
    /// <summary>Bumped whenever the bone list changes, so cached poses are rebuilt.</summary>
    internal int Version { get; private set; }

    public Transform? GetBone(string name) => _index.TryGetValue(name, out var i) ? _bones[i] : null;
    public int IndexOf(string name) => _index.TryGetValue(name, out var i) ? i : -1;
    public string GetBoneName(int index) => _names[index];

    protected internal override void Awake() => RefreshBones();

    /// <summary>Collects every descendant by name again and takes their current local transforms as the rest pose.</summary>
    public void RefreshBones()
    {
        _bones.Clear(); _names.Clear(); _index.Clear(); _rest.Clear(); _animated.Clear();
        foreach (var child in Transform.Children) Collect(child);
        Version++;
    }

    /// <summary>Adds (or replaces) a bone by name; its current local transform becomes its rest pose.</summary>
    public void AddBone(string name, Transform bone)
    {
        if (_index.TryGetValue(name, out var i))
        {
            _bones[i] = bone;
            _rest[i] = (bone.LocalPosition, bone.LocalRotation, bone.LocalScale);
        }
        else Register(name, bone);
        Version++;
    }

    private void Collect(Transform t)
    {
        if (!_index.ContainsKey(t.GameObject.Name)) Register(t.GameObject.Name, t);
        foreach (var child in t.Children) Collect(child);
    }

    private void Register(string name, Transform bone)
    {
        _index[name] = _bones.Count;
        _bones.Add(bone);
        _names.Add(name);
        _rest.Add((bone.LocalPosition, bone.LocalRotation, bone.LocalScale));
        _animated.Add((false, false, false));
    }

    internal Vector3 RestPosition(int i) => _rest[i].Position;
    internal Quaternion RestRotation(int i) => _rest[i].Rotation;
    internal Vector3 RestScale(int i) => _rest[i].Scale;

    internal Pose CreatePose() => new(this);

    /// <summary>Writes the final pose: set channels, and rest values for channels animated before but not now.</summary>
    internal void Apply(Pose pose)
    {
        if (pose.Count != _bones.Count) return;
        for (var i = 0; i < _bones.Count; i++)
        {
            var bone = _bones[i];
            if (bone.GameObject.IsDestroyed) continue;
            var (p, r, s) = _animated[i];
            p |= pose.PositionSet(i); r |= pose.RotationSet(i); s |= pose.ScaleSet(i);
            _animated[i] = (p, r, s);
            if (p) bone.LocalPosition = pose.Position(i);
            if (r) bone.LocalRotation = pose.Rotation(i);
            if (s) bone.LocalScale = pose.Scale(i);
        }
    }
}
