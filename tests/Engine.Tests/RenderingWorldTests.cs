/*
 * Checks the rendering world's lists of cameras, renderers, lights and shadows, and the meshes,
 * materials and blob shadows that go with them. Components enter and leave the lists as they and
 * their objects are switched on and off, and the tests read the lists straight after. Destruction
 * and queued scene loads are checked after a call to Frame, so that call has to come before the
 * assertions that depend on them.
 */
using System.Numerics;
using Tidechase.Engine;

namespace Engine.Tests;

public class RenderingWorldTests : EngineWorld
{
    [Fact]
    public void Components_are_listed_only_while_active_and_enabled()
    {
        var parent = new SceneObject(Runtime, "parent");
        // The components sit on a child, so switching off the parent shows that inherited activity
        // counts too.
        var o = new SceneObject(Runtime, "o", parent.Transform);
        var cam = o.AddComponent<Camera>();
        var r = o.AddComponent<MeshRenderer>();
        var l = o.AddComponent<Light>();
        var s = o.AddComponent<BlobShadow>();
        var w = Runtime.Rendering;
        void Listed(bool yes)
        {
            Assert.Equal(yes, w.Cameras.Contains(cam));
            Assert.Equal(yes, w.Renderers.Contains(r));
            Assert.Equal(yes, w.Lights.Contains(l));
            Assert.Equal(yes, w.Shadows.Contains(s));
        }
        Listed(true);
        parent.SetActive(false);
        Listed(false);
        parent.SetActive(true);
        Listed(true);
        r.Enabled = false;
        Assert.DoesNotContain(r, w.Renderers);
        // Switched on again so that the destruction below has a listed renderer to remove.
        r.Enabled = true;
        Runtime.Destroy(o);
        Frame();
        Listed(false);
    }

    [Fact]
    public void Removing_a_renderer_keeps_the_others()
    {
        var rs = Enumerable.Range(0, 5).Select(i => new SceneObject(Runtime, $"r{i}").AddComponent<MeshRenderer>()).ToList();
        // Takes one out of the middle, then the last, then the first, so a removal that upset the
        // places of the others would show.
        rs[1].Enabled = false;
        rs[4].Enabled = false;
        rs[0].Enabled = false;
        // Both sides are sorted by name because the order of this list is not part of what is
        // checked.
        Assert.Equal(new[] { rs[2], rs[3] }.OrderBy(x => x.Name), Runtime.Rendering.Renderers.OrderBy(x => x.Name));
        rs[1].Enabled = true;
        Assert.Equal(3, Runtime.Rendering.Renderers.Count);
    }

    [Fact]
    public void Cameras_draw_by_depth_then_by_when_they_came_on()
    {
        // Depth is set once the camera is already listed, so the order has to follow later changes
        // of depth.
        Camera Cam(string n, int depth) { var c = new SceneObject(Runtime, n).AddComponent<Camera>(); c.Depth = depth; return c; }
        var a = Cam("a", 1);
        var b = Cam("b", 0);
        var c = Cam("c", 1);
        var d = Cam("d", -2);
        // Depths run -2, 0, 1, 1; a and c tie, and a came on first.
        Assert.Equal(new[] { d, b, a, c }, Runtime.Rendering.Cameras);
        b.Depth = 5;
        Assert.Equal(new[] { d, a, c, b }, Runtime.Rendering.Cameras);
        a.Enabled = false;
        a.Enabled = true; // now switched on after c
        Assert.Equal(new[] { d, c, a, b }, Runtime.Rendering.Cameras);
        c.SceneObject.Tag = "MainCamera";
        // The tag decides here, not the drawing order, in which d comes first.
        Assert.Same(c, Runtime.Rendering.MainCamera);
    }

    [Fact]
    public void The_first_light_switched_on_is_drawn()
    {
        Assert.Null(Runtime.Rendering.MainLight);
        var a = new SceneObject(Runtime, "a").AddComponent<Light>();
        var b = new SceneObject(Runtime, "b").AddComponent<Light>();
        Assert.Same(a, Runtime.Rendering.MainLight);
        a.Enabled = false;
        Assert.Same(b, Runtime.Rendering.MainLight);
    }

    /// <summary>
    /// Scene 0 draws a mesh of its own and scene 1 the shared box, so moving from one to the other
    /// leaves the first mesh without a user. The field keeps that mesh in reach of the test after
    /// its scene has gone.
    /// </summary>
    private sealed class OneScene : ISceneSource
    {
        public Mesh Mesh = new("level");
        public int SceneCount => 2;
        public string SceneName(int i) => $"scene {i}";
        public void Build(Runtime runtime, int buildIndex, Scene scene)
        {
            var o = runtime.CreateDormant($"level {buildIndex}");
            o.AddComponent<MeshRenderer>().Mesh = buildIndex == 0 ? Mesh : Primitives.Get("box");
        }
    }

    [Fact]
    public void Unloading_releases_only_meshes_no_live_renderer_uses()
    {
        var keep = new Mesh("keep");
        var hidden = new Mesh("hidden");
        var gone = new Mesh("gone");
        new SceneObject(Runtime, "keep").AddComponent<MeshRenderer>().Mesh = keep;
        var h = new SceneObject(Runtime, "hidden");
        h.AddComponent<MeshRenderer>().Mesh = hidden;
        // An inactive object still counts as a user of its mesh, since it can be switched on
        // again; only destruction ends the use.
        h.SetActive(false);
        var g = new SceneObject(Runtime, "gone");
        g.AddComponent<MeshRenderer>().Mesh = gone;
        Runtime.Destroy(g);
        // Lets the destruction finish, so that the renderer of g no longer holds its mesh when
        // unloading looks for users.
        Frame();

        Runtime.Rendering.UnloadUnusedAssets();
        Assert.False(keep.IsReleased);
        Assert.False(hidden.IsReleased);
        Assert.True(gone.IsReleased);

        // Used again: alive again.
        new SceneObject(Runtime, "back").AddComponent<MeshRenderer>().Mesh = gone;
        Assert.False(gone.IsReleased);
    }

    [Fact]
    public void Unloading_asked_for_with_a_scene_load_pending_waits_for_the_load()
    {
        var source = new OneScene();
        Runtime.Scenes.Source = source;
        Runtime.Scenes.LoadSceneNow(0);
        Runtime.Scenes.LoadScene(1);
        // Asked for while scene 0 still uses the mesh. Unloading at once would find it in use and
        // keep it, and the check after the frame would fail; the request therefore has to outlast
        // the load.
        Runtime.Rendering.UnloadUnusedAssets();
        Assert.False(source.Mesh.IsReleased); // the old scene is still there this frame
        Frame();
        Assert.True(source.Mesh.IsReleased);
        // The box is in use by the newly built scene, so the delayed unloading must spare it.
        Assert.False(Primitives.Get("box")!.IsReleased);
    }

    [Fact]
    public void A_copied_renderer_gets_its_own_material_only_if_the_original_had_one()
    {
        var shared = new Material("concrete", new Color(0.5f, 0.5f, 0.5f));
        var o = new SceneObject(Runtime, "human");
        var own = o.AddComponent<MeshRenderer>();
        own.SharedMaterial = shared;
        // Going through Material gives this renderer a copy of its own, so the red does not reach
        // the shared material, as the last assertion confirms.
        own.Material.Color = Color.Red;
        var child = new SceneObject(Runtime, "prop", o.Transform);
        var plain = child.AddComponent<MeshRenderer>();
        plain.SharedMaterial = shared;

        var copy = Runtime.Instantiate(o);
        var ownCopy = copy.GetComponent<MeshRenderer>()!;
        var plainCopy = copy.Transform.GetChild(0).SceneObject.GetComponent<MeshRenderer>()!;
        // The copy needs a separate material that starts with the same red; if both held one
        // material, the blue below would also recolour the original.
        Assert.NotSame(own.Material, ownCopy.SharedMaterial);
        Assert.Equal(Color.Red, ownCopy.SharedMaterial!.Color);
        ownCopy.Material.Color = Color.Blue;
        Assert.Equal(Color.Red, own.Material.Color);
        Assert.Same(shared, plainCopy.SharedMaterial);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), shared.Color);
    }

    [Fact]
    public void A_blob_shadow_without_ground_lies_below_its_object_and_fades_with_height()
    {
        var o = new SceneObject(Runtime, "human");
        o.Transform.Position = new Vector3(2, 3, 4);
        var s = o.AddComponent<BlobShadow>();
        s.FallbackOffset = 1f;
        s.Opacity = 0.5f;
        s.FadeHeight = 4f;
        Assert.True(s.TryGetDisc(out var centre, out var normal, out var radius, out var alpha));
        // With no ground to find, the disc lies FallbackOffset below the object: 3 - 1 = 2.
        Assert.Equal(new Vector3(2, 2, 4), centre);
        Assert.Equal(Vector3.UnitY, normal);
        // The height of 1 is a quarter of FadeHeight, so three quarters of the opacity remain: 0.5
        // * 0.75 = 0.375. The disc also shrinks.
        Assert.Equal(0.5f * 0.75f, alpha, 4);
        Assert.True(radius < s.Radius);
        // A height of 10 is past the FadeHeight of 4, so there is no disc to draw and the call
        // returns false.
        s.FallbackOffset = 10f;
        Assert.False(s.TryGetDisc(out _, out _, out _, out _)); // too high above its ground to show
    }
}
