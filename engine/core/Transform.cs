using System.Numerics;

namespace Tidechase.Engine;

/// <summary>Position, rotation and scale of a scene object in a hierarchy. World values are cached and refreshed lazily.</summary>
public sealed class Transform
{
    private Transform? parent;
    private readonly List<Transform> children = new();
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    // Cached world pose; when a transform is dirty, every descendant is dirty too.
    private bool dirty = true;
    // When this transform's own pose last changed, on one clock shared by every transform (see Version).
    private long changeStamp = NextStamp();
    private static long lastStamp;
    private Vector3 worldPosition;
    private Quaternion worldRotation = Quaternion.Identity;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public string Name => SceneObject.Name;
    public Transform? Parent => parent;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;
    public Transform Root { get { var t = this; while (t.parent != null) t = t.parent; return t; } }

    /// <summary>
    /// Changes with every change of this transform's world pose (its own or an ancestor's), and only grows: the
    /// latest change stamp along the chain to the root. Read by walking up, so a change never has to visit the
    /// subtree below it.
    /// </summary>
    public long Version
    {
        get
        {
            long v = changeStamp;
            for (var t = parent; t != null; t = t.parent) if (t.changeStamp > v) v = t.changeStamp;
            return v;
        }
    }

    private static long NextStamp() => Interlocked.Increment(ref lastStamp);

    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; MarkDirty(); } }
    public Quaternion LocalRotation { get => localRotation; set { localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; MarkDirty(); } }
    public Vector3 LocalEulerAngles { get => Mathf.EulerAngles(localRotation); set => LocalRotation = Mathf.Euler(value); }

    public Vector3 Position
    {
        get { Refresh(); return worldPosition; }
        set => LocalPosition = parent == null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        set => LocalRotation = parent == null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    public Vector3 EulerAngles { get => Mathf.EulerAngles(Rotation); set => Rotation = Mathf.Euler(value); }

    public Vector3 LossyScale => parent == null ? localScale : parent.LossyScale * localScale;

    public Matrix4x4 LocalToWorldMatrix { get { Refresh(); return localToWorld; } }

    public Matrix4x4 WorldToLocalMatrix
    {
        get { Matrix4x4.Invert(LocalToWorldMatrix, out var inv); return inv; }
    }

    public Vector3 Forward { get => Vector3.Transform(Vector3.UnitZ, Rotation); set => Rotation = Mathf.LookRotation(value); }
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);
    /// <summary>Rotates a direction into world space (scale ignored).</summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));

    /// <summary>Rotates so that +z points at the target, keeping +y towards worldUp.</summary>
    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var d = target - Position;
        if (d.LengthSquared() > 1e-12f) Rotation = Mathf.LookRotation(d, worldUp);
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    /// <summary>Rotates by Euler degrees in local space.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * Mathf.Euler(eulerDegrees);

    /// <summary>Moves under a new parent; with keepWorldPose the world pose stays, otherwise the local one does.</summary>
    public void SetParent(Transform? newParent, bool keepWorldPose = true)
    {
        if (newParent == parent) return;
        for (var t = newParent; t != null; t = t.parent)
            if (t == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{newParent!.Name}'.");
        Vector3 pos = Position; Quaternion rot = Rotation; Vector3 scale = LossyScale;
        bool wasRoot = parent == null;
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        SceneObject.OnParentChanged(wasRoot);
        if (keepWorldPose)
        {
            if (newParent == null) { localPosition = pos; localRotation = rot; localScale = scale; }
            else
            {
                localPosition = newParent.InverseTransformPoint(pos);
                localRotation = Quaternion.Normalize(Quaternion.Inverse(newParent.Rotation) * rot);
                var ps = newParent.LossyScale;
                localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
            }
        }
        MarkDirty();
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;

    public void SetSiblingIndex(int index)
    {
        if (parent == null) return;
        parent.children.Remove(this);
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? 0;

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parent) if (t == other) return true;
        return false;
    }

    /// <summary>Finds a descendant by a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.children) if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Path of names from the root, e.g. "Level Type 0/Player".</summary>
    public string Path => parent == null ? Name : parent.Path + "/" + Name;

    internal void DetachChild(Transform child) => children.Remove(child);

    private void MarkDirty()
    {
        changeStamp = NextStamp();
        // A dirty transform's descendants are dirty already.
        if (dirty) return;
        dirty = true;
        foreach (var c in children) c.MarkDirtyChild();
    }

    private void MarkDirtyChild()
    {
        if (dirty) return;
        dirty = true;
        foreach (var c in children) c.MarkDirtyChild();
    }

    private void Refresh()
    {
        if (!dirty) return;
        // Scale, rotation and translation put straight into one matrix: the same numbers as multiplying the three
        // matrices out, at a fraction of the cost (every moved body and its children pass here each step).
        var local = Matrix4x4.CreateFromQuaternion(localRotation);
        local.M11 *= localScale.X; local.M12 *= localScale.X; local.M13 *= localScale.X;
        local.M21 *= localScale.Y; local.M22 *= localScale.Y; local.M23 *= localScale.Y;
        local.M31 *= localScale.Z; local.M32 *= localScale.Z; local.M33 *= localScale.Z;
        local.M41 = localPosition.X; local.M42 = localPosition.Y; local.M43 = localPosition.Z;
        if (parent == null)
        {
            localToWorld = local;
            worldPosition = localPosition;
            worldRotation = localRotation;
        }
        else
        {
            localToWorld = local * parent.LocalToWorldMatrix;
            worldPosition = new Vector3(localToWorld.M41, localToWorld.M42, localToWorld.M43);
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
        }
        dirty = false;
    }

    public override string ToString() => $"Transform({Path})";
}
