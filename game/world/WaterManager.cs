using System.Numerics;
using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>
/// The rising water: a long strip whose height along its local z follows a travelling wave, and the one
/// water-height query of the game. The strip zigzags across its width (even vertices on +x, odd on −x); the wave
/// front moves along +z, the water behind it stands higher the further back and keeps rising.
/// </summary>
public sealed class WaterManager : Behaviour, IHashedState
{
    [SceneData] private float waterUpSpeed = 1.6f;
    private readonly float waterLevel = -5;
    private MeshRenderer? meshFilter;
    private MeshRenderer? meshRenderer;
    [SceneData] private int fineness = 1024;
    [SceneData] private float time = 20;
    [SceneData] private bool isEndless = true;
    [SceneData] private float endlessMargin = 0.4f;
    private Vector3[]? vertices;

    private Mesh? mesh;
    private int[] triangles = Array.Empty<int>();
    private float xMin, xMax, zMin, zMax;
    // The stretch bounds the vertices were last written with.
    private float solvedXMin, solvedXMax, solvedZMin, solvedZMax;
    private Matrix4x4 worldToLocal;
    private long worldToLocalVersion = -1;

    public float WaterUpSpeed => waterUpSpeed;
    public float WaterLevel => waterLevel;

    /// <summary>The wave clock in seconds.</summary>
    public float WaveTime => time;

    void IHashedState.AddState(ref StateFingerprint hash) => hash.Add(time);
    public int Fineness => fineness;
    /// <summary>The strip's vertices in the water's local frame (null before the first build).</summary>
    public ReadOnlySpan<Vector3> Vertices => vertices;
    public Mesh? Mesh => mesh;

    protected override void OnEnable()
    {
        meshFilter = GetComponent<MeshRenderer>();
        meshRenderer = meshFilter;
        if (meshRenderer != null && !Singleton<GameManager>.IsNull())
        {
            var materials = GameManager.Instance.WaterMaterials;
            // An empty list keeps the scene's own material rather than failing on a division by zero.
            if (materials is { Length: > 0 })
            {
                int i = SaveDataManager.CurrentLevel % materials.Length;
                if (i < 0) i += materials.Length;
                if (materials[i] != null) meshRenderer.SharedMaterial = materials[i];
            }
        }
        BuildMesh();
        UpdateWave();
    }

    protected override void Update()
    {
        SolveWave();
        UpdateWave();
    }

    public void BuildMesh()
    {
        // The mesh is the water's own: a mesh the scene may have given the renderer could be shared.
        if (mesh == null)
        {
            mesh = new Mesh { Name = "water" };
            if (meshFilter != null) meshFilter.Mesh = mesh;
        }
        int f = Math.Max(1, fineness);
        int n = f + 1;
        mesh.Triangles = Array.Empty<int>();
        vertices = new Vector3[n];
        ComputeStretchBounds();
        for (int j = 0; j < n; j++)
            vertices[j] = new Vector3((j & 1) == 0 ? xMax : xMin, 0, StripZ(j, f, n));
        (solvedXMin, solvedXMax, solvedZMin, solvedZMax) = (xMin, xMax, zMin, zMax);

        int triangleCount = Math.Max(0, f - 1);
        triangles = new int[3 * triangleCount];
        for (int t = 0; t < triangleCount; t++)
        {
            triangles[3 * t] = t;
            // Alternate the winding so that every face of the zigzag points up.
            triangles[3 * t + 1] = (t & 1) == 0 ? t + 1 : t + 2;
            triangles[3 * t + 2] = (t & 1) == 0 ? t + 2 : t + 1;
        }
        mesh.Triangles = Array.Empty<int>();
        mesh.Vertices = vertices;
        mesh.Triangles = triangles;
    }

    public void SolveWave()
    {
        if (Singleton<LevelManager>.IsNull() || LevelManager.Instance.IsStart) time += Time.DeltaTime;
        if (vertices == null) return;
        ComputeStretchBounds();
        int f = Math.Max(1, fineness);
        int n = vertices.Length;

        // Across the strip and at its ends only the stretch bounds move; the inner vertices keep their z.
        if (xMin != solvedXMin || xMax != solvedXMax)
        {
            for (int j = 0; j < n; j++) vertices[j].X = (j & 1) == 0 ? xMax : xMin;
            (solvedXMin, solvedXMax) = (xMin, xMax);
        }
        if (zMin != solvedZMin || zMax != solvedZMax)
        {
            for (int j = 0; j < Math.Min(2, n); j++) vertices[j].Z = StripZ(j, f, n);
            for (int j = Math.Max(0, n - 2); j < n; j++) vertices[j].Z = StripZ(j, f, n);
            (solvedZMin, solvedZMax) = (zMin, zMax);
        }

        // Heights behind the front, where φ_j = waterUpSpeed · time − 100 · j / N is not negative; ahead of it
        // the vertices keep the flat height they were built with. Instead of a sine per vertex, the sines come
        // from the three-term recurrence sin(φ − 2δ) = 2 cos 2δ · sin φ − sin(φ + 2δ), in double and seeded
        // afresh every frame, run as two interleaved chains (even and odd vertices) so neither waits on the other.
        double phase0 = (double)waterUpSpeed * time;
        double step = 100.0 / n;
        int behind = phase0 < 0 ? 0 : (int)Math.Min(n, Math.Floor(phase0 / step) + 1);
        // The last vertex counted may fall just short of zero by rounding; it keeps its flat height then.
        while (behind > 0 && phase0 - (behind - 1) * step < 0) behind--;
        double k = 2 * Math.Cos(2 * step);
        double evenPrev = Math.Sin(phase0 + 2 * step), even = Math.Sin(phase0);
        double oddPrev = Math.Sin(phase0 + step), odd = Math.Sin(phase0 - step);
        for (int j = 0; j < behind; j += 2)
        {
            float p = (float)(phase0 - j * step);
            vertices[j].Y = p * 0.5f + (8f / (p + 1f) + 0.5f) * (float)even;
            if (j + 1 < behind)
            {
                float q = (float)(phase0 - (j + 1) * step);
                vertices[j + 1].Y = q * 0.5f + (8f / (q + 1f) + 0.5f) * (float)odd;
            }
            (evenPrev, even) = (even, k * even - evenPrev);
            (oddPrev, odd) = (odd, k * odd - oddPrev);
        }
    }

    public void UpdateWave()
    {
        if (mesh == null) return;
        // Handing the mesh its vertex list recomputes its bounds.
        mesh.Vertices = vertices!;
        mesh.RecalculateNormals();
        mesh.RecalculateTangents();
    }

    /// <summary>The water surface point on the line through pos along the water's local up axis (world space).</summary>
    public Vector3 GetWaterPosition(Vector3 pos)
    {
        if (worldToLocalVersion != Transform.Version)
        {
            worldToLocal = Transform.WorldToLocalMatrix;
            worldToLocalVersion = Transform.Version;
        }
        var q = Vector3.Transform(pos, worldToLocal);
        float h = 0;
        if (vertices != null)
        {
            int f = vertices.Length - 1;
            float k = MathF.Round((q.Z + 0.5f) * f, MidpointRounding.ToEven);
            // Also catches NaN: a point with no place on the strip reads vertex 0.
            int index = k >= 0 ? (k < f ? (int)k : f) : 0;
            h = vertices[index].Y;
        }
        return Transform.TransformPoint(new Vector3(q.X, h, q.Z));
    }

    private float StripZ(int j, int f, int n)
    {
        if (isEndless)
        {
            if (j <= 1) return zMin;
            if (j >= n - 2) return zMax;
        }
        return (float)j / f - 0.5f;
    }

    private void ComputeStretchBounds()
    {
        xMin = zMin = -0.5f;
        xMax = zMax = 0.5f;
        if (!isEndless || Singleton<LevelManager>.IsNull()) return;
        var player = LevelManager.Instance.Player;
        if (player == null || player.IsDestroyed) return;
        var p = Transform.InverseTransformPoint(player.Transform.Position);
        xMin = MathF.Min(-0.5f, p.X - endlessMargin);
        xMax = MathF.Max(0.5f, p.X + endlessMargin);
        zMin = MathF.Min(-0.5f, p.Z - endlessMargin);
        zMax = MathF.Max(0.5f, p.Z + endlessMargin);
    }
}
