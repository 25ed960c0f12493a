using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>Hierarchy questions about transforms.</summary>
public static class TransformExtension
{
    /// <summary>Whether search is t itself or one of its ancestors.</summary>
    public static bool ContainsInAncestors(this Transform t, Transform search)
    {
        for (var cur = t; ; cur = cur.Parent)
        {
            if (cur == search) return true;
            if (cur.Parent == null) return false;
        }
    }
}
