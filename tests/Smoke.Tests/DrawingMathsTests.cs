/*
 * Checks the renderer's maths on computed numbers instead of drawn pixels. Two tests send world
 * points through ToPixels, which applies the renderer's view and projection by hand, and look at
 * the position or the winding that results. The third recomputes the water crest values by brute
 * force and compares them with what MeshCache returns.
 */
using System.Numerics;
using Tidechase.Engine;
using Tidechase.Engine.Raylib;

namespace Smoke.Tests;

/// <summary>The mirrored OpenGL view agrees with the engine's own projection, and keeps front faces clockwise.</summary>
public class DrawingMathsTests
{
    private static Vector3 ToPixels(Camera cam, Vector3 world, out float w)
    {
        var r = cam.PixelRect;
        var view = SceneRenderer.GlView(cam);
        var proj = SceneRenderer.Perspective(MathF.Tan(cam.FieldOfView * 0.5f * Mathf.Deg2Rad), r.Width / r.Height, cam.NearClip, cam.FarClip);
        var clip = Vector4.Transform(new Vector4(world, 1), view * proj);
        w = clip.W;
        // Maps -1..1 after the divide by w onto the camera's rectangle, so -1 gives r.X, 0 the
        // middle and 1 the far edge; y grows upwards and z stays undivided into pixels.
        return new Vector3(r.X + (clip.X / clip.W + 1) / 2 * r.Width, r.Y + (clip.Y / clip.W + 1) / 2 * r.Height, clip.Z / clip.W);
    }

    [Fact]
    public void The_drawn_picture_puts_points_where_the_camera_says()
    {
        var rt = new Runtime();
        rt.Screen.SetSize(394, 700);
        var o = new SceneObject(rt, "cam");
        o.Transform.Position = new Vector3(3, 5, -8);
        o.Transform.LookAt(new Vector3(0, 1, 6));
        var cam = o.AddComponent<Camera>();
        // Starts left of the screen and is wider than it, so an ignored rectangle offset or an
        // aspect taken from the screen would show up.
        cam.Viewport = new Rect(-0.1f, 0, 1.2f, 1);
        foreach (var p in new[] { new Vector3(0, 0, 0), new Vector3(4, 2, 10), new Vector3(-3, 0.5f, 20) })
        {
            var engine = cam.WorldToScreenPoint(p);
            var gl = ToPixels(cam, p, out float w);
            Assert.True(Math.Abs(engine.X - gl.X) < 0.01f && Math.Abs(engine.Y - gl.Y) < 0.01f, $"{p}: {engine} vs {gl}");
            Assert.Equal(engine.Z, w, 3); // the clip w is the distance in front
            // OpenGL's depth range between the near and far planes is -1 to 1, not 0 to 1.
            Assert.InRange(gl.Z, -1f, 1f);
        }
    }

    [Fact]
    public void A_face_towards_the_camera_is_clockwise_on_screen()
    {
        var rt = new Runtime();
        var cam = new SceneObject(rt, "cam").AddComponent<Camera>();
        // The front of a box's -z face, as the box primitive winds it, seen from a camera at the origin looking +z.
        var box = Primitives.Get("box")!;
        int t = 0; // the first triangle is on the -z face
        var model = Matrix4x4.CreateTranslation(0, 0, 5);
        var a = ToPixels(cam, Vector3.Transform(box.Vertices[box.Triangles[t]], model), out _);
        var b = ToPixels(cam, Vector3.Transform(box.Vertices[box.Triangles[t + 1]], model), out _);
        var c = ToPixels(cam, Vector3.Transform(box.Vertices[box.Triangles[t + 2]], model), out _);
        // Twice the signed area, with y up: (0,0), (0,1), (1,0) turns clockwise and gives 0 - 1 =
        // -1.
        float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        Assert.True(area < 0, "front faces must be clockwise, the side the 3-D pass keeps");
    }

    [Fact]
    public void Water_crests_light_the_tops_of_swells_and_not_calm_water()
    {
        var rng = new Random(5);
        var v = new Vector3[700];
        // A wave lasts about 63 samples, so a full window of 65 spans trough and crest; the fixed
        // seed keeps the noise repeatable.
        for (int i = 0; i < v.Length; i++) v[i] = new Vector3(0, 2f * MathF.Sin(i * 0.1f) + (float)rng.NextDouble() * 0.3f, i);
        var crest = Array.Empty<Vector2>();
        MeshCache.ComputeCrest(v, ref crest);
        for (int i = 0; i < v.Length; i++)
        {
            // Against the plain definition: height within the lowest and highest of the 32 neighbours either side.
            float lo = float.MaxValue, hi = float.MinValue;
            for (int j = Math.Max(0, i - 32); j <= Math.Min(v.Length - 1, i + 32); j++) { lo = MathF.Min(lo, v[j].Y); hi = MathF.Max(hi, v[j].Y); }
            float k = (v[i].Y - lo) / (hi - lo);
            // With k = 0.5 and a range of 0.3 this expects 0.125 * 0.5 = 0.0625; ranges from 0.6
            // up are not dimmed.
            Assert.Equal(k * k * k * Math.Clamp((hi - lo) / 0.6f, 0, 1), crest[i].X, 4);
        }
        // One whole wave away from both ends, so the highest point is a true crest with k = 1.
        int top = Array.IndexOf(v, v.Skip(100).Take(63).MaxBy(p => p.Y));
        Assert.True(crest[top].X > 0.99f);

        var calm = Enumerable.Range(0, 50).Select(i => new Vector3(0, 0.01f * (i % 2), i)).ToArray();
        MeshCache.ComputeCrest(calm, ref crest);
        // The range is 0.01, so even a top reaches only 0.01 / 0.6, about 0.017. The array is
        // reused, so swell values left in it would fail here.
        Assert.All(crest, c => Assert.True(c.X < 0.02f));
    }
}
