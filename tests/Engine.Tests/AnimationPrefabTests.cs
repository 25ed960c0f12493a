using System.Numerics;
using System.Text.Json;
using Tidechase.Engine;

namespace Engine.Tests;

/// <summary>The human prefab and the code-built figure are the same figure.</summary>
public class AnimationPrefabTests
{
    private static string PrefabPath(string name) => Path.Combine(EngineWorld.ScenesFolder, "prefabs", name + ".prefab.json");

    private static JsonElement Read(string name)
    {
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        return JsonDocument.Parse(File.ReadAllText(PrefabPath(name)), options).RootElement.GetProperty("root");
    }

    private static Vector3 Vec(JsonElement o, string field, Vector3 fallback) =>
        o.TryGetProperty(field, out var a) ? new Vector3(a[0].GetSingle(), a[1].GetSingle(), a[2].GetSingle()) : fallback;

    [Fact]
    public void The_human_prefab_has_the_builders_hierarchy_meshes_materials_and_state_table()
    {
        var rt = new Runtime();
        var built = HumanFigureBuilder.Build(rt);
        var file = Read("human");
        Assert.Equal(HumanFigureBuilder.RootName, file.GetProperty("name").GetString());
        Assert.Equal(built.Components.Select(c => c.GetType().Name).Order(),
            file.GetProperty("components").EnumerateObject().Select(p => p.Name).Order());

        int count = 0;
        void Compare(JsonElement o, Transform t)
        {
            count++;
            Assert.Equal(t.Name, o.GetProperty("name").GetString());
            Assert.True(Vector3.Distance(t.LocalPosition, Vec(o, "position", Vector3.Zero)) < 1e-4f, t.Path);
            Assert.True(Vector3.Distance(t.LocalScale, Vec(o, "scale", Vector3.One)) < 1e-4f, t.Path);
            Assert.True(Mathf.Angle(t.LocalRotation, Mathf.Euler(Vec(o, "rotation", Vector3.Zero))) < 0.01f, t.Path);
            var r = t.SceneObject.GetComponent<MeshRenderer>();
            if (r != null)
            {
                var mr = o.GetProperty("components").GetProperty("MeshRenderer");
                Assert.Equal(r.SharedMaterial!.Name, mr.GetProperty("material").GetString());
                Assert.Equal(HumanFigureBuilder.Parts.Single(p => p.Name == t.Name).Mesh, mr.GetProperty("mesh").GetString());
            }
            var children = o.TryGetProperty("children", out var c) ? c.EnumerateArray().ToList() : new List<JsonElement>();
            Assert.Equal(t.ChildCount, children.Count);
            foreach (var child in children)
                Compare(child, t.Find(child.GetProperty("name").GetString()!) ?? throw new Xunit.Sdk.XunitException($"{t.Path} has no {child.GetProperty("name")}"));
        }
        foreach (var child in file.GetProperty("children").EnumerateArray())
            Compare(child, built.Transform.Find(child.GetProperty("name").GetString()!)!);
        Assert.Equal(HumanFigureBuilder.Joints.Length + HumanFigureBuilder.Parts.Length, count);

        var states = file.GetProperty("components").GetProperty("AnimationController").GetProperty("states").EnumerateArray().ToList();
        var expected = HumanFigureBuilder.DefaultStates();
        Assert.Equal(expected.Length, states.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i].Clip, states[i].GetProperty("clip").GetString());
            Assert.Equal(expected[i].WhenTrue, states[i].GetProperty("whenTrue").EnumerateArray().Select(e => e.GetString()!).ToArray());
            var whenFalse = states[i].TryGetProperty("whenFalse", out var f) ? f.EnumerateArray().Select(e => e.GetString()!).ToArray() : Array.Empty<string>();
            Assert.Equal(expected[i].WhenFalse, whenFalse);
        }
    }

    [Theory]
    [InlineData("fx-confetti")]
    [InlineData("fx-splash")]
    [InlineData("fx-sparkle")]
    [InlineData("fx-wake")]
    public void Effect_prefabs_name_only_scene_data_of_the_particle_effect(string name)
    {
        var fx = Read(name).GetProperty("components").GetProperty("ParticleEffect");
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
        Assert.Equal(HumanFigureBuilder.Parts.Length, figure.Renderers.Count);

        var foot = figure.Joint(HumanJoint.FootR)!;
        anim.SetBool("IsRun", true);
        rt.Frame(20);
        Assert.Equal(HumanClip.Run, anim.CurrentClip);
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
        Assert.Equal(120, fx.AliveCount);
        rt.Frame(120);
        Assert.True(fx.IsEmitting || fx.AliveCount > 120);
        Assert.True(fx.Particles.ToArray().Select(p => p.Color).Distinct().Count() > 3);
        rt.Frame(60 * 8);
        Assert.False(fx.IsPlaying);
    }
}
