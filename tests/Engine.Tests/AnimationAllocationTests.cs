/*
 * Guards the per-frame path of animation and particles against heap allocation: it builds eight
 * figures and one moving emitter, warms them up, then measures the bytes allocated over a further
 * 100 frames.
 */
using Tidechase.Engine;

namespace Engine.Tests;

public class AnimationAllocationTests
{
    [Fact]
    public void Animated_figures_and_a_particle_stream_allocate_nothing_per_frame()
    {
        var rt = new Runtime(seed: 5);
        var clips = new[] { "IsRun", "IsSwim", "IsClimb", "IsDrown", "IsHang", "IsRide", "IsKilled", "" };
        var anims = new List<AnimationController>();
        foreach (var _ in clips) anims.Add(HumanFigureBuilder.Build(rt).GetComponent<AnimationController>()!);
        var o = rt.CreateDormant("Wake");
        var fx = o.AddComponent<ParticleEffect>();
        fx.MaxParticles = 256;
        fx.Rate = 120;
        fx.Looping = true;
        fx.Gravity = 0.5f;
        rt.WakeObject(o);

        void Frames(int n, int offset)
        {
            for (int i = 0; i < n; i++)
            {
                // Switch parameters now and then so cross-fades run too.
                if (i % 20 == 0)
                    for (int k = 0; k < anims.Count; k++)
                    {
                        // Each switch shifts every figure one entry along: with offset 0, figure 2
                        // at frame 40 takes (2 + 2) % 8 = 4, "IsHang", and flips it.
                        var p = clips[(k + i / 20 + offset) % clips.Length];
                        if (p != "") anims[k].SetBool(p, !anims[k].GetBool(p));
                    }
                o.Transform.Position += new System.Numerics.Vector3(0, 0, 0.1f);
                rt.Frame(1 / 60.0);
            }
        }

        Frames(200, 0); // warm-up: every parameter name has its slot, every path has run
        // Counts this thread only, so tests running in parallel cannot disturb the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(100, 0);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Shows that the stream was really emitting, so the zero does not come from an idle
        // effect.
        Assert.True(fx.AliveCount > 0);
    }
}
