namespace Tidechase.Engine;

/// <summary>
/// What is to be drawn: the cameras, renderers, lights, blob shadows and particle effects that are active and
/// enabled, registered by their components as they switch on and off. The window host reads it each frame; the
/// headless host never does.
/// </summary>
public sealed class RenderWorld
{
    private readonly Runtime runtime;
    internal readonly List<Camera> CameraList = new();
    internal readonly List<MeshRenderer> RendererList = new();
    internal readonly List<Light> LightList = new();
    internal readonly List<BlobShadow> ShadowList = new();
    internal readonly List<ParticleEffect> ParticleList = new();
    internal readonly List<Image> CoverList = new();
    private readonly HashSet<Mesh> tracked = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> released = new();
    private int registrations;
    private bool unloadAfterLoad;

    internal RenderWorld(Runtime runtime)
    {
        this.runtime = runtime;
        runtime.Scenes.SceneLoaded += _ =>
        {
            if (!unloadAfterLoad) return;
            unloadAfterLoad = false;
            UnloadNow();
        };
    }

    /// <summary>Enabled cameras in drawing order: by <see cref="Camera.Depth"/>, then by when they were switched on.</summary>
    public IReadOnlyList<Camera> Cameras { get { SortCameras(); return CameraList; } }
    public IReadOnlyList<MeshRenderer> Renderers => RendererList;
    public IReadOnlyList<Light> Lights => LightList;
    public IReadOnlyList<BlobShadow> Shadows => ShadowList;
    public IReadOnlyList<ParticleEffect> ParticleEffects => ParticleList;

    /// <summary>The light that is drawn: the first one switched on that is still on; null for none.</summary>
    public Light? MainLight => LightList.Count > 0 ? LightList[0] : null;

    /// <summary>The camera tagged "MainCamera", else the first one drawn; null when no camera is on.</summary>
    public Camera? MainCamera
    {
        get
        {
            SortCameras();
            foreach (var c in CameraList) if (c.SceneObject.CompareTag("MainCamera")) return c;
            return CameraList.Count > 0 ? CameraList[0] : null;
        }
    }

    /// <summary>Set by a host that draws: it then collects the meshes released by <see cref="UnloadUnusedAssets"/>.</summary>
    internal bool HasBackend { get; set; }

    // ---------------------------------------------------------------- registration

    internal void Add(Camera c)
    {
        if (CameraList.Contains(c)) return;
        c.RegistrationOrder = ++registrations;
        CameraList.Add(c);
    }

    internal void Remove(Camera c) => CameraList.Remove(c);

    internal void Add(Light l) { if (!LightList.Contains(l)) LightList.Add(l); }
    internal void Remove(Light l) => LightList.Remove(l);

    internal void Add(MeshRenderer r)
    {
        if (!AddSlotted(RendererList, r)) return;
        if (r.Mesh != null) Track(r.Mesh);
    }

    internal void Remove(MeshRenderer r) => RemoveSlotted(RendererList, r);
    internal void Add(BlobShadow s) => AddSlotted(ShadowList, s);
    internal void Remove(BlobShadow s) => RemoveSlotted(ShadowList, s);

    // Many renderers switch on and off: each keeps its index in its list, so removal is a swap with the last.
    private static bool AddSlotted<T>(List<T> list, T item) where T : class, IRenderSlot
    {
        if (item.RenderSlot >= 0) return false;
        item.RenderSlot = list.Count;
        list.Add(item);
        return true;
    }

    private static void RemoveSlotted<T>(List<T> list, T item) where T : class, IRenderSlot
    {
        int i = item.RenderSlot;
        if (i < 0) return;
        int last = list.Count - 1;
        var moved = list[last];
        list[i] = moved;
        moved.RenderSlot = i;
        list.RemoveAt(last);
        item.RenderSlot = -1;
    }

    internal void Add(Image cover) { if (!CoverList.Contains(cover)) CoverList.Add(cover); }
    internal void Remove(Image cover) => CoverList.Remove(cover);

    /// <summary>Registers a particle effect to be drawn (from its OnEnable).</summary>
    internal void Add(ParticleEffect p) { if (!ParticleList.Contains(p)) ParticleList.Add(p); }
    /// <summary>Unregisters a particle effect (from its OnDisable).</summary>
    internal void Remove(ParticleEffect p) => ParticleList.Remove(p);

    /// <summary>Notes a mesh that a renderer uses (or the host uploaded), so that an unload can release it later.</summary>
    internal void Track(Mesh mesh)
    {
        mesh.IsReleased = false;
        tracked.Add(mesh);
    }

    private void SortCameras()
    {
        // Insertion sort: few cameras, already in order almost always, and no allocation.
        var list = CameraList;
        for (int i = 1; i < list.Count; i++)
        {
            var c = list[i];
            int j = i - 1;
            while (j >= 0 && Before(c, list[j])) { list[j + 1] = list[j]; j--; }
            list[j + 1] = c;
        }
    }

    private static bool Before(Camera a, Camera b) => a.Depth != b.Depth ? a.Depth < b.Depth : a.RegistrationOrder < b.RegistrationOrder;

    // ---------------------------------------------------------------- unloading

    /// <summary>
    /// Releases every mesh that no live renderer uses (inactive objects count as live; destroyed ones do not); the
    /// window host then frees their GPU side. Asked for while a scene load is pending, it waits until that load has
    /// replaced the old scene, so that the old scene's meshes are freed too.
    /// </summary>
    public void UnloadUnusedAssets()
    {
        if (runtime.Scenes.IsLoadPending) { unloadAfterLoad = true; return; }
        UnloadNow();
    }

    private void UnloadNow()
    {
        var used = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
        var stack = new Stack<Transform>();
        foreach (var root in runtime.Scenes.AllRoots())
        {
            if (root.PendingDestroy || root.IsDestroyed) continue;
            stack.Push(root.Transform);
            while (stack.Count > 0)
            {
                var t = stack.Pop();
                var o = t.SceneObject;
                if (o.PendingDestroy || o.IsDestroyed) continue;
                foreach (var c in o.Components)
                    if (c is MeshRenderer r && !r.IsDestroyed && r.Mesh != null) used.Add(r.Mesh);
                for (int i = 0; i < t.ChildCount; i++) stack.Push(t.GetChild(i));
            }
        }
        tracked.RemoveWhere(m =>
        {
            if (used.Contains(m)) return false;
            m.IsReleased = true;
            if (HasBackend) released.Add(m);
            return true;
        });
    }

    /// <summary>Meshes released since the host last collected them; the host frees their GPU side and clears the list.</summary>
    internal List<Mesh> Released => released;
}

/// <summary>A drawn component that knows its index in the render world's list.</summary>
internal interface IRenderSlot
{
    int RenderSlot { get; set; }
}
