using System.Numerics;

namespace Tidechase.Engine;

/// <summary>A pose of a human figure: a rotation per joint (relative to its rest rotation) and an offset of the hips.</summary>
public sealed class HumanPose
{
    public readonly Quaternion[] Rotations = new Quaternion[HumanJoints.Count];
    /// <summary>Where the hips sit relative to their rest position, in the figure root's space.</summary>
    public Vector3 HipsOffset;

    public HumanPose() => Reset();

    public void Reset()
    {
        Array.Fill(Rotations, Quaternion.Identity);
        HipsOffset = Vector3.Zero;
    }

    public void CopyFrom(HumanPose other)
    {
        other.Rotations.AsSpan().CopyTo(Rotations);
        HipsOffset = other.HipsOffset;
    }

    /// <summary>Sets one joint from Euler degrees (see <see cref="Mathf.Euler(float,float,float)"/>).</summary>
    public void Set(HumanJoint joint, float x, float y = 0, float z = 0) => Rotations[(int)joint] = Mathf.Euler(x, y, z);

    /// <summary>This := a blended towards b by w (0 = a, 1 = b).</summary>
    public void Blend(HumanPose a, HumanPose b, float w)
    {
        for (int i = 0; i < Rotations.Length; i++) Rotations[i] = PortableMath.Slerp(a.Rotations[i], b.Rotations[i], w);
        HipsOffset = Vector3.Lerp(a.HipsOffset, b.HipsOffset, w);
    }
}
