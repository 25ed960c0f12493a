/*
 * Checks the components that build scenery (Building, Platform, ContainerStack, Crane) and the
 * MeshBuilder that makes boxes and cylinders. The piece tests write scene objects as JSON, load
 * them into a new Runtime through Load, pick them out by name with Find, and then read the
 * renderer and collider on the object or probe the physics world at chosen points. The prefab
 * library is shared by the tests, but each runtime is its own, so shapes and mesh counts do not
 * carry over from one test to the next. The last test needs no runtime and works on the raw
 * triangles.
 */
using System.Numerics;
using Tidechase.Engine;
using Tidechase.Game;

namespace Game.Tests;

/// <summary>The level pieces: built once at load from their values, sharing meshes, solid where they say.</summary>
public sealed class LevelPieceTests
{
    private static readonly PrefabLibrary Library = new(SceneFileSource.FindFolder(null), GameAssembly.Catalog);

    private static Runtime Load(string objects)
    {
        var rt = new Runtime(1);
        // With two dollar signs only doubled braces interpolate, so the single braces stay literal
        // JSON. The caller passes comma-separated objects without the enclosing brackets.
        SceneLoader.LoadText(rt, $$"""{ "objects": [ {{objects}} ] }""", "scenes/pieces.scene.json", Library);
        return rt;
    }

    /// <summary>
    /// Searches below each root first and takes the root itself only when that gives null. First
    /// throws when nothing matches, so a misspelt name fails here and not later as a null.
    /// </summary>
    private static SceneObject Find(Runtime rt, string name) =>
        rt.Scenes.AllRoots().Select(r => r.Transform.Find(name)?.SceneObject ?? (r.Name == name ? r : null)).First(o => o != null)!;

    [Fact]
    public void Equal_pieces_share_one_mesh_and_the_pieces_material_and_a_different_one_builds_its_own()
    {
        var rt = Load("""
            {"name": "A", "position": [0, 0, 0], "components": {"Building": {"footprint": [10, 20], "storeys": 2, "wall": "brick", "details": ["Tank"]}}},
            {"name": "B", "position": [30, 2, 0], "components": {"Building": {"footprint": [10, 20], "storeys": 2, "wall": "brick", "details": ["Tank"]}}},
            {"name": "C", "position": [60, 0, 0], "components": {"Building": {"footprint": [10, 20], "storeys": 2, "wall": "wall pink", "details": ["Tank"]}}}
            """);
        var a = Find(rt, "A").GetComponent<MeshRenderer>()!;
        var b = Find(rt, "B").GetComponent<MeshRenderer>()!;
        var c = Find(rt, "C").GetComponent<MeshRenderer>()!;
        Assert.Same(a.Mesh, b.Mesh);
        Assert.NotSame(a.Mesh, c.Mesh);
        Assert.Same(a.SharedMaterial, c.SharedMaterial);
        // Three buildings but two meshes: A and B differ only in position, which does not count,
        // while C's other wall colour needs a mesh of its own.
        Assert.Equal(2, PieceKit.Of(rt).MeshCount);
        // Vertex colours carry the palette: the walls are brick.
        Color.TryParseHex("#B5553C", out var brick);
        Assert.Contains(brick, a.Mesh!.Colors!);
    }

    [Fact]
    public void A_building_stands_solid_from_its_roof_down_and_its_tank_is_an_obstacle()
    {
        var rt = Load("""
            {"name": "Roof", "position": [0, 2, 10], "components": {"Building": {"footprint": [10, 20], "storeys": 2, "storeyHeight": 3, "foundation": 4, "details": ["Tank", "Solar"]}}}
            """);
        var physics = rt.Physics;
        // The roof is ground at its position; the body goes down 2 × 3 + 4 = 10 m.
        Assert.True(physics.Raycast(new Vector3(0, 5, 10), -Vector3.UnitY, 10, 1, out var hit));
        Assert.Equal(2f, hit.Point.Y, 3);
        // The body spans y = 2 down to 2 − 10 = −8, so these two probes, 0.1 m either side of −8,
        // pin its underside.
        Assert.True(physics.CheckSphere(new Vector3(0, -7.9f, 10), 0, 1));
        Assert.False(physics.CheckSphere(new Vector3(0, -8.1f, 10), 0, 1));
        // The tank (the only detail on the right: 1.6 m in from the edge, half way along) stops a runner; the middle stays clear.
        Assert.True(physics.CheckSphere(new Vector3(3.4f, 3.5f, 10), 0, 1));
        // The probe before this one is at x = 10 / 2 − 1.6 = 3.4; this one keeps its height, 1.5 m
        // above the roof, and moves to the centre line.
        Assert.False(physics.CheckSphere(new Vector3(0, 3.5f, 10), 0, 1));
    }

    [Fact]
    public void Scenery_that_is_not_solid_has_no_collider_and_a_piece_in_a_switched_off_object_builds_nothing()
    {
        var rt = Load("""
            {"name": "Far", "components": {"Building": {"solid": false}}},
            {"name": "Off", "active": false, "children": [ {"name": "Quay", "components": {"Platform": {"size": [4, 1, 30], "piles": 3}}} ]}
            """);
        Assert.Null(Find(rt, "Far").GetComponent<BoxCollider>());
        Assert.NotNull(Find(rt, "Far").GetComponent<MeshRenderer>());
        var quay = Find(rt, "Quay");
        Assert.Null(quay.GetComponent<MeshRenderer>());
        // Waking the parent is enough for the child's piece to build, and it does so within this
        // call: no frame is stepped before the checks.
        quay.Transform.Parent!.SceneObject.SetActive(true);
        Assert.NotNull(quay.GetComponent<MeshRenderer>());
        Assert.Equal(new Vector3(4, 1, 30), quay.GetComponent<BoxCollider>()!.Size);
    }

    [Fact]
    public void A_container_stack_is_placed_by_its_top_and_a_crane_mast_can_be_climbed()
    {
        var rt = Load("""
            {"name": "Stack", "position": [0, 2.2, 0], "components": {"ContainerStack": {"columns": 2, "rows": 3, "tiers": 2}}},
            {"name": "Crane", "position": [20, 0, 0], "components": {"Crane": {"height": 20}}}
            """);
        var box = Find(rt, "Stack").GetComponent<BoxCollider>()!;
        // Columns count along x, tiers up y and rows along z.
        Assert.Equal(new Vector3(2 * ContainerStack.Width, 2 * ContainerStack.Height, 3 * ContainerStack.Length), box.Size);
        // The object's position is the top of the stack, so with two tiers the centre lies one
        // container height below it. Center is local, hence the 2.2 added back.
        Assert.Equal(2.2f - ContainerStack.Height, box.Center.Y + 2.2f, 4);
        Assert.True(rt.Physics.CheckSphere(new Vector3(20, 15, 0), 0, 1));
    }

    [Fact]
    public void Every_face_of_a_built_box_winds_towards_its_normal()
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(1, 2, 3), new Vector3(2, 4, 6), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f), Color.White, Color.Red);
        b.Cylinder(Vector3.Zero, 1, 2, 8, Color.White);
        var m = b.Finish("test");
        for (int t = 0; t < m.Triangles.Length; t += 3)
        {
            int i = m.Triangles[t], j = m.Triangles[t + 1], k = m.Triangles[t + 2];
            // The cross product of two edges points to the side the corner order faces. A positive
            // dot product means that side agrees with the stored normal; a triangle without area
            // gives 0 and fails as well.
            var face = Vector3.Cross(m.Vertices[j] - m.Vertices[i], m.Vertices[k] - m.Vertices[i]);
            Assert.True(Vector3.Dot(face, m.Normals[i]) > 0, $"triangle {t / 3} winds against its normal");
        }
        Assert.Equal(m.Vertices.Length, m.Colors!.Length);
    }
}
