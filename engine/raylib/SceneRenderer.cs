/*
 * Draws each camera in three stages that share one projection: opaque meshes sorted near to far,
 * blended ones sorted far to near, and soft discs for shadows and particles. Draw picks the
 * cameras of a pass, and DrawCamera clears the viewport, uploads the light and fog, culls every
 * renderer by its bounding sphere and fills two sorted lists. Meshes go through rlgl directly,
 * with the bound program tracked in a field, while sky, shadows and particles use raylib's batch,
 * so the code must flush or unbind whenever it changes from one to the other. The pass under the
 * UI has to run first in a frame, since it resets the counts and lets the cache free released
 * meshes.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tidechase.Engine.Raylib;

/// <summary>Counts of the last drawn frame.</summary>
public struct RenderStats
{
    /// <summary>
    /// Counts add up over all cameras of both passes, so a mesh seen by two cameras counts twice.
    /// Transparent includes water and is also part of DrawCalls; shadows and particles are counted
    /// per quad and are not part of DrawCalls.
    /// </summary>
    public int Cameras, DrawCalls, Culled, Transparent, Particles, Shadows;
}

/// <summary>
/// Draws a runtime's cameras into the current render target: sky, opaque meshes, blob shadows, transparent meshes
/// and water back to front, then particles. The engine is left-handed (a camera looking along +z sees +x on its
/// right); OpenGL is right-handed, so the view matrix mirrors z and the culled face is swapped to match. Nothing
/// here allocates per frame once the scratch lists have grown to the scene's size.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>
    /// The values rlgl's SetCullFace takes.
    /// </summary>
    private const int CullFront = 0, CullBack = 1;

    private struct MeshShader
    {
        public Shader Shader;
        /// <summary>
        /// Uniform locations, looked up once at load. A name the shader lacks gives -1, which
        /// OpenGL ignores when set, so one struct and one upload path serve shaders with different
        /// uniforms.
        /// </summary>
        public int LightDir, LightColor, Ambient, FogColor, FogRange, ViewPos, UseVertexColor;
        public int Mvp, Model, Normal, Color;
    }

    /// <summary>
    /// A visible mesh waiting for its turn. The model matrix computed for culling is kept so that
    /// drawing need not fetch it again.
    /// </summary>
    private struct Deferred
    {
        public MeshRenderer Renderer;
        public MeshCache.Entry Entry;
        public Matrix4x4 Model;
    }

    private readonly MeshShader lit, unlit, grey, water, seeThrough;
    private readonly int waterDepth, waterDepthParams, waterSkyTop, waterSkyHorizon;
    private readonly Runtime runtime;
    private readonly DepthCopy depthCopy = new();
    /// <summary>
    /// True only while the current camera has visible water and the depth copy succeeded; DrawMesh
    /// reads it to decide whether to bind the copy.
    /// </summary>
    private bool depthCopied;
    /// <summary>
    /// For the water shader: near, far, 1 or 0 for whether a depth copy exists, and the wrapped
    /// time. DrawCamera fills it in two steps, the third value only after the opaque pass.
    /// </summary>
    private Vector4 depthParams;
    private readonly Shader sky, spot;
    private readonly int skyRight, skyUp, skyForward, skyTan, skyTop, skyHorizon, spotSoftness;
    private readonly MeshCache cache;
    private readonly RenderWorld world;
    /// <summary>Draws of one pass, sorted by a key; grows to the scene's size once, then allocates nothing.</summary>
    private sealed class DrawList
    {
        /// <summary>
        /// Items stay in the order they were added; only keys and order are sorted, so the large
        /// structs are never moved by the sort. Read them through the indices Sorted returns.
        /// </summary>
        public Deferred[] Items = new Deferred[64];
        private float[] keys = new float[64];
        private int[] order = new int[64];
        public int Count;

        public void Add(in Deferred d, float key)
        {
            // The three arrays grow together, 64 to 128 and so on. Only the length of Items is
            // tested, so they must keep equal lengths.
            if (Count == Items.Length)
            {
                Array.Resize(ref Items, Count * 2);
                Array.Resize(ref keys, Count * 2);
                Array.Resize(ref order, Count * 2);
            }
            Items[Count] = d;
            keys[Count] = key;
            order[Count] = Count;
            Count++;
        }

        /// <summary>Sorts by ascending key; returns the draw order.</summary>
        public ReadOnlySpan<int> Sorted()
        {
            // Sorting the keys carries the indices along: keys 5, 2, 9 give the order 1, 0, 2. The
            // span returned looks into the list's own array, so use it up before adding or sorting
            // again. Items with equal keys come in no promised order.
            keys.AsSpan(0, Count).Sort(order.AsSpan(0, Count));
            return order.AsSpan(0, Count);
        }

        public void Clear()
        {
            Array.Clear(Items, 0, Count); // drop the references until the next frame
            Count = 0;
        }
    }

    private readonly DrawList opaque = new(), blended = new();
    private readonly Engine.Material fallbackMaterial = new("default", Engine.Color.White);

    public RenderStats Stats;
    /// <summary>
    /// World to clip space for the camera being drawn; DrawMesh multiplies each model matrix by it.
    /// </summary>
    private Matrix4x4 viewProj;
    /// <summary>
    /// The program DrawMesh last enabled, 0 for none. It is only right while nothing else binds a
    /// program, hence EndMeshes after each run of meshes.
    /// </summary>
    private uint boundProgram;

    /// <summary>
    /// Needs an open window with its OpenGL context, since it compiles shaders; throws when one of
    /// them fails.
    /// </summary>
    public SceneRenderer(Runtime runtime)
    {
        this.runtime = runtime;
        world = runtime.Rendering;
        cache = new MeshCache(runtime.Log, world);
        lit = LoadMeshShader(Shaders.LitVertex, Shaders.ShadedFragment, "lit");
        unlit = LoadMeshShader(Shaders.UnlitVertex, Shaders.ShadedFragment, "unlit");
        grey = LoadMeshShader(Shaders.GreyscaleVertex, Shaders.ShadedFragment, "greyscale");
        water = LoadMeshShader(Shaders.WaterVertex, Shaders.WaterFragment, "water");
        seeThrough = LoadMeshShader(Shaders.SeeThroughVertex, Shaders.SeeThroughFragment, "see-through");
        waterDepth = RL.GetShaderLocation(water.Shader, "sceneDepth");
        waterDepthParams = RL.GetShaderLocation(water.Shader, "depthParams");
        waterSkyTop = RL.GetShaderLocation(water.Shader, "skyTop");
        waterSkyHorizon = RL.GetShaderLocation(water.Shader, "skyHorizon");
        sky = Load(Shaders.SkyVertex, Shaders.SkyFragment, "sky");
        skyRight = RL.GetShaderLocation(sky, "camRight");
        skyUp = RL.GetShaderLocation(sky, "camUp");
        skyForward = RL.GetShaderLocation(sky, "camForward");
        skyTan = RL.GetShaderLocation(sky, "tanFov");
        skyTop = RL.GetShaderLocation(sky, "skyTop");
        skyHorizon = RL.GetShaderLocation(sky, "skyHorizon");
        spot = Load(Shaders.SpotVertex, Shaders.SpotFragment, "spot");
        spotSoftness = RL.GetShaderLocation(spot, "softness");
    }

    public MeshCache Cache => cache;

    private static Shader Load(string vs, string fs, string name)
    {
        var s = RL.LoadShaderFromMemory(vs, fs);
        // On failure raylib may hand back its default shader instead of id 0, so both are tested;
        // otherwise a broken shader would go unnoticed and draw wrongly.
        if (s.Id == 0 || s.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"The {name} shader did not compile (OpenGL 3.3 is needed).");
        return s;
    }

    private static MeshShader LoadMeshShader(string vs, string fs, string name)
    {
        var s = Load(vs, fs, name);
        return new MeshShader
        {
            Shader = s,
            LightDir = RL.GetShaderLocation(s, "lightDir"),
            LightColor = RL.GetShaderLocation(s, "lightColor"),
            Ambient = RL.GetShaderLocation(s, "ambientColor"),
            FogColor = RL.GetShaderLocation(s, "fogColor"),
            FogRange = RL.GetShaderLocation(s, "fogRange"),
            ViewPos = RL.GetShaderLocation(s, "viewPos"),
            UseVertexColor = RL.GetShaderLocation(s, "useVertexColor"),
            Mvp = RL.GetShaderLocation(s, "mvp"),
            Model = RL.GetShaderLocation(s, "matModel"),
            Normal = RL.GetShaderLocation(s, "matNormal"),
            Color = RL.GetShaderLocation(s, "colDiffuse"),
        };
    }

    /// <summary>
    /// Draws the enabled cameras of one pass (those under the UI, or those over it) into the current target of the
    /// given size, then leaves 2-D drawing state. The pass under the UI starts the frame's counts.
    /// </summary>
    public void Draw(int width, int height, bool overUi = false)
    {
        if (!overUi)
        {
            Stats = default;
            // Runs before any camera asks the cache for a mesh, and once per frame because the
            // pass over the UI skips it.
            cache.FreeReleased(world.Released);
        }
        var cameras = world.Cameras;
        bool any = false;
        for (int i = 0; i < cameras.Count && !any; i++) any = cameras[i].DrawOverUi == overUi;
        // Without cameras over the UI the state is left untouched. The pass under the UI carries
        // on even with no camera, so it still ends in the 2-D state.
        if (!any && overUi) return;
        // Flushes 2-D drawing still queued in raylib's batch; it would otherwise come out later
        // with the camera's viewport and matrices.
        Rlgl.DrawRenderBatchActive();
        for (int i = 0; i < cameras.Count; i++)
            if (cameras[i].DrawOverUi == overUi) DrawCamera(cameras[i], width, height);
        Restore2D(width, height);
    }

    private void DrawCamera(Camera cam, int width, int height)
    {
        var pr = cam.PixelRect;
        int vx = (int)MathF.Round(pr.X), vy = (int)MathF.Round(pr.Y);
        int vw = (int)MathF.Round(pr.Width), vh = (int)MathF.Round(pr.Height);
        if (vw <= 0 || vh <= 0) return;
        // Clip the clears to what of the viewport lies on the target.
        int sx = Math.Max(0, vx), sy = Math.Max(0, vy);
        // With a target 800 wide, a viewport at x -100 and 400 wide is clipped to x 0 and width
        // 300. The viewport itself keeps its full size, so the picture is cut off and not
        // squeezed.
        int sw = Math.Min(width, vx + vw) - sx, sh = Math.Min(height, vy + vh) - sy;
        if (sw <= 0 || sh <= 0) return;
        Stats.Cameras++;

        var light = world.MainLight;
        var lightDir = light != null ? Mathf.Normalized(light.Direction) : Vector3.Normalize(new Vector3(0.35f, -1f, 0.45f));
        // A direction of zero length has no heading, so the light then points straight down.
        if (lightDir == Vector3.Zero) lightDir = -Vector3.UnitY;
        var lightColor = light != null ? Rgb(light.Color) * MathF.Max(0f, light.Intensity) : new Vector3(0.6f, 0.58f, 0.54f);
        var ambient = light != null ? Rgb(light.Ambient) : new Vector3(0.5f, 0.54f, 0.62f);
        var clear = Rgb(cam.ClearColor);
        var fogColor = light != null ? Rgb(light.FogColor) : Vector3.Lerp(clear, Vector3.One, 0.5f);
        // The end is pushed past the start so the fog has some width: start 50 and end 20 become
        // 50 and 50.01. With no light the fog begins a million units away.
        var fogRange = light != null ? new Vector2(light.FogStart, MathF.Max(light.FogStart + 0.01f, light.FogEnd)) : new Vector2(1e6f, 2e6f);

        // Keeps the planes apart, since Perspective divides by near minus far: 0 and 0 become 0.01
        // and 0.02.
        float near = MathF.Max(0.01f, cam.NearClip), far = MathF.Max(near + 0.01f, cam.FarClip);
        float tanY = cam.TanHalfFov, aspect = (float)vw / vh;

        Rlgl.Viewport(vx, vy, vw, vh);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(sx, sy, sw, sh);
        switch (cam.Clear)
        {
            case CameraClear.DepthOnly:
                // ClearScreenBuffers clears colour and depth together. Masking colour out leaves
                // what earlier cameras drew, and the mask must be lifted again or nothing after it
                // would show.
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
            default:
                Rlgl.ClearColor(MeshCache.ToByte(clear.X), MeshCache.ToByte(clear.Y), MeshCache.ToByte(clear.Z), 255);
                Rlgl.ClearScreenBuffers();
                break;
        }

        var t = cam.Transform;
        var camPos = t.Position;
        var camRot = t.Rotation;
        // Must come before the matrices are set below, because DrawSky leaves both as the
        // identity.
        if (cam.Clear == CameraClear.Sky) DrawSky(camRot, tanY, aspect, clear, fogColor);

        var view = GlView(cam);
        var proj = Perspective(tanY, aspect, near, far);
        viewProj = view * proj;
        // These two are for raylib's batch, which draws the shadows and particles; meshes use
        // viewProj instead.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));

        // Light, fog and eye position hold for the whole camera, so they go to each mesh program
        // once here. Setting a value binds that program, so this has to happen before DrawMesh
        // starts tracking boundProgram.
        SetFrame(lit, lightDir, lightColor, ambient, fogColor, fogRange, camPos);
        SetFrame(unlit, lightDir, lightColor, ambient, fogColor, fogRange, camPos);
        SetFrame(grey, lightDir, lightColor, ambient, fogColor, fogRange, camPos);
        SetFrame(water, lightDir, lightColor, ambient, fogColor, fogRange, camPos);
        SetFrame(seeThrough, lightDir, lightColor, ambient, fogColor, fogRange, camPos);
        RL.SetShaderValue(water.Shader, waterSkyTop, clear, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(water.Shader, waterSkyHorizon, fogColor, ShaderUniformDataType.Vec3);
        // The planes are the clamped ones the projection uses. Time wraps every 1000 seconds, so
        // 1234.5 is sent as 234.5.
        depthParams = new Vector4(near, far, 0f, runtime.Time.TimeSinceStart % 1000f);

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
        Rlgl.DisableColorBlend();

        // For a unit rotation the conjugate is the inverse, so this turns world offsets into
        // camera space, where z is the distance ahead.
        var invRot = Quaternion.Conjugate(camRot);
        int mask = cam.CullingMask;
        bool anyWater = false;
        var renderers = world.RendererList;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.Mesh;
            // The camera's mask has one bit per layer; layer numbers wrap at 32, so layer 33 tests
            // the bit of layer 1.
            if (mesh == null || (mask & (1 << (r.SceneObject.Layer & 31))) == 0) continue;
            var material = r.SharedMaterial ?? fallbackMaterial;
            bool isWater = material.Kind == MaterialKind.Water;
            var entry = cache.Get(mesh, isWater);
            if (entry == null) continue;
            var model = r.Transform.LocalToWorldMatrix;
            var centre = Vector3.Transform(entry.Centre, model);
            // Scaling by the longest axis keeps the sphere around the mesh even when its scale is
            // uneven.
            float radius = entry.Radius * MaxScale(model);
            var local = Vector3.Transform(centre - camPos, invRot);
            if (!Camera.InFrustum(local, radius, tanY, aspect, near, far)) { Stats.Culled++; continue; }

            var d = new Deferred { Renderer = r, Entry = entry, Model = model };
            // Opaque nearest first, so hidden pixels fail the depth test before shading; blended farthest first.
            anyWater |= isWater;
            // A lit or unlit material also blends once its alpha falls below 0.999. Negating the
            // depth turns the ascending sort round: depths 5 and 20 become -5 and -20, so the one
            // at 20 is drawn first.
            if (isWater || material.Kind is MaterialKind.Transparent or MaterialKind.SeeThrough || material.Color.A < 0.999f) blended.Add(d, -local.Z);
            else opaque.Add(d, local.Z);
        }

        foreach (int k in opaque.Sorted())
        {
            ref var d = ref opaque.Items[k];
            DrawMesh(d.Entry, d.Renderer.SharedMaterial ?? fallbackMaterial, d.Model);
        }
        opaque.Clear();
        // Releases the program and vertex array before the depth copy and raylib's batch do their
        // own binding.
        EndMeshes();
        // The water's foam and depth colour read how far behind it the opaque pass lies.
        depthCopied = anyWater && depthCopy.Copy(sx, sy, sw, sh, width, height);
        // Set before the blended loop, where DrawMesh uploads it with each water mesh.
        depthParams.Z = depthCopied ? 1f : 0f;

        Rlgl.EnableColorBlend();
        // Colour blends by alpha; the picture's own alpha only grows, so it stays opaque under glass and water.
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        // Puts the factors set just above into force, so the order matters. For alpha, 0.5 over an
        // opaque pixel gives 0.5 × 1 + 1 × 0.5 = 1.
        RL.BeginBlendMode(BlendMode.CustomSeparate);
        // Blended surfaces are still hidden by opaque ones, but write no depth, so they cannot cut
        // holes in each other or in the particles.
        Rlgl.DisableDepthMask();
        // Shadows come before the blended meshes, so water or glass above the ground is laid over
        // them.
        DrawShadows(camRot, mask);

        foreach (int k in blended.Sorted())
        {
            ref var d = ref blended.Items[k];
            DrawMesh(d.Entry, d.Renderer.SharedMaterial ?? fallbackMaterial, d.Model);
            Stats.Transparent++;
        }
        blended.Clear();
        EndMeshes();
        if (depthCopied) depthCopy.Unbind();

        DrawParticles(camRot, mask);
        RL.EndBlendMode();

        // Clearing obeys the depth mask: left off, the next camera could not clear its depth.
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableScissorTest();
    }

    /// <summary>
    /// One mesh, straight through rlgl: the program stays bound between draws and only the per-object uniforms and
    /// the vertex array change. The software rasteriser pays for every state change, so this is the cheap way.
    /// Call <see cref="EndMeshes"/> before anything else draws.
    /// </summary>
    private void DrawMesh(MeshCache.Entry entry, Engine.Material material, in Matrix4x4 model)
    {
        ref readonly var s = ref ShaderFor(material.Kind);
        if (boundProgram != s.Shader.Id)
        {
            Rlgl.EnableShader(s.Shader.Id);
            boundProgram = s.Shader.Id;
        }
        var c = material.Color;
        var colour = new Vector4(Mathf.Clamp01(c.R), Mathf.Clamp01(c.G), Mathf.Clamp01(c.B), Mathf.Clamp01(c.A));
        float useColors = entry.HasColors ? 1f : 0f;
        Rlgl.SetUniform(s.Color, &colour, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.SetUniform(s.UseVertexColor, &useColors, (int)ShaderUniformDataType.Float, 1);
        if (material.Kind == MaterialKind.Water)
        {
            // A local copy, because the address of a field cannot be taken without pinning the
            // object.
            var p = depthParams;
            Rlgl.SetUniform(waterDepthParams, &p, (int)ShaderUniformDataType.Vec4, 1);
            if (depthCopied) depthCopy.Bind(waterDepth);
        }
        // Shaders read column vectors: numerics matrices go transposed, except the normal matrix, which is the
        // transposed inverse and so the inverse as it stands.
        Rlgl.SetUniformMatrix(s.Mvp, Matrix4x4.Transpose(model * viewProj));
        Rlgl.SetUniformMatrix(s.Model, Matrix4x4.Transpose(model));
        // A model scaled to zero on an axis has no inverse; the identity then keeps invalid
        // numbers out of the shader.
        Rlgl.SetUniformMatrix(s.Normal, Matrix4x4.Invert(model, out var inverse) ? inverse : Matrix4x4.Identity);
        Rlgl.EnableVertexArray(entry.Gpu.VaoId);
        if (entry.IndexCount > 0) Rlgl.DrawVertexArrayElements(0, entry.IndexCount, null);
        else Rlgl.DrawVertexArray(0, entry.VertexCount);
        Stats.DrawCalls++;
    }

    private void EndMeshes()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        // Without this reset the next DrawMesh with the same shader would skip enabling it and
        // draw with no program bound.
        boundProgram = 0;
    }

    private ref readonly MeshShader ShaderFor(MaterialKind kind)
    {
        switch (kind)
        {
            case MaterialKind.Unlit: return ref unlit;
            case MaterialKind.GreyscaleUi: return ref grey;
            case MaterialKind.Water: return ref water;
            case MaterialKind.SeeThrough: return ref seeThrough;
            // Transparent materials land here too: they are lit like opaque ones and differ only
            // in list and blending.
            default: return ref lit;
        }
    }

    private static void SetFrame(in MeshShader s, Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 fogColor, Vector2 fogRange, Vector3 viewPos)
    {
        RL.SetShaderValue(s.Shader, s.LightDir, lightDir, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(s.Shader, s.LightColor, lightColor, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(s.Shader, s.Ambient, ambient, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(s.Shader, s.FogColor, fogColor, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(s.Shader, s.FogRange, fogRange, ShaderUniformDataType.Vec2);
        RL.SetShaderValue(s.Shader, s.ViewPos, viewPos, ShaderUniformDataType.Vec3);
    }

    private void DrawSky(Quaternion camRot, float tanY, float aspect, Vector3 top, Vector3 horizon)
    {
        // With identity matrices the corners from -1 to 1 are clip coordinates, so the quad fills
        // the viewport.
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        // With the test off OpenGL writes no depth either, so everything drawn later covers the
        // sky. DrawCamera turns test and culling on again.
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        RL.BeginShaderMode(sky);
        RL.SetShaderValue(sky, skyRight, Vector3.Transform(Vector3.UnitX, camRot), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(sky, skyUp, Vector3.Transform(Vector3.UnitY, camRot), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(sky, skyForward, Vector3.Transform(Vector3.UnitZ, camRot), ShaderUniformDataType.Vec3);
        // Half the view's width and height at distance 1: tanY 0.5 with aspect 2 gives (1, 0.5).
        RL.SetShaderValue(sky, skyTan, new Vector2(tanY * aspect, tanY), ShaderUniformDataType.Vec2);
        RL.SetShaderValue(sky, skyTop, top, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(sky, skyHorizon, horizon, ShaderUniformDataType.Vec3);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(-1, -1); Rlgl.Vertex3f(-1, -1, 0);
        Rlgl.TexCoord2f(1, -1); Rlgl.Vertex3f(1, -1, 0);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(1, 1, 0);
        Rlgl.TexCoord2f(-1, 1); Rlgl.Vertex3f(-1, 1, 0);
        Rlgl.End();
        RL.EndShaderMode(); // draws the batch while the matrices are still the identity
    }

    private void DrawShadows(Quaternion camRot, int mask)
    {
        var shadows = world.ShadowList;
        if (shadows.Count == 0) return;
        Rlgl.DisableBackfaceCulling();
        RL.BeginShaderMode(spot);
        RL.SetShaderValue(spot, spotSoftness, 0.75f, ShaderUniformDataType.Float);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < shadows.Count; i++)
        {
            var s = shadows[i];
            if ((mask & (1 << (s.SceneObject.Layer & 31))) == 0) continue;
            if (!s.TryGetDisc(out var c, out var n, out float r, out float a)) continue;
            // Any axis not close to the normal will do. A normal along x crossed with x would be
            // zero and could not be normalised, so z is used there; for (0, 1, 0) the x axis gives
            // (0, 0, -1).
            var t1 = Vector3.Cross(n, MathF.Abs(n.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ);
            t1 = Vector3.Normalize(t1) * r;
            var t2 = Vector3.Cross(n, t1);
            c += n * 0.03f; // just above the ground, clear of its depth
            Rlgl.Color4ub(10, 20, 30, MeshCache.ToByte(a));
            Quad(c, t1, t2);
            Stats.Shadows++;
        }
        Rlgl.End();
        RL.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawParticles(Quaternion camRot, int mask)
    {
        var effects = world.ParticleList;
        if (effects.Count == 0) return;
        // Every particle quad is spanned by the camera's own right and up, so it faces the view
        // whatever the camera's turn.
        var right = Vector3.Transform(Vector3.UnitX, camRot);
        var up = Vector3.Transform(Vector3.UnitY, camRot);
        Rlgl.DisableBackfaceCulling();
        RL.BeginShaderMode(spot);
        RL.SetShaderValue(spot, spotSoftness, 0.35f, ShaderUniformDataType.Float);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < effects.Count; i++)
        {
            var e = effects[i];
            if ((mask & (1 << (e.SceneObject.Layer & 31))) == 0) continue;
            var ps = e.Particles;
            for (int k = 0; k < ps.Length; k++)
            {
                ref readonly var p = ref ps[k];
                float h = p.Size * 0.5f;
                // Written as a negation so that a NaN size is skipped along with zero and negative
                // ones.
                if (!(h > 0f) || !float.IsFinite(p.Position.X)) continue;
                var c = p.Color;
                Rlgl.Color4ub(MeshCache.ToByte(c.R), MeshCache.ToByte(c.G), MeshCache.ToByte(c.B), MeshCache.ToByte(c.A));
                Quad(p.Position, right * h, up * h);
                Stats.Particles++;
            }
        }
        Rlgl.End();
        RL.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Queues a quad centred on c, with a and b as half its sides, so its full size is twice each.
    /// Texture coordinates run from 0 to 1 along both. Call it between Begin and End.
    /// </summary>
    private static void Quad(Vector3 c, Vector3 a, Vector3 b)
    {
        Vertex(c - a - b, 0, 0);
        Vertex(c - a + b, 0, 1);
        Vertex(c + a + b, 1, 1);
        Vertex(c + a - b, 1, 0);
    }

    private static void Vertex(Vector3 p, float u, float v)
    {
        // Has to come first: rlgl stores the current texture coordinate with each vertex as it is
        // added.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static void Restore2D(int width, int height)
    {
        // Whatever is still queued must be drawn before the viewport and matrices change.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        // One unit per pixel, with the origin at the top left and y growing downwards.
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableColorBlend();
        Rlgl.DisableScissorTest();
    }

    /// <summary>
    /// The camera's OpenGL view: engine camera space (z forward, left-handed) mirrored into OpenGL eye space (z
    /// backward, right-handed). Pictures come out the same way round; front faces, clockwise on screen in the
    /// engine, stay clockwise, so the 3-D pass culls OpenGL's "front" (counter-clockwise) faces.
    /// </summary>
    internal static Matrix4x4 GlView(Camera cam) => cam.WorldToCameraMatrix * Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>OpenGL perspective (clip z from −1 to 1) in System.Numerics' row-vector layout.</summary>
    internal static Matrix4x4 Perspective(float tanHalfFovY, float aspect, float near, float far)
    {
        // Check with near 1 and far 3: the z terms are -2 and -3, so eye z -1 gives -1 / 1 = -1
        // and eye z -3 gives 3 / 3 = 1.
        float f = 1f / tanHalfFovY;
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    private static float MaxScale(in Matrix4x4 m)
    {
        // In row-vector layout the first three rows are the transformed axes, so their lengths are
        // the scales. Squares are compared to need just one root; a scale of (1, 3, 2) gives 3.
        float x = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float y = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float z = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }

    private static Vector3 Rgb(Engine.Color c) => new(c.R, c.G, c.B);

    /// <summary>
    /// Call while the OpenGL context still exists, as it deletes GPU objects.
    /// </summary>
    public void Dispose()
    {
        depthCopy.Dispose();
        cache.Dispose();
        foreach (var s in new[] { lit, unlit, grey, water, seeThrough }) RL.UnloadShader(s.Shader);
        RL.UnloadShader(sky);
        RL.UnloadShader(spot);
    }
}
