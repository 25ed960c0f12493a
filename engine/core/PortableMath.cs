using System.Numerics;

namespace Tidechase.Engine;

/// <summary>
/// Trigonometry that rounds the same on every platform: the single-precision sine, cosine and arc functions come
/// from the system's C library and differ between Linux and Windows in the last bit, which was enough for one seed
/// and input to end apart. These go through double precision, which the two libraries agree on, and round once.
/// </summary>
public static class PortableMath
{
    public static float Sin(float x) => (float)Math.Sin(x);
    public static float Cos(float x) => (float)Math.Cos(x);
    public static float Tan(float x) => (float)Math.Tan(x);
    public static float Asin(float x) => (float)Math.Asin(x);
    public static float Acos(float x) => (float)Math.Acos(x);
    public static float Atan2(float y, float x) => (float)Math.Atan2(y, x);

    /// <summary><see cref="Quaternion.CreateFromAxisAngle"/> with the portable sine and cosine.</summary>
    public static Quaternion AxisAngle(Vector3 axis, float angle)
    {
        float half = angle * 0.5f;
        return new Quaternion(axis * Sin(half), Cos(half));
    }

    /// <summary><see cref="Quaternion.CreateFromYawPitchRoll"/> with the portable sine and cosine.</summary>
    public static Quaternion YawPitchRoll(float yaw, float pitch, float roll)
    {
        float sr = Sin(roll * 0.5f), cr = Cos(roll * 0.5f);
        float sp = Sin(pitch * 0.5f), cp = Cos(pitch * 0.5f);
        float sy = Sin(yaw * 0.5f), cy = Cos(yaw * 0.5f);
        return new Quaternion(
            cy * sp * cr + sy * cp * sr,
            sy * cp * cr - cy * sp * sr,
            cy * cp * sr - sy * sp * cr,
            cy * cp * cr + sy * sp * sr);
    }

    /// <summary><see cref="Quaternion.Slerp"/> with the portable arc cosine and sine.</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t)
    {
        const float epsilon = 1e-6f;
        float cos = a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W;
        bool flip = false;
        if (cos < 0f) { flip = true; cos = -cos; }
        float s1, s2;
        if (cos > 1f - epsilon)
        {
            s1 = 1f - t;
            s2 = flip ? -t : t;
        }
        else
        {
            float omega = Acos(cos);
            float invSin = 1f / Sin(omega);
            s1 = Sin((1f - t) * omega) * invSin;
            s2 = flip ? -Sin(t * omega) * invSin : Sin(t * omega) * invSin;
        }
        return new Quaternion(s1 * a.X + s2 * b.X, s1 * a.Y + s2 * b.Y, s1 * a.Z + s2 * b.Z, s1 * a.W + s2 * b.W);
    }
}
