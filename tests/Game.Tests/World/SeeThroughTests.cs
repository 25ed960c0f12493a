/*
 * Checks that a block of scenery turns see-through while it hides the player from the camera, and
 * turns back afterwards. Each test builds its own Scene, steps frames so that physics contacts can
 * happen, and then reads the group's state, the marks on its items and the renderers' materials.
 * The chain runs from a trigger capsule stretched between the camera and the player's camera
 * origin, through the mark on the member it touches, to the material of the group's renderers.
 * Materials are compared by reference, so the two Material objects of the Scene are what
 * identifies each state.
 */
using System.Numerics;
using Tidechase.Engine;
using Tidechase.Game;

namespace Game.Tests;

/// <summary>Occluder groups and the real line-of-sight prefab, between the real player and the main camera.</summary>
public class SeeThroughTests
{
    private sealed class Scene
    {
        public readonly CharacterLevel Level;
        public readonly AutoTransparent Group;
        public readonly MeshRenderer Wall, Windows, Far, Other;
        /// <summary>
        /// A member with no renderer, so it is left out of Renderers; one test gives it a collider
        /// to make it the thing that blocks the view.
        /// </summary>
        public readonly SceneObject Bare;
        public readonly Material SeeThrough = new("see-through", new Color(0.9f, 0.85f, 0.8f, 0.3f), MaterialKind.Transparent);
        public readonly Material Brick = new("wall", new Color(0.9f, 0.85f, 0.8f));

        /// <summary>The player at the origin facing +z, its camera behind and above; a block of five members behind the
        /// player (the wall crosses the line of sight), another group off to the side.</summary>
        public Scene(bool withWall = true)
        {
            Level = new CharacterLevel(player: Vector3.Zero, heliport: new Vector3(0, 0, 200));
            Level.Floor(300);
            Level.Instantiate("line-of-sight");
            // The block is put together dormant and woken once at the end, so the group already
            // has its material and its children when it wakes.
            var root = Level.Runtime.CreateDormant("Block");
            Group = root.AddComponent<AutoTransparent>();
            // The field is addressed by a string, so the compiler will not notice if it is
            // renamed.
            TestWorld.Set(Group, ("transparentMaterial", SeeThrough));
            // Without its collider the wall is still drawn but cannot be touched, and the group
            // then has to be triggered by another member.
            Wall = Member(root, "Wall", new Vector3(0, 3, -4), new Vector3(8, 6, 1), collider: withWall);
            Windows = Member(root, "Windows", new Vector3(0, 3, -4.6f), new Vector3(7, 1, 0.1f), collider: false);
            // This one has a collider too, but stands clear of the line of sight: it must change
            // material without being touched itself.
            Far = Member(root, "Back Wall", new Vector3(0, 3, -9), new Vector3(8, 6, 1), collider: true);
            Bare = Level.Runtime.CreateDormant("Anchor", root.Transform);
            Other = Member(root, "Sign", new Vector3(0, 7, -6), new Vector3(1, 1, 1), collider: false);
            Level.Runtime.WakeObject(root);
        }

        private MeshRenderer Member(SceneObject root, string name, Vector3 at, Vector3 size, bool collider)
        {
            var o = Level.Runtime.CreateDormant(name, root.Transform);
            o.Transform.Position = at;
            // The size is applied as scale, so the mesh and the collider, where there is one, grow
            // together.
            o.Transform.LocalScale = size;
            if (collider) o.AddComponent<BoxCollider>();
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = Primitives.Get("box");
            r.SharedMaterial = Brick;
            return r;
        }

        public MeshRenderer[] Renderers => new[] { Wall, Windows, Far, Other };
    }

    [Fact]
    public void A_wall_between_camera_and_runner_turns_the_whole_group_see_through_and_back_once_clear()
    {
        var s = new Scene();
        s.Level.Frame(3);
        Assert.True(s.Group.IsSeeThrough);
        Assert.Equal(6, s.Group.Items.Count); // the root and its five children
        Assert.All(s.Renderers, r => Assert.Same(s.SeeThrough, r.SharedMaterial));
        Assert.True(s.Group.Items.Single(i => i.SceneObject.Name == "Wall").Transparent);
        // Only the touched member carries the mark, although the material of the whole group has
        // changed.
        Assert.False(s.Group.Items.Single(i => i.SceneObject.Name == "Back Wall").Transparent);

        // The runner steps out from behind the block: the first frame after the contact ends, all are back.
        s.Level.Player!.Transform.Position = new Vector3(40, 0, 0);
        int frames = s.Level.FramesUntil(() => !s.Group.IsSeeThrough, 10);
        // The lower bound also rejects a time-out, which FramesUntil reports as a negative number.
        Assert.InRange(frames, 1, 3);
        Assert.All(s.Renderers, r => Assert.Same(s.Brick, r.SharedMaterial));
    }

    [Fact]
    public void A_group_that_hides_nothing_keeps_its_own_materials()
    {
        var s = new Scene();
        // Moved before the first frame is stepped, so the block never comes between the camera and
        // the player.
        s.Level.Player!.Transform.Position = new Vector3(40, 0, 0);
        s.Level.Frame(5);
        Assert.False(s.Group.IsSeeThrough);
        Assert.All(s.Renderers, r => Assert.Same(s.Brick, r.SharedMaterial));
    }

    [Fact]
    public void A_member_without_a_renderer_still_turns_the_rest_see_through()
    {
        var s = new Scene(withWall: false);
        var bare = s.Bare;
        // The anchor takes the position and scale of the wall, whose own collider was left out, so
        // the contact comes from a member that has no material to change.
        bare.Transform.Position = new Vector3(0, 3, -4);
        bare.Transform.LocalScale = new Vector3(8, 6, 1);
        bare.AddComponent<BoxCollider>();
        s.Level.Frame(3);
        Assert.True(s.Group.IsSeeThrough);
        Assert.All(s.Renderers, r => Assert.Same(s.SeeThrough, r.SharedMaterial));
    }

    [Fact]
    public void Marking_a_member_with_the_mark_it_has_leaves_its_renderer_alone()
    {
        var s = new Scene();
        s.Level.Player!.Transform.Position = new Vector3(40, 0, 0);
        s.Level.Frame(3);
        var item = s.Group.Items.Single(i => i.SceneObject.Name == "Windows");
        var own = new Material("painted", Color.White);
        // A third material, neither the brick nor the see-through one, so that a write by the
        // group would show.
        s.Windows.SharedMaterial = own;
        // The mark is already false, so setting it again must not put the brick back over the
        // painted material.
        item.Transparent = false;
        Assert.Same(own, s.Windows.SharedMaterial);
        // A real change of the mark reaches the renderer at once, with no frame stepped in
        // between.
        item.Transparent = true;
        Assert.Same(s.SeeThrough, s.Windows.SharedMaterial);
    }

    [Fact]
    public void The_line_of_sight_spans_camera_to_camera_origin_along_its_z_axis()
    {
        var s = new Scene();
        s.Level.Frame(3);
        var los = s.Level.Runtime.FindObjectOfType<LineOfSight>()!;
        Vector3 c = s.Level.Camera.Transform.Position, o = s.Level.Player!.CameraOrigin.Position;
        Assert.Equal("LineOfSight", los.SceneObject.Tag);
        Assert.True(Vector3.Distance((c + o) / 2, los.Transform.Position) < 1e-3f);
        // Forward must run from the player's camera origin to the camera; the opposite direction
        // would give −1, not 1.
        Assert.True(Vector3.Dot(los.Transform.Forward, Vector3.Normalize(c - o)) > 0.9999f);
        var capsule = los.GetComponent<CapsuleCollider>()!;
        Assert.Equal(Vector3.Distance(c, o), capsule.Height, 3);
        // Axis 2 is z, the axis that Forward follows, so the capsule's height lies along the line
        // of sight.
        Assert.Equal(2, capsule.Direction);
        Assert.True(capsule.IsTrigger);
        Assert.True(los.GetComponent<Rigidbody>()!.IsKinematic);
    }
}
