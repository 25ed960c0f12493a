using System.Numerics;

namespace Tidechase.Engine;

/// <summary>The engine's one seeded random generator (xorshift128+), so a run can be replayed.</summary>
public sealed class Rng
{
    private ulong s0, s1;

    public Rng(int seed = 1) => Reset(seed);

    public void Reset(int seed)
    {
        // splitmix64 spreads a small seed over both words.
        ulong z = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        s0 = Mix(ref z);
        s1 = Mix(ref z);
        if (s0 == 0 && s1 == 0) s1 = 1;
    }

    private static ulong Mix(ref ulong z)
    {
        z += 0x9E3779B97F4A7C15UL;
        ulong x = z;
        x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
        x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
        return x ^ (x >> 31);
    }

    private ulong Next()
    {
        ulong x = s0, y = s1;
        s0 = y;
        x ^= x << 23;
        s1 = x ^ y ^ (x >> 17) ^ (y >> 26);
        return s1 + y;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Value => (Next() >> 40) * (1f / (1 << 24));

    /// <summary>Uniform float in [min, max].</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>Uniform int in [min, max) (max exclusive); min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : min + (int)(Next() % (ulong)(max - min));

    /// <summary>Uniform point inside the unit disc.</summary>
    public Vector2 InsideUnitCircle
    {
        get
        {
            float r = MathF.Sqrt(Value), a = Value * MathF.Tau;
            return new Vector2(r * PortableMath.Cos(a), r * PortableMath.Sin(a));
        }
    }
}
