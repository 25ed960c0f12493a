/*
 * Builds one fixed scene in code for tests to draw and inspect. The constructor creates the
 * runtime and hangs every object on it, using Box for the plain boxes, and keeps the objects that
 * tests may want in readonly fields. Wave and Probe then work from the runtime's callbacks: Wave
 * reshapes the water mesh that the constructor shares with the renderer, and Probe appends one
 * record per Update.
 */
using System.Numerics;
using Tidechase.Engine;

namespace Smoke.Tests;

/// <summary>A small lit scene built in code: ground, three coloured boxes, one of each primitive, glass, water, a shadow.</summary>
public sealed class SmokeScene
{
    public readonly Runtime Runtime;
    public readonly Camera Camera;
    public readonly SceneObject Target;      // the red box
    public readonly SceneObject Blue;
    public readonly Mesh WaterMesh;
    public readonly Probe Probe;

    public static readonly Color Red = new(0.9f, 0.15f, 0.12f);
    public static readonly Color BlueColor = new(0.15f, 0.35f, 0.95f);

    public SmokeScene(int seed = 1)
    {
        Runtime = new Runtime(seed);
        var rt = Runtime;

        var cam = new SceneObject(rt, "Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 7, -11);
        cam.Transform.LookAt(new Vector3(0, 1, 5));
        Camera = cam.AddComponent<Camera>();
        Camera.FieldOfView = 55;
        Camera.FarClip = 200;

        var sun = new SceneObject(rt, "Sun");
        sun.Transform.Forward = Vector3.Normalize(new Vector3(0.45f, -1f, 0.6f));
        var light = sun.AddComponent<Light>();
        light.FogStart = 30;
        light.FogEnd = 120;

        // The ground is 1 high and centred at -0.5, so its top lies at y = 0. A box stands on it
        // when centred at half its height, as Target does with height 2 at y = 1.
        Box("Ground", new(0, -0.5f, 20), new(30, 1, 70), new Color(0.55f, 0.8f, 0.45f));
        Target = Box("Target", new(0, 1, 2), new(2, 2, 2), Red);
        Blue = Box("Blue", new(-3.2f, 0.75f, 5), new(1.5f, 1.5f, 1.5f), BlueColor);
        Box("Yellow", new(3.2f, 0.75f, 5), new(1.5f, 1.5f, 1.5f), new Color(1f, 0.85f, 0.2f));

        // The primitives stand 1.5 apart from x = -4.5, and the same x drives their colour blend:
        // 0 at -4.5, 0.5 at 0 and 1 at 4.5.
        float x = -4.5f;
        foreach (var name in Primitives.Names)
        {
            var o = new SceneObject(rt, name);
            // The plane is lifted 0.02 because a flat surface at exactly the ground's height would
            // fight with it for the same depth.
            o.Transform.Position = new Vector3(x, name == "plane" ? 0.02f : name is "capsule" or "cylinder" ? 1f : 0.5f, 10);
            if (name is "capsule" or "cylinder") o.Transform.LocalScale = new Vector3(1, 1, 1);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = Primitives.Get(name);
            r.SharedMaterial = new Material(name, Color.Lerp(new Color(1f, 0.5f, 0.2f), new Color(0.6f, 0.3f, 1f), (x + 4.5f) / 9f));
            x += 1.5f;
        }

        var glass = Box("Glass", new(0, 1.5f, 14), new(6, 3, 0.3f), new Color(0.7f, 0.9f, 1f, 0.45f));
        // Box creates a new material on each call, so changing the kind here touches the glass
        // alone.
        glass.GetComponent<MeshRenderer>()!.SharedMaterial!.Kind = MaterialKind.Transparent;

        WaterMesh = new Mesh("water");
        var water = new SceneObject(rt, "Water");
        water.Transform.Position = new Vector3(0, 0.3f, 34);
        var wr = water.AddComponent<MeshRenderer>();
        wr.Mesh = WaterMesh;
        wr.SharedMaterial = new Material("water", new Color(0.15f, 0.55f, 0.85f, 0.8f), MaterialKind.Water);
        // Wave and the renderer must hold the same mesh, and Wave needs it before its Start runs,
        // which writes into it.
        water.AddComponent<Wave>().Mesh = WaterMesh;

        var human = new SceneObject(rt, "Human");
        human.Transform.Position = new Vector3(-1.8f, 0.5f, -0.5f);
        human.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        var hr = human.AddComponent<MeshRenderer>();
        hr.Mesh = Primitives.Get("capsule");
        hr.SharedMaterial = new Material("skin", new Color(1f, 0.75f, 0.55f));
        var shadow = human.AddComponent<BlobShadow>();
        // Equal to the human's height above the ground's top, 0.5.
        shadow.FallbackOffset = 0.5f;
        shadow.Radius = 0.6f;
        shadow.Opacity = 0.5f;

        var burst = new SceneObject(rt, "Burst");
        burst.Transform.Position = new Vector3(2, 2.5f, 2);
        burst.AddComponent<ParticleEffect>().Play();

        Probe = new SceneObject(rt, "Probe").AddComponent<Probe>();
    }

    /// <summary>
    /// The size is applied as a scale, so it is the real extent only as long as the box mesh
    /// measures one unit a side.
    /// </summary>
    private SceneObject Box(string name, Vector3 position, Vector3 size, Color color)
    {
        var o = new SceneObject(Runtime, name);
        o.Transform.Position = position;
        o.Transform.LocalScale = size;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Get("box");
        r.SharedMaterial = new Material(name, color);
        return o;
    }

    /// <summary>A strip of water rewritten in place every frame.</summary>
    public sealed class Wave : Behaviour
    {
        public Mesh Mesh = null!;
        private Vector3[] v = Array.Empty<Vector3>();
        private const int Steps = 512;

        protected override void Start()
        {
            // 513 rows of two vertices, left then right, make 1026.
            v = new Vector3[(Steps + 1) * 2];
            var tris = new List<int>();
            for (int i = 0; i < Steps; i++)
            {
                // Step i joins rows i and i + 1: step 1 uses vertices 2 to 5 and shares 2 and 3
                // with step 0.
                int a = i * 2;
                // Clockwise from above, so the surface faces up.
                tris.AddRange(new[] { a, a + 2, a + 1, a + 1, a + 2, a + 3 });
            }
            Fill();
            Mesh.Vertices = v;
            Mesh.Triangles = tris.ToArray();
            Mesh.RecalculateNormals();
        }

        protected override void Update()
        {
            // Only the contents of the array given to the mesh in Start change, so MarkChanged has
            // to report them, and the normals follow because the slopes have moved.
            Fill();
            Mesh.MarkChanged();
            Mesh.RecalculateNormals();
        }

        private void Fill()
        {
            float t = Time.TimeSinceStart;
            for (int i = 0; i <= Steps; i++)
            {
                // z runs from -20 at i = 0 through 0 at 256 to 20 at 512, relative to the water
                // object. The two sines travel in opposite directions, and y stays within 0.8 +
                // 0.3 = 1.1 of zero.
                float z = -20f + 40f * i / Steps;
                float y = 0.8f * MathF.Sin(z * 0.7f - t * 2f) + 0.3f * MathF.Sin(z * 1.9f + t);
                v[i * 2] = new Vector3(-15f, y, z);
                v[i * 2 + 1] = new Vector3(15f, y, z);
            }
        }
    }
}

/// <summary>Records what the game sees each frame.</summary>
public sealed class Probe : Behaviour
{
    public readonly List<(int Frame, Vector2 Mouse, int Width, int Height, float TimeScale)> Frames = new();

    protected override void Update() =>
        Frames.Add((Time.FrameCount, Input.MousePosition, Screen.Width, Screen.Height, Time.TimeScale));
}
