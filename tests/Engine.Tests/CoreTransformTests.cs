/*
 * Pins down the engine's rotation conventions and its transform hierarchy: composing poses,
 * changing parents, aiming, and finding children by name. The tests build a few scene objects in
 * the inherited Runtime, set a pose through one property and read the outcome through another. No
 * frame is run in between, so a transform has to answer correctly as soon as it is changed.
 * Vectors are compared within a tolerance because rotations leave rounding errors.
 */
using System.Numerics;
using Tidechase.Engine;

namespace Engine.Tests;

public class CoreTransformTests : EngineWorld
{
    private const float Tol = 1e-4f;

    [Fact]
    public void A_heading_of_90_degrees_points_along_x()
    {
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Mathf.Yaw(90)), Tol);
        Assert.Equal(90f, Mathf.Heading(Vector3.UnitX), 3);
        Assert.Equal(-90f, Mathf.Heading(-Vector3.UnitX), 3);
        Near(new Vector3(0, 90, 0), Mathf.EulerAngles(Mathf.Euler(0, 90, 0)), 1e-2f);
        Near(new Vector3(30, 45, 10), Mathf.EulerAngles(Mathf.Euler(30, 45, 10)), 1e-2f);
    }

    [Fact]
    public void World_pose_composes_through_the_hierarchy_and_converts_points_both_ways()
    {
        var p = new SceneObject(Runtime, "p");
        p.Transform.Position = new Vector3(10, 0, 0);
        p.Transform.Rotation = Mathf.Yaw(90);
        p.Transform.LocalScale = new Vector3(2, 2, 2);
        var c = new SceneObject(Runtime, "c", p.Transform);
        c.Transform.LocalPosition = new Vector3(0, 0, 1);
        // The child sits 1 along the parent's z; the scale makes that 2, the 90° yaw turns it to
        // +x, and the parent's own 10 brings it to 12.
        Near(new Vector3(12, 0, 0), c.Transform.Position, Tol);
        Near(Vector3.UnitX, c.Transform.Forward, Tol);
        var world = new Vector3(3, 4, 5);
        Near(world, p.Transform.TransformPoint(p.Transform.InverseTransformPoint(world)), Tol);
        // The parent's scale of 2 must not creep into a direction: the result still has length 1.
        Near(Vector3.UnitZ, p.Transform.InverseTransformDirection(Vector3.UnitX), Tol);
        p.Transform.Position = Vector3.Zero;
        // Only the parent was moved, so the child's world position has to be worked out anew.
        Near(new Vector3(2, 0, 0), c.Transform.Position, Tol);
    }

    [Fact]
    public void SetParent_keeps_the_world_pose_unless_told_otherwise()
    {
        var a = new SceneObject(Runtime, "a");
        a.Transform.Position = new Vector3(5, 0, 0);
        a.Transform.Rotation = Mathf.Yaw(45);
        var b = new SceneObject(Runtime, "b");
        b.Transform.Position = new Vector3(1, 1, 1);
        b.Transform.SetParent(a.Transform);
        Near(new Vector3(1, 1, 1), b.Transform.Position, Tol);
        Assert.DoesNotContain(b, Runtime.Scenes.ActiveScene.RootObjects);
        b.Transform.SetParent(null);
        Near(new Vector3(1, 1, 1), b.Transform.Position, Tol);
        Assert.Contains(b, Runtime.Scenes.ActiveScene.RootObjects);
        // When the pose is not kept, the local (1, 1, 1) is carried over as it stands and now
        // counts from a's position and rotation.
        b.Transform.SetParent(a.Transform, keepWorldPose: false);
        Near(new Vector3(1, 1, 1), b.Transform.LocalPosition, Tol);
        // b hangs below a at this point, so the call would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    [Fact]
    public void LookAt_turns_forward_towards_the_target()
    {
        var a = new SceneObject(Runtime, "a");
        a.Transform.Position = new Vector3(1, 2, 3);
        a.Transform.LookAt(new Vector3(1, 2, 13));
        Near(Vector3.UnitZ, a.Transform.Forward, Tol);
        a.Transform.LookAt(new Vector3(-9, 2, 3));
        Near(-Vector3.UnitX, a.Transform.Forward, Tol);
        Near(Vector3.UnitY, a.Transform.Up, Tol);
    }

    [Fact]
    public void Find_walks_a_path_of_names()
    {
        var a = new SceneObject(Runtime, "a");
        var b = new SceneObject(Runtime, "b", a.Transform);
        var c = new SceneObject(Runtime, "c", b.Transform);
        // The searched path starts below the object itself, whereas Path begins with the root's
        // own name.
        Assert.Same(c.Transform, a.Transform.Find("b/c"));
        Assert.Null(a.Transform.Find("b/x"));
        Assert.Equal("a/b/c", c.Transform.Path);
    }
}
