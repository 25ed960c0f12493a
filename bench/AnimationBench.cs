using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tidechase.Engine;

namespace Tidechase.Bench;

/// <summary>Posing animated human figures and simulating particle effects, per frame.</summary>
[MemoryDiagnoser]
public class AnimationBench
{
    private Runtime runtime = null!;
    private AnimationController[] figures = null!;
    private ParticleEffect stream = null!;
    private int frame;

    [Params(8)]
    public int Figures;

    [GlobalSetup]
    public void Setup()
    {
        runtime = new Runtime(seed: 1);
        figures = new AnimationController[Figures];
        string[] parameters = { "IsRun", "IsSwim", "IsClimb", "IsJump" };
        for (int i = 0; i < Figures; i++)
        {
            figures[i] = BenchPrefabs.Human(runtime).GetComponent<AnimationController>()!;
            figures[i].SetBool(parameters[i % parameters.Length], true);
        }
        var o = runtime.CreateDormant("Stream");
        stream = o.AddComponent<ParticleEffect>();
        stream.MaxParticles = 512;
        stream.Rate = 200;
        stream.Looping = true;
        stream.Gravity = 0.3f;
        runtime.WakeObject(o);
        for (int i = 0; i < 120; i++) runtime.Frame(1 / 60.0);
    }

    /// <summary>One frame of the engine with the figures (a cross-fade every half second) and a 200/s stream.</summary>
    [Benchmark]
    public void Frame()
    {
        if (++frame % 30 == 0)
            foreach (var f in figures) f.SetBool("IsRun", !f.GetBool("IsRun"));
        stream.Transform.Position += new Vector3(0, 0, 0.05f);
        runtime.Frame(1 / 60.0);
    }

    /// <summary>Sampling one clip into a pose: the core of a figure's frame.</summary>
    [Benchmark]
    public HumanPose SampleRun()
    {
        HumanClips.Sample(HumanClip.Run, frame++ * (1 / 60f), pose);
        return pose;
    }

    private readonly HumanPose pose = new();
}
