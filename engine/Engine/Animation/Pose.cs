using System.Numerics;
using Engine.MathUtil;

namespace Engine.Animation;

/// <summary>
/// Local transforms for the bones of one <see cref="ProceduralRig"/>. Each channel (position, rotation, scale) of a
/// bone is either set, with a weight, or left alone. Bone names the rig does not have are ignored, so one pose
/// function can serve rigs that lack some bones.
/// </summary>
public sealed class Pose
{
    private readonly Vector3[] _positions;
    private readonly Quaternion[] _rotations;
    private readonly Vector3[] _scales;
    private readonly float[] _positionWeights;
    private readonly float[] _rotationWeights;
    private readonly float[] _scaleWeights;

    internal Pose(ProceduralRig rig)
    {
        Rig = rig;
        var n = rig.BoneCount;
        _positions = new Vector3[n];
        _rotations = new Quaternion[n];
        _scales = new Vector3[n];
        _positionWeights = new float[n];
        _rotationWeights = new float[n];
        _scaleWeights = new float[n];
        SetToRest();
    }

    public ProceduralRig Rig { get; }
    internal int Count => _positions.Length;

    public void SetLocalPosition(string bone, Vector3 localPosition)
    {
        var i = Rig.IndexOf(bone);
        if (i < 0) return;
        _positions[i] = localPosition;
        _positionWeights[i] = 1;
    }

    public void SetLocalRotation(string bone, Quaternion localRotation)
    {
        var i = Rig.IndexOf(bone);
        if (i < 0) return;
        _rotations[i] = localRotation;
        _rotationWeights[i] = 1;
    }

    /// <summary>Local rotation from Euler degrees.</summary>
    public void SetLocalRotation(string bone, Vector3 eulerDegrees) => SetLocalRotation(bone, Mathf.FromEuler(eulerDegrees));

    public void SetLocalScale(string bone, Vector3 localScale)
    {
        var i = Rig.IndexOf(bone);
        if (i < 0) return;
        _scales[i] = localScale;
        _scaleWeights[i] = 1;
    }

    /// <summary>The bone's rest rotation turned further by Euler degrees (in its local space).</summary>
    public void RotateFromRest(string bone, Vector3 eulerDegrees)
    {
        var i = Rig.IndexOf(bone);
        if (i < 0) return;
        _rotations[i] = Quaternion.Normalize(Rig.RestRotation(i) * Mathf.FromEuler(eulerDegrees));
        _rotationWeights[i] = 1;
    }

    /// <summary>The bone's rest position moved by <paramref name="delta"/>.</summary>
    public void OffsetFromRest(string bone, Vector3 delta)
    {
        var i = Rig.IndexOf(bone);
        if (i < 0) return;
        _positions[i] = Rig.RestPosition(i) + delta;
        _positionWeights[i] = 1;
    }

    public Vector3 GetLocalPosition(string bone) => Rig.IndexOf(bone) is var i and >= 0 ? _positions[i] : Vector3.Zero;
    public Quaternion GetLocalRotation(string bone) => Rig.IndexOf(bone) is var i and >= 0 ? _rotations[i] : Quaternion.Identity;
    public Vector3 GetLocalScale(string bone) => Rig.IndexOf(bone) is var i and >= 0 ? _scales[i] : Vector3.One;

    /// <summary>How much of the bone's rotation this pose sets (0: left alone).</summary>
    public float GetRotationWeight(string bone) => Rig.IndexOf(bone) is var i and >= 0 ? _rotationWeights[i] : 0;

    internal Vector3 Position(int i) => _positions[i];
    internal Quaternion Rotation(int i) => _rotations[i];
    internal Vector3 Scale(int i) => _scales[i];
    internal bool PositionSet(int i) => _positionWeights[i] > 0;
    internal bool RotationSet(int i) => _rotationWeights[i] > 0;
    internal bool ScaleSet(int i) => _scaleWeights[i] > 0;

    /// <summary>Every channel back to the rest values and unset.</summary>
    internal void SetToRest()
    {
        for (var i = 0; i < _positions.Length; i++)
        {
            _positions[i] = Rig.RestPosition(i);
            _rotations[i] = Rig.RestRotation(i);
            _scales[i] = Rig.RestScale(i);
        }
        Array.Clear(_positionWeights);
        Array.Clear(_rotationWeights);
        Array.Clear(_scaleWeights);
    }

    internal void CopyFrom(Pose other)
    {
        other._positions.CopyTo(_positions, 0);
        other._rotations.CopyTo(_rotations, 0);
        other._scales.CopyTo(_scales, 0);
        other._positionWeights.CopyTo(_positionWeights, 0);
        other._rotationWeights.CopyTo(_rotationWeights, 0);
        other._scaleWeights.CopyTo(_scaleWeights, 0);
    }

    /// <summary>
    /// A cross-fade: <paramref name="b"/> weighs <paramref name="w"/> and <paramref name="a"/> 1 − w. A channel set on
    /// one side only keeps that side's value with that side's share of the weight, so it fades in or out over what
    /// lies beneath instead of over the rest pose.
    /// </summary>
    internal static void Blend(Pose a, Pose b, float w, Pose into)
    {
        for (var i = 0; i < into.Count; i++)
        {
            into._positionWeights[i] = Mix(a._positionWeights[i] * (1 - w), b._positionWeights[i] * w, a._positions[i], b._positions[i], Vector3.Lerp, out into._positions[i]);
            into._rotationWeights[i] = Mix(a._rotationWeights[i] * (1 - w), b._rotationWeights[i] * w, a._rotations[i], b._rotations[i], Quaternion.Slerp, out into._rotations[i]);
            into._scaleWeights[i] = Mix(a._scaleWeights[i] * (1 - w), b._scaleWeights[i] * w, a._scales[i], b._scales[i], Vector3.Lerp, out into._scales[i]);
        }
    }

    private static float Mix<T>(float wa, float wb, T va, T vb, Func<T, T, float, T> lerp, out T value)
    {
        var sum = wa + wb;
        if (wb <= 0) value = va;
        else if (wa <= 0) value = vb;
        else value = lerp(va, vb, wb / sum);
        return sum;
    }

    /// <summary>Lays an override layer over this pose: each set channel replaces what is here by its weight × <paramref name="layerWeight"/>.</summary>
    internal void Overlay(Pose layer, float layerWeight)
    {
        for (var i = 0; i < Count; i++)
        {
            var k = Mathf.Clamp01(layerWeight * layer._positionWeights[i]);
            if (k > 0) { _positions[i] = Vector3.Lerp(_positions[i], layer._positions[i], k); _positionWeights[i] = Math.Max(_positionWeights[i], k); }
            k = Mathf.Clamp01(layerWeight * layer._rotationWeights[i]);
            if (k > 0) { _rotations[i] = Quaternion.Normalize(Quaternion.Slerp(_rotations[i], layer._rotations[i], k)); _rotationWeights[i] = Math.Max(_rotationWeights[i], k); }
            k = Mathf.Clamp01(layerWeight * layer._scaleWeights[i]);
            if (k > 0) { _scales[i] = Vector3.Lerp(_scales[i], layer._scales[i], k); _scaleWeights[i] = Math.Max(_scaleWeights[i], k); }
        }
    }
}
