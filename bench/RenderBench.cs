/*
 * Measures what it costs to update and draw a level-sized scene. RenderMeshBench times the strip's
 * vertex work and one camera projection under BenchmarkDotNet, while RenderHarness.Run builds the
 * scene afresh for each of its runs: through the window host with and without vsync, headless, and
 * in a bare raylib loop whose mean frame time divides the engine's. Fixed seeds lay the boxes out
 * alike in each build, so the runs can be compared. The windowed runs time from the end of one
 * frame to the end of the next, leave out the warm-up frames and hand their samples to Summarise.
 */
using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Tidechase.Engine;
using Tidechase.Engine.Raylib;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using Mesh = Tidechase.Engine.Mesh;
using Transform = Tidechase.Engine.Transform;

namespace Tidechase.Bench;

/// <summary>The per-frame mesh work of the water: normals and the crest measure of a 1,025-vertex strip.</summary>
[MemoryDiagnoser]
public class RenderMeshBench
{
    private Mesh strip = null!;
    /// <summary>
    /// Passed by ref, so ComputeCrest may put another array here; it starts empty, while
    /// MeasureBare hands over one already sized to its strip.
    /// </summary>
    private Vector2[] crest = Array.Empty<Vector2>();
    private Camera camera = null!;
    private float t;

    /// <summary>
    /// BenchmarkDotNet runs this before each benchmark method, so StripCrest reads the strip as
    /// BuildStrip leaves it at time 20: about the first 328 vertices in the wave, the rest flat.
    /// </summary>
    [GlobalSetup]
    public void Setup()
    {
        strip = RenderScene.BuildStrip(1025);
        var rt = new Runtime();
        camera = new SceneObject(rt, "cam").AddComponent<Camera>();
    }

    /// <summary>
    /// The time carries over from call to call, so the wave front travels along the strip during
    /// the run: at t = 10 the phase is 16 at vertex 0 and falls to 0 at vertex 164. The normals
    /// come second because they depend on the positions just written.
    /// </summary>
    [Benchmark]
    public void StripWaveAndNormals()
    {
        RenderScene.SolveStrip(strip, t += 1 / 60f);
        strip.RecalculateNormals();
    }

    [Benchmark]
    public void StripCrest() => MeshCache.ComputeCrest(strip.Vertices, ref crest);

    /// <summary>
    /// Returning the vector lets BenchmarkDotNet consume it, which keeps the JIT from dropping the
    /// call as dead code.
    /// </summary>
    [Benchmark]
    public Vector3 WorldToScreenPoint() => camera.WorldToScreenPoint(new Vector3(1, 2, 10));
}

/// <summary>A level-sized scene: 300 boxes, 8 jointed humans running, a 1,025-vertex water strip rewritten every frame.</summary>
internal static class RenderScene
{
    public const int Boxes = 300, Figures = 8, StripVertices = 1025;
    /// <summary>
    /// MeasureBare also sends this to its shaders as viewPos, once before its loop, so the camera
    /// has to stay where Build puts it.
    /// </summary>
    public static readonly Vector3 CameraPosition = new(0, 9, -14);
    public static readonly Vector3 CameraTarget = new(0, 1, 8);
    public static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(0.45f, -1f, 0.6f));
    /// <summary>
    /// The strip's local x and z run from -0.5 to 0.5, so in the world it covers x -20 to 20 and z
    /// -25 to 175.
    /// </summary>
    public static readonly Vector3 StripPosition = new(0, -3, 75), StripScale = new(40, 1, 200);

    public static readonly Engine.Color[] Palette =
    {
        new(0.85f, 0.35f, 0.3f), new(0.95f, 0.8f, 0.35f), new(0.45f, 0.7f, 0.95f),
        new(0.6f, 0.85f, 0.45f), new(0.9f, 0.9f, 0.88f), new(0.65f, 0.5f, 0.8f),
    };

    /// <summary>
    /// Builds the scene without opening a window, so the same scene serves the windowed runs and
    /// the headless one. Each call returns a new runtime with its own strip mesh, and no wave or
    /// animation state passes from one run to the next.
    /// </summary>
    public static Runtime Build()
    {
        var rt = new Runtime(seed: 7);
        var cam = new SceneObject(rt, "Camera") { Tag = "MainCamera" };
        cam.Transform.Position = CameraPosition;
        // Comes after the position is set, because the direction is worked out from where the
        // camera stands.
        cam.Transform.LookAt(CameraTarget);
        var c = cam.AddComponent<Camera>();
        c.FieldOfView = 55;
        c.FarClip = 250;
        var sun = new SceneObject(rt, "Sun");
        sun.Transform.Forward = LightDirection;
        var light = sun.AddComponent<Light>();
        light.FogStart = 60;
        light.FogEnd = 200;

        var materials = Palette.Select((col, i) => new Engine.Material($"m{i}", col)).ToArray();
        var box = Primitives.Get("box")!;
        var rng = new Random(3);
        for (int i = 0; i < Boxes; i++)
        {
            var o = new SceneObject(rt, $"Box {i}");
            // Six random numbers are drawn per box, in a fixed order: three for the size, two for
            // the position, one for the yaw. Adding, removing or reordering a draw changes the
            // layout of the boxes after it, and figures taken before and after no longer describe
            // the same scene.
            var size = new Vector3(1 + (float)rng.NextDouble() * 3, 0.5f + (float)rng.NextDouble() * 4, 1 + (float)rng.NextDouble() * 3);
            // Half the height as y rests a box centred on its origin on y = 0, which is also the
            // top of the ground slab (centre -0.5, height 1).
            o.Transform.Position = new Vector3(-14 + (float)rng.NextDouble() * 28, size.Y / 2, 4 + (float)rng.NextDouble() * 170);
            o.Transform.Rotation = Mathf.Yaw((float)rng.NextDouble() * 90);
            o.Transform.LocalScale = size;
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = box;
            // The six palette materials take turns, 50 boxes each, and the boxes and the ground
            // share one mesh, so MeasureBare uploads it only once.
            r.SharedMaterial = materials[i % materials.Length];
        }
        var ground = new SceneObject(rt, "Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 90);
        ground.Transform.LocalScale = new Vector3(40, 1, 200);
        var gr = ground.AddComponent<MeshRenderer>();
        gr.Mesh = box;
        gr.SharedMaterial = new Engine.Material("ground", new Engine.Color(0.55f, 0.78f, 0.45f));

        for (int i = 0; i < Figures; i++)
        {
            var human = HumanFigureBuilder.Build(rt, name: $"Human {i}");
            human.GetComponent<AnimationController>()!.SetBool("IsRun", true);
            human.AddComponent<Runner>().Index = i;
        }

        var water = new SceneObject(rt, "Water");
        water.Transform.Position = StripPosition;
        water.Transform.LocalScale = StripScale;
        var wr = water.AddComponent<MeshRenderer>();
        // The water needs a mesh of its own, since StripWave overwrites its vertices in place each
        // frame. It is assigned before StripWave is added, whose Start reads it from the renderer.
        wr.Mesh = BuildStrip(StripVertices);
        wr.SharedMaterial = new Engine.Material("water", new Engine.Color(0.2f, 0.55f, 0.85f, 0.8f), MaterialKind.Water);
        water.AddComponent<StripWave>();
        return rt;
    }

    /// <summary>A zigzag strip across x, along z, as the level water builds it.</summary>
    public static Mesh BuildStrip(int n)
    {
        var v = new Vector3[n];
        var tris = new List<int>();
        for (int t = 0; t < n - 2; t++)
        {
            // Every second triangle swaps its last two corners, because the zigzag would otherwise
            // flip the winding each step: t = 0 gives 0, 1, 2 and t = 1 gives 1, 3, 2, both facing
            // the same way.
            if (t % 2 == 0) tris.AddRange(new[] { t, t + 1, t + 2 });
            else tris.AddRange(new[] { t, t + 2, t + 1 });
        }
        var m = new Mesh("strip") { Vertices = v, Triangles = tris.ToArray() };
        SolveStrip(m, 20f);
        m.RecalculateNormals();
        return m;
    }

    /// <summary>The travelling wave, rewritten in place.</summary>
    public static void SolveStrip(Mesh m, float time)
    {
        var v = m.Vertices;
        int n = v.Length, fineness = n - 1;
        for (int j = 0; j < n; j++)
        {
            // The phase drops by about 100 along the strip and grows by 1.6 a second, so the
            // front, where it is 0, moves towards higher indices. At time 20 vertex 0 has phase 32
            // and the front is at vertex 328; the whole strip is in the wave after about 62.5 s.
            float phase = 1.6f * time - 100f * j / n;
            // Both branches give 0 at phase 0, so the surface has no step at the front. At phase
            // 32, y = 16 + (8/33 + 0.5) * sin 32, about 16.41, stored as 3.28 after the 0.2
            // factor.
            float y = phase >= 0 ? phase / 2 + (8f / (phase + 1) + 0.5f) * MathF.Sin(phase) : 0f;
            // Even vertices lie on one edge and odd ones on the other, as BuildStrip's triangles
            // expect. The strip needs at least two vertices, or z becomes 0/0.
            v[j] = new Vector3(j % 2 == 0 ? 0.5f : -0.5f, y * 0.2f, (float)j / fineness - 0.5f);
        }
        // The array was edited in place, which no property setter sees, so the mesh has to be
        // told.
        m.MarkChanged();
    }

    /// <summary>Runs a human round a small loop in front of the camera.</summary>
    private sealed class Runner : Behaviour
    {
        public int Index;
        protected override void Update()
        {
            float t = Time.TimeSinceStart * 0.8f + Index;
            // Each figure circles its own centre, 2 units from the next, with a radius of 1.5;
            // Index also shifts the angle, so they do not move in step. One lap takes 2π / 0.8,
            // about 7.9 s.
            Transform.Position = new Vector3(-7 + Index * 2f + MathF.Sin(t) * 1.5f, 0, 6 + MathF.Cos(t) * 1.5f);
            // The extra 90 degrees turns the figure along its path: at t = 0 it is at the far side
            // of the circle, moving towards +x.
            Transform.Rotation = Mathf.Yaw(t * Mathf.Rad2Deg + 90);
        }
    }

    private sealed class StripWave : Behaviour
    {
        private Mesh mesh = null!;
        protected override void Start() => mesh = GetComponent<MeshRenderer>()!.Mesh!;
        protected override void Update()
        {
            // Starts from the 20 that BuildStrip used, so the first update carries on from the
            // built shape without a jump.
            SolveStrip(mesh, 20f + Time.TimeSinceStart);
            mesh.RecalculateNormals();
        }
    }
}

/// <summary>
/// Frame-time harness for the window host: the level-sized scene at 540 × 960, with vsync, unthrottled, and drawn
/// by a bare raylib loop with the same meshes and shader as the reference. Run under a display, e.g.
/// <c>xvfb-run -a dotnet run -c Release --project bench -- render</c>.
/// </summary>
public static class RenderHarness
{
    public static int Run(string[] args)
    {
        int frames = 600, warmup = 120;
        string? shot = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // A missing, non-numeric or non-positive count fails the guard and falls through
                // to default, so "--frames 0" is reported as an unknown argument and ends the run
                // with code 2.
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], out var f) && f > 0: frames = f; i++; break;
                case "--shot" when i + 1 < args.Length: shot = args[++i]; break;
                default:
                    Console.Error.WriteLine($"render: unknown argument '{args[i]}' (use --frames N, --shot FILE)");
                    return 2;
            }
        }
        if (!WindowHost.DisplayAvailable(out var why)) { Console.Error.WriteLine($"render: {why}"); return 2; }

        Console.WriteLine($"Scene: {RenderScene.Boxes} boxes + ground, {RenderScene.Figures} running humans ({HumanFigureBuilder.Parts.Length} parts each), a {RenderScene.StripVertices}-vertex water strip rewritten every frame; 540 x 960.");
        // The vsync run keeps its own frame counts and saves no picture; --frames and --shot act
        // on the runs after it.
        var vsync = MeasureEngine(vsync: true, frames: 240, warmup: 60, shot: null);
        Console.WriteLine($"engine, vsync + 60 fps cap : {vsync.Fps,7:0.0} fps");
        var free = MeasureEngine(vsync: false, frames, warmup, shot);
        Console.WriteLine($"engine, unthrottled         : {free.MeanMs,7:0.00} ms mean, {free.P50Ms:0.00} ms median, {free.P95Ms:0.00} ms p95 ({free.Fps:0} fps)");
        Console.WriteLine($"engine, allocated per frame : {free.BytesPerFrame,7:0.0} bytes ({free.Bytes} bytes over {free.Frames} frames after {warmup} warm-up frames)");
        Console.WriteLine($"engine, draw calls / culled : {free.Stats.DrawCalls} / {free.Stats.Culled}, {free.Stats.Shadows} shadows");
        // Stepping the scene without drawing shows how much of the engine's allocation per frame
        // comes from the updates.
        var headless = RenderScene.Build();
        for (int i = 0; i < warmup; i++) headless.Frame(1 / 60.0);
        long h0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) headless.Frame(1 / 60.0);
        Console.WriteLine($"same scene headless         : {(double)(GC.GetAllocatedBytesForCurrentThread() - h0) / frames,7:0.0} bytes per frame (update only, no drawing)");
        var bare = MeasureBare(frames, warmup);
        Console.WriteLine($"bare raylib loop            : {bare.MeanMs,7:0.00} ms mean, {bare.P50Ms:0.00} ms median, {bare.P95Ms:0.00} ms p95 ({bare.Fps:0} fps), {bare.Stats.DrawCalls} draw calls");
        Console.WriteLine($"engine / bare               : {free.MeanMs / bare.MeanMs,7:0.00} x");
        return 0;
    }

    private sealed class Result
    {
        public double MeanMs, P50Ms, P95Ms, Fps, BytesPerFrame;
        public long Bytes;
        public int Frames;
        public RenderStats Stats;
    }

    /// <summary>
    /// Needs at least one sample, as Average throws on an empty list. With 600 samples the median
    /// is sorted[300], the upper of the middle two, and p95 is sorted[570]; the index stays in
    /// range because it is cut down from 0.95 times the count.
    /// </summary>
    private static Result Summarise(List<double> ms, long bytes, RenderStats stats)
    {
        var sorted = ms.OrderBy(x => x).ToArray();
        double mean = ms.Average();
        return new Result
        {
            MeanMs = mean, P50Ms = sorted[sorted.Length / 2], P95Ms = sorted[(int)(sorted.Length * 0.95)],
            Fps = 1000 / mean, BytesPerFrame = (double)bytes / ms.Count, Stats = stats, Bytes = bytes, Frames = ms.Count,
        };
    }

    private static Result MeasureEngine(bool vsync, int frames, int warmup, string? shot)
    {
        var rt = RenderScene.Build();
        // Sized up front, so adding samples does not grow the list and count towards the measured
        // bytes.
        var ms = new List<double>(frames);
        long t0 = 0, bytes0 = 0, bytes = 0;
        RenderStats stats = default;
        var code = WindowHost.Run(rt, new WindowOptions
        {
            Frames = warmup + frames, VSync = vsync, TargetFps = vsync ? 60 : 0, ScreenshotPath = shot,
            AfterFrame = c =>
            {
                long now = Stopwatch.GetTimestamp();
                // The byte count starts at the end of the last warm-up frame, and t0 is set there
                // too, so the first sample is the whole of frame warmup + 1. With 120 and 600,
                // frames 121 to 720 are measured.
                if (c.Frame == warmup) bytes0 = GC.GetAllocatedBytesForCurrentThread();
                if (c.Frame > warmup) ms.Add(Stopwatch.GetElapsedTime(t0, now).TotalMilliseconds);
                if (c.Frame == warmup + frames) { bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0; stats = c.Stats; }
                t0 = now;
            },
        });
        if (code != WindowEnd.Closed) throw new InvalidOperationException($"window run failed ({code})");
        return Summarise(ms, bytes, stats);
    }

    /// <summary>
    /// The reference: the same runtime (so the same animation and water work), its renderers drawn straight with
    /// raylib, in list order, with the same meshes and shaders: no culling, no sorting, no render world.
    /// </summary>
    private static unsafe Result MeasureBare(int frames, int warmup)
    {
        var rt = RenderScene.Build();
        rt.Screen.SetSize(540, 960);
        var renderers = rt.FindObjectsOfType<MeshRenderer>();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        RL.InitWindow(540, 960, "bare");
        RL.SetTargetFPS(0);
        var lit = RL.LoadShaderFromMemory(Shaders.LitVertex, Shaders.ShadedFragment);
        var water = RL.LoadShaderFromMemory(Shaders.WaterVertex, Shaders.WaterFragment);
        var litMat = RL.LoadMaterialDefault(); litMat.Shader = lit;
        var waterMat = RL.LoadMaterialDefault(); waterMat.Shader = water;
        foreach (var s in new[] { lit, water })
        {
            // One list serves both shaders: a uniform that a shader lacks has location -1, and
            // setting that does nothing.
            RL.SetShaderValue(s, RL.GetShaderLocation(s, "lightDir"), RenderScene.LightDirection, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(s, RL.GetShaderLocation(s, "lightColor"), new Vector3(0.6f, 0.58f, 0.54f), ShaderUniformDataType.Vec3);
            RL.SetShaderValue(s, RL.GetShaderLocation(s, "ambientColor"), new Vector3(0.5f, 0.54f, 0.62f), ShaderUniformDataType.Vec3);
            RL.SetShaderValue(s, RL.GetShaderLocation(s, "fogColor"), new Vector3(0.7f, 0.85f, 0.95f), ShaderUniformDataType.Vec3);
            // Repeats the fog distances Build gives the sun's Light, which this loop does not
            // read, so the two have to be changed together.
            RL.SetShaderValue(s, RL.GetShaderLocation(s, "fogRange"), new Vector2(60, 200), ShaderUniformDataType.Vec2);
            RL.SetShaderValue(s, RL.GetShaderLocation(s, "viewPos"), RenderScene.CameraPosition, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(s, RL.GetShaderLocation(s, "useVertexColor"), 0f, ShaderUniformDataType.Float);
        }

        var gpu = new Dictionary<Mesh, (Raylib_cs.Mesh Mesh, nint Indices)>();
        var draws = new (MeshRenderer Renderer, Raylib_cs.Mesh Mesh, RlColor Color, bool Water)[renderers.Count];
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            bool isWater = r.SharedMaterial!.Kind == MaterialKind.Water;
            // Meshes are keyed by object, so renderers that share one also share its buffers. Only
            // the water's buffers are made dynamic, as they are rewritten each frame.
            if (!gpu.TryGetValue(r.Mesh!, out var g)) gpu[r.Mesh!] = g = Upload(r.Mesh!, dynamic: isWater);
            draws[i] = (r, g.Mesh, ToRl(r.SharedMaterial.Color), isWater);
        }
        var strip = renderers.First(r => r.SharedMaterial!.Kind == MaterialKind.Water).Mesh!;
        var stripGpu = gpu[strip].Mesh;
        var crest = new Vector2[strip.Vertices.Length];

        var cam = rt.Rendering.MainCamera!;
        // View and projection are worked out once, as nothing in the scene moves the camera; the
        // aspect stays 540 / 960 even if the window is resized.
        var view = SceneRenderer.GlView(cam);
        var proj = SceneRenderer.Perspective(MathF.Tan(cam.FieldOfView * 0.5f * Mathf.Deg2Rad), 540f / 960f, cam.NearClip, cam.FarClip);

        var ms = new List<double>(frames);
        long bytes0 = 0, t0 = Stopwatch.GetTimestamp();
        for (int frame = 1; frame <= warmup + frames && !RL.WindowShouldClose(); frame++)
        {
            rt.Update(RL.GetFrameTime());
            MeshCache.ComputeCrest(strip.Vertices, ref crest);
            // raylib's buffer slots are 0 for positions, 1 for texture coordinates and 2 for
            // normals; the crest travels in slot 1. Sizes are in bytes, 12 per Vector3 and 8 per
            // Vector2, so normals and crest must be as long as the vertices.
            fixed (Vector3* p = strip.Vertices) RL.UpdateMeshBuffer(stripGpu, 0, p, strip.Vertices.Length * 12, 0);
            fixed (Vector3* p = strip.Normals) RL.UpdateMeshBuffer(stripGpu, 2, p, strip.Vertices.Length * 12, 0);
            fixed (Vector2* p = crest) RL.UpdateMeshBuffer(stripGpu, 1, p, strip.Vertices.Length * 8, 0);

            RL.BeginDrawing();
            RL.ClearBackground(new RlColor(140, 204, 242, 255));
            // Flushes what raylib has batched before the matrices change, or it would be drawn
            // with the new ones.
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
            Rlgl.EnableDepthTest();
            // In rlgl 0 culls front faces and 1 back faces; the default is put back after the
            // meshes.
            Rlgl.SetCullFace(0);
            foreach (var d in draws)
            {
                var m = d.Water ? waterMat : litMat;
                // The material struct is copied but Maps is a pointer, so this writes to memory
                // shared by the draws using that material and has to be set before each one.
                m.Maps[0].Color = d.Color;
                RL.DrawMesh(d.Mesh, m, Matrix4x4.Transpose(d.Renderer.Transform.LocalToWorldMatrix));
            }
            Rlgl.SetCullFace(1);
            Rlgl.DisableDepthTest();
            Rlgl.DrawRenderBatchActive();
            RL.EndDrawing();
            rt.EndFrame();

            long now = Stopwatch.GetTimestamp();
            if (frame == warmup) bytes0 = GC.GetAllocatedBytesForCurrentThread();
            if (frame > warmup) ms.Add(Stopwatch.GetElapsedTime(t0, now).TotalMilliseconds);
            t0 = now;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        foreach (var (m, indices) in gpu.Values)
        {
            var g = m;
            // The index block is freed by hand below, so it is hidden from UnloadMesh, which would
            // free it as well.
            g.Indices = null;
            RL.UnloadMesh(g);
            RL.MemFree((void*)indices);
        }
        // UnloadMaterial releases the material's custom shader too, and needs the window's GL
        // context, so it comes before CloseWindow.
        RL.UnloadMaterial(litMat);
        RL.UnloadMaterial(waterMat);
        RL.CloseWindow();
        return Summarise(ms, bytes, new RenderStats { DrawCalls = draws.Length });
    }

    private static RlColor ToRl(Engine.Color c) => new(MeshCache.ToByte(c.R), MeshCache.ToByte(c.G), MeshCache.ToByte(c.B), MeshCache.ToByte(c.A));

    /// <summary>
    /// Copies a mesh into GPU buffers. Indices are cut to 16 bits, so a mesh may have at most
    /// 65,536 vertices. The index block comes from raylib's allocator and outlives the call,
    /// because DrawMesh checks that pointer to choose an indexed draw; the caller must free it.
    /// </summary>
    private static unsafe (Raylib_cs.Mesh Mesh, nint Indices) Upload(Mesh m, bool dynamic)
    {
        var tris = m.Triangles;
        var indices = (ushort*)RL.MemAlloc((uint)(tris.Length * 2));
        for (int i = 0; i < tris.Length; i++) indices[i] = (ushort)tris[i];
        // UploadMesh reads one pair per vertex, so a mesh without matching coordinates gets zeros;
        // the water needs this buffer for its crest.
        var uv = m.Uv.Length == m.Vertices.Length ? m.Uv : new Vector2[m.Vertices.Length];
        var g = new Raylib_cs.Mesh { VertexCount = m.Vertices.Length, TriangleCount = tris.Length / 3 };
        fixed (Vector3* p = m.Vertices)
        fixed (Vector3* n = m.Normals)
        fixed (Vector2* u = uv)
        {
            g.Vertices = (float*)p; g.Normals = (float*)n; g.TexCoords = (float*)u; g.Indices = indices;
            RL.UploadMesh(ref g, dynamic);
        }
        // These pointed into managed arrays that are pinned only inside the fixed block; left set,
        // they would dangle and UnloadMesh would try to free them.
        g.Vertices = null; g.Normals = null; g.TexCoords = null;
        return (g, (nint)indices);
    }
}
