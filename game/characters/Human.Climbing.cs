using System.Numerics;
using Tidechase.Engine;

namespace Tidechase.Game;

// Climbing: a running human climbs the wall it runs into, for at most climbTimeLimit when the climb is limited.
public abstract partial class Human
{
    /// <summary>The heading that faces the wall: 0/180 for a wall ahead or behind, ±90 at a side, ±45/±135 in a corner.</summary>
    internal static float ClimbYaw(bool sideHit, bool frontHit, float x, float z)
    {
        if (sideHit && frontHit)
        {
            float a = z > 0 ? 45f : 135f;
            return x > 0 ? a : -a;
        }
        if (sideHit) return x > 0 ? 90f : -90f;
        return z > 0 ? 0f : 180f;
    }
}
