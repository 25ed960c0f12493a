using System.Numerics;
using Tidechase.Engine;
using Tidechase.Game;

namespace Game.Tests;

public sealed class SurfaceContrastTests
{
    private static readonly Color Water = new(0.16f, 0.58f, 0.92f, 0.82f);

    [Theory]
    [InlineData("#FFFFFF", "#000000", 100.0)]
    [InlineData("#808080", "#808080", 0.0)]
    [InlineData("#FF0000", "#00FF00", 170.6)]
    public void Distances_are_those_of_CIELAB(string a, string b, double expected)
    {
        Color.TryParseHex(a, out var ca);
        Color.TryParseHex(b, out var cb);
        Assert.Equal(expected, SurfaceContrast.DeltaE(ca, cb), 0.5);
    }

    /// <summary>A roof slab laid on a solid block, and a pool of the water's own colour on it that nobody stands on.</summary>
    private static Runtime Roof(string slab, bool slabOnCollider = true)
    {
        var rt = new Runtime();
        var box = Primitives.Get("box")!;
        var block = new SceneObject(rt, "Block");
        block.Transform.Position = new Vector3(0, -4, 0);
        block.Transform.LocalScale = new Vector3(10, 8, 10);
        block.AddComponent<BoxCollider>();
        block.AddComponent<MeshRenderer>().Mesh = box;
        block.GetComponent<MeshRenderer>()!.SharedMaterial = new Material("wall", new Color(0.95f, 0.9f, 0.82f));
        var roof = new SceneObject(rt, "Roof");
        roof.Transform.Position = new Vector3(0, slabOnCollider ? 0.03f : 2f, 0);
        roof.Transform.LocalScale = new Vector3(10.2f, 0.06f, 10.2f);
        var r = roof.AddComponent<MeshRenderer>();
        r.Mesh = box;
        Color.TryParseHex(slab, out var c);
        r.SharedMaterial = new Material("roof", c);
        return rt;
    }

    [Theory]
    [InlineData("#4F8FE0", true, true)]   // the old blue roof: the water's own family
    [InlineData("#7C8396", true, false)]  // slate
    [InlineData("#4F8FE0", false, false)] // a blue sign up in the air is not ground
    public void A_walkable_top_near_a_water_colour_is_named(string slab, bool onCollider, bool clash)
    {
        var found = SurfaceContrast.Check(Roof(slab, onCollider), Water);
        Assert.Equal(clash, found.Any(c => c.Object.Contains("Roof")));
        Assert.DoesNotContain(found, c => c.Object.Contains("Block") && !c.Object.Contains("Roof"));
    }
}
