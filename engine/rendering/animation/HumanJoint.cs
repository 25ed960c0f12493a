namespace Tidechase.Engine;

/// <summary>The animated joints of a human figure, in the order poses store them.</summary>
public enum HumanJoint
{
    Hips, Spine, Chest, Neck, Head,
    UpperArmL, LowerArmL, HandL, UpperArmR, LowerArmR, HandR,
    UpperLegL, LowerLegL, FootL, UpperLegR, LowerLegR, FootR,
}

/// <summary>Names of a figure's joint objects and the search that finds them under a figure's root.</summary>
public static class HumanJoints
{
    public const int Count = 17;
    /// <summary>The object on the head where masks hang; its +z faces forward.</summary>
    public const string MaskMount = "MaskMount";

    private static readonly string[] names =
    {
        "Hips", "Spine", "Chest", "Neck", "Head",
        "UpperArm.L", "LowerArm.L", "Hand.L", "UpperArm.R", "LowerArm.R", "Hand.R",
        "UpperLeg.L", "LowerLeg.L", "Foot.L", "UpperLeg.R", "LowerLeg.R", "Foot.R",
    };

    public static string NameOf(HumanJoint joint) => names[(int)joint];

    /// <summary>Fills <paramref name="into"/> (length <see cref="Count"/>) with the joints found under root; missing ones stay null.</summary>
    public static void FindAll(Transform root, Transform?[] into)
    {
        Array.Clear(into);
        var queue = new Queue<Transform>();
        for (int i = 0; i < root.ChildCount; i++) queue.Enqueue(root.GetChild(i));
        while (queue.Count > 0)
        {
            var t = queue.Dequeue();
            int k = Array.IndexOf(names, t.Name);
            if (k >= 0 && into[k] == null) into[k] = t;
            for (int i = 0; i < t.ChildCount; i++) queue.Enqueue(t.GetChild(i));
        }
    }

    /// <summary>The nearest descendant of root with the given name (breadth first), or null.</summary>
    public static Transform? Find(Transform root, string name)
    {
        // Breadth first, so a joint of this figure wins over a same-named object deeper down (a mask, a rider).
        var queue = new Queue<Transform>();
        for (int i = 0; i < root.ChildCount; i++) queue.Enqueue(root.GetChild(i));
        while (queue.Count > 0)
        {
            var t = queue.Dequeue();
            if (t.Name == name) return t;
            for (int i = 0; i < t.ChildCount; i++) queue.Enqueue(t.GetChild(i));
        }
        return null;
    }
}
