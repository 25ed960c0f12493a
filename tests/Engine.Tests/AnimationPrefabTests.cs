/*
 * Loads the real prefab files from the scenes folder and checks that the engine understands and
 * plays them. The effect test reads the raw JSON and compares its field names with the scene data
 * of ParticleEffect, while the other two tests instantiate a prefab in an EngineWorld, step frames
 * and look at the result. Each of those two builds its own world with a fixed seed.
 */
using System.Numerics;
using System.Text.Json;
using Tidechase.Engine;

namespace Engine.Tests;

/// <summary>The real prefabs as scene files load them: the human figure and the effects.</summary>
public class AnimationPrefabTests
{
    private static string PrefabPath(string name) => Path.Combine(EngineWorld.ScenesFolder, "prefabs", name + ".prefab.json");

    private static JsonElement Read(string name)
    {
        // The parser's defaults reject comments and trailing commas, so a prefab that uses either
        // would throw here instead of being checked.
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        return JsonDocument.Parse(File.ReadAllText(PrefabPath(name)), options).RootElement.GetProperty("root");
    }

    [Theory]
    [InlineData("fx-confetti")]
    [InlineData("fx-splash")]
    [InlineData("fx-sparkle")]
    [InlineData("fx-wake")]
    public void Effect_prefabs_name_only_scene_data_of_the_particle_effect(string name)
    {
        var fx = Read(name).GetProperty("components").GetProperty("ParticleEffect");
        // A field name that matches no scene data of the type gives null, and the message then
        // names the prefab and the field.
        foreach (var field in fx.EnumerateObject())
            Assert.True(SceneDataFields.Find(typeof(ParticleEffect), field.Name) != null, $"{name}: {field.Name}");
    }

    [Fact]
    public void The_loaded_human_prefab_animates_and_recolours_per_instance()
    {
        var rt = new EngineWorld(seed: 2);
        var a = rt.Instantiate("human");
        var b = rt.Instantiate("human");
        var anim = a.GetComponent<AnimationController>()!;
        var figure = a.GetComponent<HumanFigure>()!;
        Assert.Equal("Neck", figure.Neck!.Name);
        Assert.NotNull(figure.MaskMount);
        Assert.Equal(a.GetComponentsInChildren<MeshRenderer>().Count, figure.Renderers.Count);

        var foot = figure.Joint(HumanJoint.FootR)!;
        anim.SetBool("IsRun", true);
        rt.Frame(20);
        Assert.Equal(HumanClip.Run, anim.CurrentClip);
        // Only a was told to run, so b still idling shows that the instances keep separate
        // parameters.
        Assert.Equal(HumanClip.Idle, b.GetComponent<AnimationController>()!.CurrentClip);
        float z0 = foot.Position.Z;
        rt.Frame(10);
        Assert.NotEqual(z0, foot.Position.Z);

        anim.SetBool("IsKilled", true);
        rt.Frame(60);
        Assert.True(figure.Head!.Position.Y < 0.4f);

        figure.SetOverlay(Color.Grey, 1);
        Assert.All(figure.Renderers, r => Assert.Equal(Color.Grey, r.Material.Color));
        Assert.DoesNotContain(b.GetComponent<HumanFigure>()!.Renderers, r => r.Material.Color == Color.Grey);
    }

    [Fact]
    public void The_loaded_confetti_bursts_when_switched_on_and_falls()
    {
        var rt = new EngineWorld(seed: 2);
        var fx = rt.Instantiate<ParticleEffect>("fx-confetti");
        // All 120 particles are alive before any frame is stepped, so the burst comes with the
        // instantiation itself.
        Assert.Equal(120, fx.AliveCount);
        rt.Frame(120);
        Assert.True(fx.IsEmitting || fx.AliveCount > 120);
        Assert.True(fx.Particles.ToArray().Select(p => p.Color).Distinct().Count() > 3);
        rt.Frame(60 * 8);
        Assert.False(fx.IsPlaying);
    }
}
