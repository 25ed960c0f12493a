using System.Numerics;
using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>
/// The water's push on a body at its sample points, shared by the floating props and the boat. Each point is taken
/// into world space and compared with the water height there; a point that counts gets an upward force of
/// floatForce per metre below the surface (negative above it) plus a sideways push. The forces are summed into one
/// force and one turn about the centre of mass, the same as applying each at its point.
/// </summary>
internal static class SampledBuoyancy
{
    /// <param name="reachAbove">Points count while less than this far above the surface (0: only points under it).</param>
    /// <returns>Whether any point counted.</returns>
    public static bool Apply(Rigidbody rb, Transform transform, Vector3[] offsets, WaterManager water,
        float floatForce, float reachAbove, Vector2 push)
    {
        var toWorld = transform.LocalToWorldMatrix;
        var com = rb.WorldCenterOfMass;
        Vector3 force = Vector3.Zero, torque = Vector3.Zero;
        bool any = false;
        for (int i = 0; i < offsets.Length; i++)
        {
            var p = Vector3.Transform(offsets[i], toWorld);
            float d = water.GetWaterPosition(p).Y - p.Y;
            if (!(d > -reachAbove)) continue;
            any = true;
            var f = new Vector3(push.X, floatForce * d, push.Y);
            force += f;
            torque += Vector3.Cross(p - com, f);
        }
        if (!any) return false;
        rb.AddForce(force);
        rb.AddTorque(torque);
        return true;
    }
}
