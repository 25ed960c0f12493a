using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Tidechase.Engine.Raylib;

/// <summary>
/// One GPU copy per engine mesh. A mesh is uploaded on first draw; when its version changes it is uploaded again
/// as a dynamic mesh once, and from then on only its buffers are rewritten in place (the water strip changes every
/// frame). Counts or layout changing means a fresh upload. Bad meshes (indices past the vertex list) are not drawn.
/// </summary>
internal sealed unsafe class MeshCache : IDisposable
{
    internal sealed class Entry
    {
        public RlMesh Gpu;
        public bool Uploaded, Dynamic, Valid, HasColors, HasUv, Expanded, Crest, Warned;
        public int Version = int.MinValue;
        public int VertexCount, IndexCount;
        /// <summary>
        /// The 16-bit index list in raylib's memory: raylib draws a mesh as indexed only while its CPU index pointer is
        /// set, so this one lives as long as the upload.
        /// </summary>
        public ushort* Indices;
        public int IndexCapacity;
        public byte[] Colors = Array.Empty<byte>();
        public Vector3[] Normals = Array.Empty<Vector3>();
        // Scratch of a mesh drawn without indices (more vertices than 16-bit indices reach).
        public Vector3[] FlatVertices = Array.Empty<Vector3>(), FlatNormals = Array.Empty<Vector3>();
        public Vector2[] FlatUv = Array.Empty<Vector2>();
        // Water: u carries how near each vertex is to the top of its local swell.
        public Vector2[] CrestUv = Array.Empty<Vector2>();
        /// <summary>Local bounding sphere for culling.</summary>
        public Vector3 Centre;
        public float Radius;
        public Vector3 BoundsMin, BoundsMax;
    }

    private readonly Dictionary<Engine.Mesh, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly Log log;
    private readonly RenderWorld world;

    public MeshCache(Log log, RenderWorld world) { this.log = log; this.world = world; }

    public int Uploads { get; private set; }
    public int Updates { get; private set; }
    public int Count => entries.Count;

    /// <summary>
    /// The drawable GPU copy of a mesh, brought up to date; null when it has nothing valid to draw. With crest set
    /// (water) the uvs carry the crest measure instead of the mesh's own.
    /// </summary>
    public Entry? Get(Engine.Mesh mesh, bool crest = false)
    {
        if (!entries.TryGetValue(mesh, out var e))
        {
            e = new Entry();
            entries.Add(mesh, e);
            world.Track(mesh);
        }
        else if (mesh.IsReleased)
        {
            // Drawn again after an unload: it is alive once more.
            world.Track(mesh);
        }
        if (e.Version != mesh.Version || e.Crest != crest) Refresh(mesh, e, crest);
        return e.Valid ? e : null;
    }

    /// <summary>Frees the GPU side of meshes the render world released.</summary>
    public void FreeReleased(List<Engine.Mesh> released)
    {
        foreach (var m in released)
            if (entries.Remove(m, out var e)) Destroy(e);
        released.Clear();
    }

    private void Refresh(Engine.Mesh mesh, Entry e, bool crest)
    {
        bool firstChange = e.Version != int.MinValue && e.Crest == crest;
        e.Crest = crest;
        e.Version = mesh.Version;
        var v = mesh.Vertices;
        var tris = mesh.Triangles;
        int n = v.Length;
        int indexCount = tris.Length - tris.Length % 3;
        bool valid = n > 0 && indexCount > 0;
        for (int i = 0; valid && i < indexCount; i++)
            if ((uint)tris[i] >= (uint)n) valid = false;
        if (!valid)
        {
            if (n > 0 && indexCount > 0 && !e.Warned)
            {
                e.Warned = true;
                log.Warning($"Mesh '{mesh.Name}' has a triangle index outside its {n} vertices; it is not drawn until fixed.");
            }
            e.Valid = false;
            return;
        }

        bool hasColors = mesh.Colors != null && mesh.Colors.Length == n;
        var meshUv = crest ? ComputeCrest(v, ref e.CrestUv) : mesh.Uv;
        bool hasUv = meshUv.Length == n;
        bool expanded = n > ushort.MaxValue + 1;
        int gpuVertices = expanded ? indexCount : n;
        int gpuIndices = expanded ? 0 : indexCount;

        // Normals: the mesh's own, or smooth ones computed here.
        if (e.Normals.Length != n) e.Normals = new Vector3[n];
        var normals = mesh.Normals.Length == n ? mesh.Normals : ComputeNormals(v, tris, e.Normals);
        if (hasColors)
        {
            if (e.Colors.Length != gpuVertices * 4) e.Colors = new byte[gpuVertices * 4];
            FillColors(mesh.Colors!, tris, indexCount, expanded, e.Colors);
        }
        if (!expanded)
        {
            if (e.IndexCapacity < indexCount)
            {
                if (e.Indices != null && !e.Uploaded) Raylib_cs.Raylib.MemFree(e.Indices);
                else if (e.Indices != null) FreeIndicesLater(e);
                e.Indices = (ushort*)Raylib_cs.Raylib.MemAlloc((uint)(indexCount * sizeof(ushort)));
                e.IndexCapacity = indexCount;
            }
            for (int i = 0; i < indexCount; i++) e.Indices[i] = (ushort)tris[i];
        }
        else Expand(e, v, normals, meshUv, hasUv, tris, indexCount);

        ComputeBounds(v, e);

        bool sameLayout = e.Uploaded && e.VertexCount == gpuVertices && e.IndexCount == gpuIndices &&
                          e.HasColors == hasColors && e.HasUv == hasUv && e.Expanded == expanded;
        e.HasColors = hasColors; e.HasUv = hasUv; e.Expanded = expanded;
        e.VertexCount = gpuVertices; e.IndexCount = gpuIndices;
        e.Valid = true;

        var pos = expanded ? e.FlatVertices : v;
        var nor = expanded ? e.FlatNormals : normals;
        var uv = expanded ? e.FlatUv : meshUv;

        if (sameLayout && e.Dynamic)
        {
            fixed (Vector3* pp = pos) Raylib_cs.Raylib.UpdateMeshBuffer(e.Gpu, 0, pp, gpuVertices * 12, 0);
            fixed (Vector3* pn = nor) Raylib_cs.Raylib.UpdateMeshBuffer(e.Gpu, 2, pn, gpuVertices * 12, 0);
            if (hasUv) fixed (Vector2* pu = uv) Raylib_cs.Raylib.UpdateMeshBuffer(e.Gpu, 1, pu, gpuVertices * 8, 0);
            if (hasColors) fixed (byte* pc = e.Colors) Raylib_cs.Raylib.UpdateMeshBuffer(e.Gpu, 3, pc, gpuVertices * 4, 0);
            if (gpuIndices > 0) Rlgl.UpdateVertexBufferElements(e.Gpu.VboId[6], e.Indices, gpuIndices * 2, 0);
            Updates++;
            return;
        }

        // A mesh that changes after its first upload is likely to keep changing: upload it as dynamic.
        Upload(e, pos, nor, uv, dynamic: e.Dynamic || firstChange);
    }

    private void Upload(Entry e, Vector3[] pos, Vector3[] nor, Vector2[] uv, bool dynamic)
    {
        if (e.Uploaded) Free(e);
        var m = new RlMesh { VertexCount = e.VertexCount, TriangleCount = (e.Expanded ? e.VertexCount : e.IndexCount) / 3 };
        fixed (Vector3* pp = pos)
        fixed (Vector3* pn = nor)
        fixed (Vector2* pu = uv)
        fixed (byte* pc = e.Colors)
        {
            m.Vertices = (float*)pp;
            m.Normals = (float*)pn;
            m.TexCoords = e.HasUv ? (float*)pu : null;
            m.Colors = e.HasColors ? pc : null;
            m.Indices = e.IndexCount > 0 ? e.Indices : null;
            Raylib_cs.Raylib.UploadMesh(ref m, dynamic);
        }
        // The pinned lists were only borrowed for the upload; the index list stays, since drawing looks at it.
        m.Vertices = null; m.Normals = null; m.TexCoords = null; m.Colors = null;
        e.Gpu = m;
        e.Uploaded = true;
        e.Dynamic = dynamic;
        Uploads++;
    }

    private static void Free(Entry e)
    {
        if (!e.Uploaded) return;
        // GPU buffers and raylib's id list go; the index list is ours and is kept for the next upload.
        var gpu = e.Gpu;
        gpu.Indices = null;
        Raylib_cs.Raylib.UnloadMesh(gpu);
        e.Gpu = default;
        e.Uploaded = false;
    }

    private static void FreeIndicesLater(Entry e)
    {
        // The current upload still points at the old list: free both together.
        Free(e);
        Raylib_cs.Raylib.MemFree(e.Indices);
        e.Indices = null;
        e.IndexCapacity = 0;
    }

    private static void Destroy(Entry e)
    {
        Free(e);
        if (e.Indices != null) Raylib_cs.Raylib.MemFree(e.Indices);
        e.Indices = null;
        e.IndexCapacity = 0;
        e.Version = int.MinValue;
    }

    /// <summary>
    /// Crest measure per vertex (u): its height within the lowest and highest of its neighbours in list order
    /// (strips and grids keep neighbours close in the list), cubed so only the tops light up, and faded out on calm
    /// water. Leading edge (v): where a moving surface runs into still water at the end of the list (the tail of
    /// vertices at one height), 1 at the last moving vertex, fading out over the swell behind it.
    /// </summary>
    internal static Vector2[] ComputeCrest(Vector3[] v, ref Vector2[] into)
    {
        const int window = 32;       // about one swell of the level water either side
        const float calm = 0.6f;     // local rise (mesh units) below which the water shows no crest
        int n = v.Length;
        if (into.Length != n) into = new Vector2[n];
        // Sliding minimum and maximum with two monotonic queues of indices: linear in the vertex count.
        var pool = System.Buffers.ArrayPool<int>.Shared;
        int[] lo = pool.Rent(n), hi = pool.Rent(n);
        int loHead = 0, loTail = 0, hiHead = 0, hiTail = 0, next = 0;
        for (int i = 0; i < n; i++)
        {
            for (int end = Math.Min(n - 1, i + window); next <= end; next++)
            {
                float y = v[next].Y;
                while (loTail > loHead && v[lo[loTail - 1]].Y >= y) loTail--;
                lo[loTail++] = next;
                while (hiTail > hiHead && v[hi[hiTail - 1]].Y <= y) hiTail--;
                hi[hiTail++] = next;
            }
            while (lo[loHead] < i - window) loHead++;
            while (hi[hiHead] < i - window) hiHead++;
            float min = v[lo[loHead]].Y, range = v[hi[hiHead]].Y - min;
            float k = range > 1e-5f ? (v[i].Y - min) / range : 0f;
            into[i] = new Vector2(k * k * k * Math.Clamp(range / calm, 0f, 1f), 0f);
        }
        pool.Return(lo);
        pool.Return(hi);

        const int lipFade = 14, lipAhead = 2;
        float still = v[n - 1].Y;
        int front = n - 1;
        while (front > 0 && v[front - 1].Y == still) front--;
        if (front > 0 && front < n - 1)
            for (int i = Math.Max(0, front - 4 * lipFade); i < Math.Min(n, front + lipAhead); i++)
                into[i].Y = i >= front ? 1f - (i - front) / (float)lipAhead : MathF.Exp(-(front - i) / (float)lipFade);
        return into;
    }

    private static Vector3[] ComputeNormals(Vector3[] v, int[] tris, Vector3[] into)
    {
        Engine.Mesh.ComputeNormals(v, tris, into);
        return into;
    }

    private static void FillColors(Engine.Color[] colors, int[] tris, int indexCount, bool expanded, byte[] into)
    {
        int count = expanded ? indexCount : colors.Length;
        for (int i = 0; i < count; i++)
        {
            var c = colors[expanded ? tris[i] : i];
            into[i * 4] = ToByte(c.R); into[i * 4 + 1] = ToByte(c.G); into[i * 4 + 2] = ToByte(c.B); into[i * 4 + 3] = ToByte(c.A);
        }
    }

    internal static byte ToByte(float f) => (byte)(Math.Clamp(float.IsFinite(f) ? f : 0f, 0f, 1f) * 255f + 0.5f);

    private static void Expand(Entry e, Vector3[] v, Vector3[] normals, Vector2[] uv, bool hasUv, int[] tris, int count)
    {
        if (e.FlatVertices.Length != count) { e.FlatVertices = new Vector3[count]; e.FlatNormals = new Vector3[count]; e.FlatUv = new Vector2[count]; }
        for (int i = 0; i < count; i++)
        {
            int k = tris[i];
            e.FlatVertices[i] = v[k];
            e.FlatNormals[i] = normals[k];
            e.FlatUv[i] = hasUv ? uv[k] : default;
        }
    }

    private static void ComputeBounds(Vector3[] v, Entry e)
    {
        Vector3 min = v[0], max = v[0];
        for (int i = 1; i < v.Length; i++) { min = Vector3.Min(min, v[i]); max = Vector3.Max(max, v[i]); }
        e.BoundsMin = min; e.BoundsMax = max;
        e.Centre = (min + max) * 0.5f;
        e.Radius = (max - min).Length() * 0.5f;
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) Destroy(e);
        entries.Clear();
    }
}
