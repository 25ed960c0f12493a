/*
 * Checks the water strip: its mesh layout, the travelling wave, the height query, the clock and
 * the choice of material. Most tests use Lone, a strip without a level whose clock runs every
 * frame, and step it with a frame of length 0 when they need the wave at an exact time. The tests
 * that depend on a level, such as the clock waiting for the start or the material per level, use
 * LevelWorld. Mesh and heights are rebuilt whenever the object becomes active, while the clock
 * carries on.
 */
using System.Numerics;
using Tidechase.Engine;
using Tidechase.Game;

namespace Game.Tests;

public sealed class WaterTests
{
    /// <summary>A water strip on its own (no level): its clock runs every frame.</summary>
    private static (TestWorld Rt, WaterManager Water) Lone(int fineness = 1024, bool endless = false, float time = 20)
    {
        var rt = new TestWorld();
        var o = rt.Runtime.CreateDormant("Water");
        o.AddComponent<MeshRenderer>();
        // The fields are set while the object is dormant, because the mesh is built from fineness
        // when it wakes.
        var w = TestWorld.Set(o.AddComponent<WaterManager>(), ("fineness", fineness), ("isEndless", endless), ("time", time));
        rt.Runtime.WakeObject(o);
        return (rt, w);
    }

    /// <summary>
    /// The expected height at phase phi, which is 1.6 · clock − 100 · j / vertex count for vertex
    /// j. At clock 20 vertex 0 has phi = 32, so the height is 16 + (8/33 + 0.5) · sin 32 ≈ 16.409.
    /// </summary>
    private static float Height(float phi) => phi / 2 + (8 / (phi + 1) + 0.5f) * MathF.Sin(phi);

    [Fact]
    public void The_default_wave_stands_where_its_formula_puts_it()
    {
        var (rt, w) = Lone();
        rt.Runtime.Frame(0); // one wave step without advancing the clock
        var v = w.Vertices.ToArray();
        Assert.Equal(1025, v.Length);
        Assert.Equal(16.409f, v[0].Y, 0.001f);
        Assert.Equal(16.299f, v[1].Y, 0.001f);
        Assert.Equal(Height(32 - 100f * 200 / 1025), v[200].Y, 0.0001f);
        // The front: 328 sits exactly on it (height 0, no step), 329 lies ahead and keeps its flat height.
        Assert.Equal(0f, v[328].Y, 0.0001f);
        Assert.Equal(0f, v[329].Y);
        Assert.Equal(0f, v[1024].Y);
    }

    /// <summary>
    /// The clocks place the front differently: at 20 it is on vertex 328, at 61 between 1000 and
    /// 1001, and at 400 it has passed the end, so every vertex moves.
    /// </summary>
    [Theory]
    [InlineData(20f)]
    [InlineData(61f)]
    [InlineData(400f)]
    public void Every_vertex_behind_the_front_follows_the_height_formula(float clock)
    {
        var (rt, w) = Lone(time: clock);
        rt.Runtime.Frame(0);
        var v = w.Vertices;
        for (int j = 0; j < v.Length; j++)
        {
            double phi = 1.6 * clock - 100.0 * j / v.Length;
            double expected = phi >= 0 ? phi / 2 + (8 / (phi + 1) + 0.5) * Math.Sin(phi) : 0;
            // The tolerance is absolute up to a height of 1 and relative above it, as the heights
            // reach the hundreds at clock 400 and the mesh stores floats.
            Assert.True(Math.Abs(v[j].Y - expected) < 1e-3 * Math.Max(1, Math.Abs(expected)), $"vertex {j}: {v[j].Y} against {expected}");
        }
    }

    [Fact]
    public void The_front_reaches_the_last_vertex_after_about_62_44_seconds_of_clock()
    {
        var (rt, w) = Lone();
        int frames = rt.FramesUntil(() => w.Vertices[1024].Y != 0, 60 * 60);
        // Vertex 1024 starts to move when 1.6 · t exceeds 100 · 1024 / 1025 ≈ 99.90, so at t ≈
        // 62.44. From 20 that takes about 2547 frames, below the limit of 3600.
        Assert.InRange(w.WaveTime, 62.43f, 62.46f);
        Assert.Equal(w.WaveTime, 20 + frames / 60f, 0.01f);
    }

    [Fact]
    public void Strip_layout_zigzags_across_and_every_face_points_up()
    {
        var (rt, w) = Lone(fineness: 8);
        var mesh = w.Mesh!;
        Assert.Same(mesh, w.GetComponent<MeshRenderer>()!.Mesh);
        Assert.Equal(9, mesh.Vertices.Length);
        // A strip of n + 1 vertices has n − 1 triangles: 7 here, or 21 indices.
        Assert.Equal(3 * 8 - 3, mesh.Triangles.Length);
        for (int j = 0; j < 9; j++)
        {
            Assert.Equal(j % 2 == 0 ? 0.5f : -0.5f, mesh.Vertices[j].X);
            Assert.Equal(j / 8f - 0.5f, mesh.Vertices[j].Z, 1e-6f);
        }
        for (int t = 0; t < 7; t++)
        {
            // Taking three neighbouring vertices in plain order would flip the winding on every
            // second triangle, so the index order has to alternate for all the normals to point
            // up.
            var (a, b, c) = (mesh.Vertices[mesh.Triangles[3 * t]], mesh.Vertices[mesh.Triangles[3 * t + 1]], mesh.Vertices[mesh.Triangles[3 * t + 2]]);
            // One winding for every face of the zigzag: all normals on the same (upper) side.
            Assert.True(Vector3.Cross(b - a, c - a).Y > 0, $"triangle {t} winds the other way");
        }
    }

    /// <summary>
    /// The smallest sizes: fineness 1 has two vertices and no triangle, fineness 2 has three
    /// vertices and one triangle. The frame also runs a wave step over them.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 0)]
    [InlineData(2, 3, 3)]
    public void Tiny_strips_still_build(int fineness, int vertices, int indices)
    {
        var (rt, w) = Lone(fineness: fineness);
        rt.Frame();
        Assert.Equal(vertices, w.Mesh!.Vertices.Length);
        Assert.Equal(indices, w.Mesh.Triangles.Length);
    }

    [Fact]
    public void Query_rounds_halfway_to_the_even_vertex_and_clamps_past_the_ends()
    {
        // At clock 100 the front is past all five vertices, the last having phi = 160 − 80 = 80,
        // so the heights differ and show which vertex was picked.
        var (rt, w) = Lone(fineness: 4, time: 100);
        rt.Runtime.Frame(0);
        var v = w.Vertices.ToArray(); // z at −0.5, −0.25, 0, 0.25, 0.5
        // The vertex index is k = (z + 0.5) · 4, rounded and held within 0 to 4. For z = −0.26
        // that is 0.96, so vertex 1. The 99 passed as height must not affect the answer.
        float At(float z) => w.GetWaterPosition(new Vector3(0.3f, 99, z)).Y;
        Assert.Equal(v[2].Y, At(-0.125f)); // k = 1.5 → 2
        Assert.Equal(v[2].Y, At(0.125f));  // k = 2.5 → 2
        Assert.Equal(v[0].Y, At(-0.375f)); // k = 0.5 → 0
        Assert.Equal(v[1].Y, At(-0.26f));
        Assert.Equal(v[0].Y, At(-7f));
        Assert.Equal(v[4].Y, At(7f));
        _ = At(float.NaN); // a point with no place on the strip must not index past it
        // Guards the checks above: with equal heights, a query that chose the wrong vertex would
        // still pass.
        Assert.NotEqual(v[0].Y, v[2].Y);
    }

    [Fact]
    public void Query_works_in_world_space_and_keeps_the_point_across_the_strip()
    {
        var (rt, w) = Lone();
        w.Transform.Position = new Vector3(10, -4, 50);
        w.Transform.LocalScale = new Vector3(30, 0.5f, 200);
        rt.Runtime.Frame(0);
        var p = w.GetWaterPosition(new Vector3(13, 7, -50)); // local z = −0.5: vertex 0
        Assert.Equal(13, p.X, 0.001f);
        Assert.Equal(-50, p.Z, 0.001f);
        // The local wave height is scaled by 0.5 and shifted by −4, so about 16.409 becomes 4.2 in
        // world space.
        Assert.Equal(-4 + 0.5f * w.Vertices[0].Y, p.Y, 0.001f);
        // Across the strip the height does not change.
        Assert.Equal(p.Y, w.GetWaterPosition(new Vector3(-40, 0, -50)).Y);
    }

    [Fact]
    public void Before_the_first_build_the_query_answers_height_zero()
    {
        var rt = new Runtime();
        var o = rt.CreateDormant("Water");
        // Never woken, so there is no mesh yet; the query must give 0 and not the height of 5
        // passed in.
        var w = o.AddComponent<WaterManager>();
        Assert.Equal(0, w.GetWaterPosition(new Vector3(1, 5, 2)).Y);
    }

    [Fact]
    public void Level_clock_stands_still_until_start_but_the_endless_strip_follows_the_player()
    {
        var world = new LevelWorld();
        var water = world.Active.Water;
        world.Frame(30);
        Assert.Equal(20f, water.WaveTime);

        // Player 100 m to the side and 200 m ahead of the strip: edges and ends reach past it by the margin.
        world.Active.Player.Transform.Position = new Vector3(100, 0, 300);
        world.Frame();
        // Local units: x = 100 / 40 = 2.5 and z = (300 − 40) / 120 ≈ 2.17, so with the margin of
        // 0.4 the strip reaches 2.9 and about 2.57.
        var local = water.Transform.InverseTransformPoint(world.Active.Player.Transform.Position);
        var v = water.Vertices;
        Assert.Equal(local.X + 0.4f, v[0].X, 0.001f);
        Assert.Equal(-0.5f, v[1].X);
        Assert.Equal(local.Z + 0.4f, v[1024].Z, 0.001f);
        // The last two vertices move together, one on each side, while the opposite edge and the
        // near end stay at −0.5.
        Assert.Equal(local.Z + 0.4f, v[1023].Z, 0.001f);
        Assert.Equal(-0.5f, v[0].Z);
        Assert.Equal(20f, water.WaveTime);

        world.Level.IsStart = true;
        world.Frame(60);
        Assert.Equal(21f, water.WaveTime, 0.001f);
    }

    [Fact]
    public void Becoming_active_again_rebuilds_flat_but_keeps_the_clock()
    {
        var (rt, w) = Lone();
        rt.Frame(30);
        float clock = w.WaveTime;
        w.SceneObject.SetActive(false);
        w.SceneObject.SetActive(true);
        Assert.Equal(clock, w.WaveTime);
        // No frame runs after the reactivation, so this sees the freshly built flat mesh before
        // the next wave step raises it.
        Assert.Equal(0f, w.Vertices[0].Y);
    }

    /// <summary>
    /// The material index is the level modulo the three materials: 5 gives 2 and 4 gives 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(5, 2)]
    [InlineData(4, 1)]
    public void Water_takes_the_game_managers_material_of_the_current_level(int currentLevel, int expected)
    {
        var world = new LevelWorld(chosenType: 0);
        var materials = new[] { new Material("a", Color.White), new Material("b", Color.White), new Material("c", Color.White) };
        TestWorld.Set(GameManager.Instance, ("waterMaterials", materials));
        SaveDataManager.CurrentLevel = currentLevel;
        var water = world.Active.Water;
        // The material is picked when the object becomes active, so it has to be switched off and
        // on after the list and the level have changed.
        water.SceneObject.SetActive(false);
        water.SceneObject.SetActive(true);
        Assert.Same(materials[expected], water.GetComponent<MeshRenderer>()!.SharedMaterial);
    }

    [Fact]
    public void An_empty_material_list_keeps_the_scene_material()
    {
        var world = new LevelWorld();
        var own = new Material("scene water", Color.White);
        var water = world.Active.Water;
        // Assigned before the reactivation, which would replace it if there were a material to
        // choose from.
        water.GetComponent<MeshRenderer>()!.SharedMaterial = own;
        water.SceneObject.SetActive(false);
        water.SceneObject.SetActive(true);
        Assert.Same(own, water.GetComponent<MeshRenderer>()!.SharedMaterial);
    }
}
