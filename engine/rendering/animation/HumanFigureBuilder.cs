using System.Numerics;

namespace Tidechase.Engine;

/// <summary>
/// Builds the jointed human figure in code: the same hierarchy, names, meshes and palette names as the human prefab
/// (scenes/prefabs/human.prefab.json), for tests, benchmarks and tools that run without scene files.
/// The figure is about 1.8 m tall, stands with its feet at its origin and faces +z; +x is its right.
/// </summary>
public static class HumanFigureBuilder
{
    public const string RootName = "Human Model";

    /// <summary>A joint: an object whose origin is the pivot, placed relative to its parent joint.</summary>
    public readonly record struct JointDef(string Name, string? Parent, Vector3 Position);

    /// <summary>A visible part: a mesh on a child of a joint, placed and sized in the joint's space.</summary>
    public readonly record struct PartDef(string Name, string Joint, string Mesh, string Material, Vector3 Position, Vector3 Size, Vector3 Rotation = default);

    public static readonly JointDef[] Joints =
    {
        new("Hips", null, new(0, 0.95f, 0)),
        new("Spine", "Hips", new(0, 0.08f, 0)),
        new("Chest", "Spine", new(0, 0.2f, 0)),
        new("Neck", "Chest", new(0, 0.24f, 0)),
        new("Head", "Neck", new(0, 0.07f, 0)),
        new(HumanJoints.MaskMount, "Head", new(0, 0.14f, 0.145f)),
        new("UpperArm.L", "Chest", new(-0.2f, 0.2f, 0)),
        new("LowerArm.L", "UpperArm.L", new(0, -0.28f, 0)),
        new("Hand.L", "LowerArm.L", new(0, -0.25f, 0)),
        new("UpperArm.R", "Chest", new(0.2f, 0.2f, 0)),
        new("LowerArm.R", "UpperArm.R", new(0, -0.28f, 0)),
        new("Hand.R", "LowerArm.R", new(0, -0.25f, 0)),
        new("UpperLeg.L", "Hips", new(-0.1f, -0.04f, 0)),
        new("LowerLeg.L", "UpperLeg.L", new(0, -0.41f, 0)),
        new("Foot.L", "LowerLeg.L", new(0, -0.4f, 0)),
        new("UpperLeg.R", "Hips", new(0.1f, -0.04f, 0)),
        new("LowerLeg.R", "UpperLeg.R", new(0, -0.41f, 0)),
        new("Foot.R", "LowerLeg.R", new(0, -0.4f, 0)),
    };

    public static readonly PartDef[] Parts =
    {
        new("Pelvis", "Hips", "box", "trousers", new(0, 0, 0), new(0.31f, 0.17f, 0.19f)),
        new("Belly", "Spine", "box", "shirt blue", new(0, 0.1f, 0), new(0.3f, 0.22f, 0.18f)),
        new("Torso", "Chest", "box", "shirt blue", new(0, 0.11f, 0), new(0.38f, 0.27f, 0.21f)),
        new("Neck Mesh", "Neck", "cylinder", "skin", new(0, 0.03f, 0), new(0.09f, 0.1f, 0.09f)),
        new("Head Mesh", "Head", "sphere", "skin", new(0, 0.13f, 0), new(0.28f, 0.29f, 0.27f)),
        new("Hair", "Head", "sphere", "hair", new(0, 0.175f, -0.02f), new(0.3f, 0.22f, 0.29f)),
        new("Eye.L", "Head", "sphere", "rubber", new(-0.055f, 0.14f, 0.128f), new(0.04f, 0.05f, 0.04f)),
        new("Eye.R", "Head", "sphere", "rubber", new(0.055f, 0.14f, 0.128f), new(0.04f, 0.05f, 0.04f)),
        new("UpperArm.L Mesh", "UpperArm.L", "capsule", "shirt blue", new(0, -0.14f, 0), new(0.1f, 0.32f, 0.1f)),
        new("LowerArm.L Mesh", "LowerArm.L", "capsule", "skin", new(0, -0.125f, 0), new(0.085f, 0.28f, 0.085f)),
        new("Hand.L Mesh", "Hand.L", "sphere", "skin", new(0, -0.045f, 0), new(0.08f, 0.11f, 0.06f)),
        new("UpperArm.R Mesh", "UpperArm.R", "capsule", "shirt blue", new(0, -0.14f, 0), new(0.1f, 0.32f, 0.1f)),
        new("LowerArm.R Mesh", "LowerArm.R", "capsule", "skin", new(0, -0.125f, 0), new(0.085f, 0.28f, 0.085f)),
        new("Hand.R Mesh", "Hand.R", "sphere", "skin", new(0, -0.045f, 0), new(0.08f, 0.11f, 0.06f)),
        new("UpperLeg.L Mesh", "UpperLeg.L", "capsule", "trousers", new(0, -0.2f, 0), new(0.14f, 0.47f, 0.14f)),
        new("LowerLeg.L Mesh", "LowerLeg.L", "capsule", "trousers", new(0, -0.2f, 0), new(0.115f, 0.45f, 0.115f)),
        new("Foot.L Mesh", "Foot.L", "box", "shoes", new(0, -0.06f, 0.045f), new(0.11f, 0.08f, 0.23f)),
        new("UpperLeg.R Mesh", "UpperLeg.R", "capsule", "trousers", new(0, -0.2f, 0), new(0.14f, 0.47f, 0.14f)),
        new("LowerLeg.R Mesh", "LowerLeg.R", "capsule", "trousers", new(0, -0.2f, 0), new(0.115f, 0.45f, 0.115f)),
        new("Foot.R Mesh", "Foot.R", "box", "shoes", new(0, -0.06f, 0.045f), new(0.11f, 0.08f, 0.23f)),
    };

    /// <summary>The colours of the palette names the figure uses, for figures built without the scene palette.</summary>
    public static readonly IReadOnlyDictionary<string, Color> DefaultColors = new Dictionary<string, Color>
    {
        ["skin"] = Hex("#F5C9A6"),
        ["shirt blue"] = Hex("#3A86FF"),
        ["trousers"] = Hex("#2F3E5C"),
        ["hair"] = Hex("#3B2A20"),
        ["shoes"] = Hex("#2A2A2A"),
        ["rubber"] = Hex("#262626"),
    };

    /// <summary>
    /// Size of each primitive mesh at scale 1 (box and sphere 1 across; capsule and cylinder 1 across and 2 tall,
    /// along y; cone 1 across and 1 tall): a part's scale is its size divided by this.
    /// </summary>
    public static Vector3 NativeSize(string mesh) => mesh switch
    {
        "capsule" or "cylinder" => new(1, 2, 1),
        _ => Vector3.One,
    };

    public static Vector3 ScaleOf(PartDef part) => part.Size / NativeSize(part.Mesh);

    /// <summary>The state table of a human: the first row whose parameters match picks the clip.</summary>
    public static AnimationState[] DefaultStates() => new AnimationState[]
    {
        new("killed", new[] { "IsKilled" }),
        new("drown", new[] { "IsDrown" }),
        new("drown", new[] { "IsDrowned" }),
        new("rescued", new[] { "IsRescued" }),
        new("hang", new[] { "IsHang" }),
        new("win", new[] { "IsWin" }),
        new("ride", new[] { "IsRide" }),
        new("climb", new[] { "IsClimb" }),
        new("swim", new[] { "IsSwim" }),
        new("jump", new[] { "IsJump" }),
        new("fall", new[] { "IsFall" }),
        new("run", new[] { "IsRun" }),
    };

    /// <summary>
    /// Builds a figure with its <see cref="HumanFigure"/>, <see cref="AnimationController"/> (the human state table) and <see cref="BlobShadow"/>
    /// under parent, and wakes it. materials maps palette names to materials; missing ones use <see cref="DefaultColors"/>.
    /// </summary>
    public static SceneObject Build(Runtime runtime, Transform? parent = null, Func<string, Material?>? materials = null, string name = RootName)
    {
        var root = runtime.CreateDormant(name, parent);
        var byName = new Dictionary<string, Transform>(StringComparer.Ordinal);
        foreach (var j in Joints)
        {
            var o = new SceneObject(runtime, j.Name, j.Parent == null ? root.Transform : byName[j.Parent]);
            o.Transform.LocalPosition = j.Position;
            byName[j.Name] = o.Transform;
        }
        var shared = new Dictionary<string, Material>(StringComparer.Ordinal);
        foreach (var p in Parts)
        {
            var o = new SceneObject(runtime, p.Name, byName[p.Joint]);
            o.Transform.LocalPosition = p.Position;
            o.Transform.LocalEulerAngles = p.Rotation;
            o.Transform.LocalScale = ScaleOf(p);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = Primitives.Get(p.Mesh);
            if (!shared.TryGetValue(p.Material, out var m))
            {
                m = materials?.Invoke(p.Material) ?? new Material(p.Material, DefaultColors.GetValueOrDefault(p.Material, Color.White));
                shared[p.Material] = m;
            }
            r.SharedMaterial = m;
        }
        root.AddComponent<HumanFigure>();
        root.AddComponent<AnimationController>().SetStates(DefaultStates());
        root.AddComponent<BlobShadow>();
        runtime.WakeObject(root);
        return root;
    }

    private static Color Hex(string text)
    {
        Color.TryParseHex(text, out var c);
        return c;
    }
}
