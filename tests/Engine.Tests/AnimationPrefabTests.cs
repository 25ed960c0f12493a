using System.Numerics;
using System.Text.Json;
using Tidechase.Engine;

namespace Engine.Tests;

/// <summary>The human prefab and the code-built figure are the same figure.</summary>
public class AnimationPrefabTests
{
    private static string PrefabPath(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tidechase.slnx")))
                return Path.Combine(dir.FullName, "scenes", "prefabs", name + ".prefab.json");
        throw new FileNotFoundException("repository root not found above " + AppContext.BaseDirectory);
    }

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
}
