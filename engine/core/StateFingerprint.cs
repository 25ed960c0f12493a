using System.Numerics;

namespace Tidechase.Engine;

/// <summary>A running fingerprint of a state (FNV-1a over the bits of each value added), as <see cref="Runtime.StateHash"/> builds it.</summary>
public struct StateFingerprint
{
    private ulong h;

    public StateFingerprint() => h = 1469598103934665603UL;

    public readonly ulong Value => h;

    public void Add(ulong v) { h ^= v; h *= 1099511628211UL; }
    public void Add(bool b) => Add(b ? 1UL : 0UL);
    public void Add(float f) => Add((ulong)(uint)BitConverter.SingleToInt32Bits(f));
    public void Add(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }
    public void Add(Quaternion q) { Add(q.X); Add(q.Y); Add(q.Z); Add(q.W); }
    public void Add(string s) { foreach (char c in s) Add(c); }
}

/// <summary>A component with state of its own (beyond poses, switches and body velocities) that belongs in <see cref="Runtime.StateHash"/>.</summary>
public interface IHashedState
{
    void AddState(ref StateFingerprint hash);
}
