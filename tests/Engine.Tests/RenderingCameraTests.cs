/*
 * Checks how a camera maps world points to pixels and back, and which spheres it counts as
 * possibly in view. Each test builds a camera in the inherited runtime, projects points whose
 * place on the screen follows from the field of view, and compares x, y and the distance ahead of
 * the camera. The screen size is shared state of that runtime and feeds the expected pixels.
 */
using System.Numerics;
using Tidechase.Engine;

namespace Engine.Tests;

public class RenderingCameraTests : EngineWorld
{
    private const float Tol = 1e-3f;

    /// <summary>
    /// Yaw and field of view are in degrees; yaw 0 looks along +z and yaw 90 along +x.
    /// </summary>
    private Camera MakeCamera(Vector3 position, float yaw = 0, float fov = 60)
    {
        var o = new SceneObject(Runtime, "cam");
        o.Transform.SetPositionAndRotation(position, Mathf.Yaw(yaw));
        var c = o.AddComponent<Camera>();
        c.FieldOfView = fov;
        return c;
    }

    [Fact]
    public void Projects_with_x_right_y_up_and_the_origin_bottom_left()
    {
        Runtime.Screen.SetSize(540, 960);
        var cam = MakeCamera(Vector3.Zero);
        // The field of view is vertical, so half of 60 degrees gives the top edge: at distance 10
        // it lies 5.77 up. The side edge is that times the aspect of 0.5625, about 3.25.
        float t = MathF.Tan(30 * Mathf.Deg2Rad);
        float aspect = 540f / 960f;

        Near(new(270, 480, 10), cam.WorldToScreenPoint(new(0, 0, 10)), Tol);
        // Edges of the field of view land on the edges of the screen.
        Near(new(270, 960, 10), cam.WorldToScreenPoint(new(0, 10 * t, 10)), Tol);
        Near(new(270, 0, 10), cam.WorldToScreenPoint(new(0, -10 * t, 10)), Tol);
        Near(new(540, 480, 10), cam.WorldToScreenPoint(new(10 * t * aspect, 0, 10)), Tol);
        Near(new(0, 480, 10), cam.WorldToScreenPoint(new(-10 * t * aspect, 0, 10)), Tol);
        // Behind the camera: negative distance.
        Assert.True(cam.WorldToScreenPoint(new(0, 0, -5)).Z < 0);
    }

    [Fact]
    public void A_turned_camera_keeps_its_right_on_the_right()
    {
        // No size is set here, so the expected centre of 270, 480 relies on the runtime starting
        // with a 540 by 960 screen.
        var cam = MakeCamera(new(1, 2, 3), yaw: 90); // looks along +x, so its right is -z
        var ahead = cam.WorldToScreenPoint(new(11, 2, 3));
        Near(new(270, 480, 10), ahead, Tol);
        Assert.True(cam.WorldToScreenPoint(new(11, 2, 2)).X > 270);
        Assert.True(cam.WorldToScreenPoint(new(11, 3, 3)).Y > 480);
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 1f)]
    [InlineData(0.125f, 0f, 0.75f, 1f)]          // a centred column
    [InlineData(-0.109375f, 0f, 1.21875f, 1f)]   // wider than the screen
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f)]
    public void Viewport_maps_the_view_into_its_rectangle_and_rays_go_back_through_the_point(float x, float y, float w, float h)
    {
        Runtime.Screen.SetSize(540, 960);
        var cam = MakeCamera(new(0, 1, 0), yaw: 30, fov: 50);
        cam.Viewport = new Rect(x, y, w, h);
        var pr = cam.PixelRect;

        var centre = cam.Transform.Position + cam.Transform.Forward * 7;
        var s = cam.WorldToScreenPoint(centre);
        Near(new(pr.X + pr.Width / 2, pr.Y + pr.Height / 2, 7), s, Tol);

        foreach (var p in new[] { new Vector3(2, 3, 9), new Vector3(-1.5f, -0.5f, 4), new Vector3(3, 1, 20) })
        {
            var sp = cam.WorldToScreenPoint(p);
            var ray = cam.ScreenPointToRay(new Vector2(sp.X, sp.Y));
            // The ray passes through the point and starts on the near plane.
            var toP = p - ray.Origin;
            // Taking away the part of toP along the ray leaves the sideways miss, which holds only
            // if Direction has unit length.
            var off = toP - ray.Direction * Vector3.Dot(toP, ray.Direction);
            Assert.True(off.Length() < 1e-3f, $"ray misses {p} by {off.Length()}");
            // The conjugate undoes the camera's rotation, so Z is the depth along its view and not
            // the longer slanted distance to the origin.
            var originLocal = Vector3.Transform(ray.Origin - cam.Transform.Position, Quaternion.Conjugate(cam.Transform.Rotation));
            Assert.Equal(cam.NearClip, originLocal.Z, 3);
            Near(p, cam.ScreenToWorldPoint(sp), Tol);
        }
    }

    [Fact]
    public void Projection_follows_the_screen_size()
    {
        var cam = MakeCamera(Vector3.Zero);
        // The size changes after the camera is made, so a projection kept from creation would miss
        // the new centre of 197, 350.
        Runtime.Screen.SetSize(394, 700);
        Near(new(197, 350, 5), cam.WorldToScreenPoint(new(0, 0, 5)), Tol);
        // A point on the plane of the camera stays finite.
        var side = cam.WorldToScreenPoint(new(1, 0, 0));
        Assert.True(float.IsFinite(side.X) && float.IsFinite(side.Y));
    }

    [Fact]
    public void Frustum_test_rejects_only_spheres_wholly_outside()
    {
        Runtime.Screen.SetSize(540, 960);
        var cam = MakeCamera(Vector3.Zero);
        cam.FarClip = 100;
        // Unlike in the first test, t includes the aspect: the right edge at distance 10 is at x =
        // 3.25.
        float t = MathF.Tan(30 * Mathf.Deg2Rad) * 540f / 960f;
        Assert.True(cam.MayBeVisible(new(0, 0, 10), 0.5f));
        Assert.False(cam.MayBeVisible(new(0, 0, -10), 0.5f));
        Assert.True(cam.MayBeVisible(new(0, 0, -0.2f), 0.6f));   // straddles the near plane
        Assert.False(cam.MayBeVisible(new(0, 0, 101), 0.5f));
        Assert.True(cam.MayBeVisible(new(0, 0, 100.4f), 0.5f));
        // Just beyond the right edge, and just touching it.
        Assert.False(cam.MayBeVisible(new(10 * t + 1.2f, 0, 10), 1f));
        // The side plane slants, so 0.8 along x is about 0.76 from it, less than the radius of 1;
        // the 1.2 above is about 1.14, just clear.
        Assert.True(cam.MayBeVisible(new(10 * t + 0.8f, 0, 10), 1f));
    }
}
