using System.Diagnostics;

namespace Tidechase.Bench;

/// <summary>
/// A fixed piece of CPU work (about 20 µs of float arithmetic, no memory traffic) timed next to each measured
/// frame: the machines are shared, so a figure is given with this kernel's time from the same run, and a
/// slowdown that hits both leaves their ratio alone.
/// </summary>
internal static class Yardstick
{
    private static float sink;

    public static double KernelMicroseconds()
    {
        long t0 = Stopwatch.GetTimestamp();
        float x = 1.0001f, y = 0.5f;
        for (int i = 0; i < 20_000; i++) { x = x * 1.0000001f + y; y = y * 0.9999999f - x * 1e-7f; }
        sink += x + y;
        return Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
    }

    /// <summary>Runs the frame n times, each followed by the kernel; the medians of both, in microseconds.</summary>
    public static (double Frame, double Kernel) Medians(Action frame, int n)
    {
        var f = new double[n];
        var k = new double[n];
        for (int i = 0; i < n; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            frame();
            f[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            k[i] = KernelMicroseconds();
        }
        Array.Sort(f);
        Array.Sort(k);
        return (f[n / 2], k[n / 2]);
    }
}
