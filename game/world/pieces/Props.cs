/*
 * Builds the geometry for one kind of scenery, repeated at each listed point, as a single mesh.
 * When the piece wakes, the base class asks Key for a cache key and calls Build only if no equal
 * piece has built that mesh already. Build walks the points and hands each one to Prop, which adds
 * the shapes for the chosen kind to the shared builder. Variation comes from a point's index
 * rather than from chance, so equal values give equal meshes.
 */
using System.Numerics;
using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>The kinds of small scenery a <see cref="Props"/> piece scatters.</summary>
public enum PropKind { Palm, Umbrella, Lamp, Tree, Bollard, Barrel, Buoy, Bench, Flag, Boat, Cone }

/// <summary>
/// Small scenery of one kind standing at a list of points (each the foot of one prop, in this object's frame):
/// palms and parasols on a beach, lamps along a quay, moored boats. All of them make one mesh; they are
/// drawn only, never solid, so place them off the runners' way. Two colours: main (canopy, leaves, hull) and
/// second (pole, trunk, stripe), each with the kind's own default.
/// </summary>
public sealed class Props : LevelPiece
{
    [SceneData] private PropKind kind = PropKind.Lamp;
    /// <summary>
    /// Order matters: the index sets a prop's turn, lean or colour, so inserting or reordering
    /// points changes the look of those that move along the list.
    /// </summary>
    [SceneData, Range(-1000, 1000), MaxItems(100)] private Vector3[] points = Array.Empty<Vector3>();
    [SceneData] private Material? main;
    [SceneData] private Material? second;
    /// <summary>
    /// Scales each prop about its foot; the spacing between points stays the same.
    /// </summary>
    [SceneData, Range(0.1, 10)] private float size = 1f;

    /// <summary>
    /// Leaves out solid, which changes nothing here. Anything new that shapes the mesh must be
    /// added, or pieces that differ in it would share one mesh.
    /// </summary>
    protected override string Key() => PieceKit.Key(kind, points, main, second, size);

    protected override void Build(MeshBuilder b)
    {
        for (int i = 0; i < points.Length; i++) Prop(b, points[i], i);
    }

    private Color Main(string hex) => Tint(main, hex);
    private Color Second(string hex) => Tint(second, hex);

    private void Prop(MeshBuilder b, Vector3 p, int i)
    {
        float s = size;
        // About 74 degrees more per index, so neighbours don't line up; only the umbrella's slab,
        // the bench and the boat use it.
        var turn = PortableMath.AxisAngle(Vector3.UnitY, i * 1.3f);
        switch (kind)
        {
            case PropKind.Palm:
            {
                var trunk = Second("#9C6B3E");
                var leaves = Main("#3FA34D");
                // Cycles through -0.12, 0 and 0.12 along x, so every second palm in a run of three
                // stands straight.
                float lean = (i % 3 - 1) * 0.12f;
                // Centres rise by 1.1 while each section is 1.15 tall, so neighbouring sections
                // overlap and leave no gap in the trunk.
                for (int k = 0; k < 5; k++)
                    b.Box(p + new Vector3(lean * k * s, (0.6f + k * 1.1f) * s, 0), new Vector3(0.34f * s - k * 0.02f, 1.15f * s, 0.34f * s - k * 0.02f),
                        PortableMath.AxisAngle(Vector3.UnitZ, -lean * 0.6f), Shade(trunk, k % 2 == 0 ? 1f : 0.85f), trunk);
                var crown = p + new Vector3(lean * 5 * s, 5.8f * s, 0);
                for (int k = 0; k < 6; k++)
                {
                    // The right-hand rotation applies first: it dips the leaf's outer end, then
                    // the turn about y spreads the six leaves 60 degrees apart. Swapping the
                    // factors would break the even droop.
                    var dir = PortableMath.AxisAngle(Vector3.UnitY, k * MathF.PI / 3 + i) * PortableMath.AxisAngle(Vector3.UnitX, 0.35f);
                    b.Box(crown + Vector3.Transform(new Vector3(0, -0.2f, 1.2f) * s, dir), new Vector3(0.7f, 0.06f, 2.6f) * s, dir, Shade(leaves, 0.8f), leaves);
                }
                break;
            }
            case PropKind.Umbrella:
            {
                b.Box(p + new Vector3(0, 1.2f * s, 0), new Vector3(0.06f, 2.4f, 0.06f) * s, Second("#F4F4F4"));
                var canopy = i % 2 == 0 ? Main("#FF4D5A") : Shade(Main("#FF4D5A"), 1f) ;
                var stripe = new Color(0.98f, 0.97f, 0.92f);
                // Indices 0, 3, 6 and so on get the fixed pale canopy whatever main is.
                b.Cone(p + new Vector3(0, 2.1f * s, 0), 1.4f * s, 0.6f * s, 8, i % 3 == 0 ? stripe : canopy);
                b.Box(p + new Vector3(0.9f * s, 0.2f * s, 0.3f * s), new Vector3(0.7f, 0.15f, 1.8f) * s, turn, Shade(stripe, 0.95f), canopy);
                break;
            }
            case PropKind.Lamp:
            {
                var pole = Second("#3C4148");
                b.Cylinder(p, 0.09f * s, 4f * s, 6, pole);
                // The arm reaches along +z for every lamp, as turn is not applied.
                b.Box(p + new Vector3(0, 4f * s, 0.35f * s), new Vector3(0.1f, 0.1f, 0.8f) * s, pole);
                b.Box(p + new Vector3(0, 3.85f * s, 0.7f * s), new Vector3(0.35f, 0.25f, 0.45f) * s, Main("#FFE7A0"));
                break;
            }
            case PropKind.Tree:
            {
                b.Cylinder(p, 0.18f * s, 1.6f * s, 6, Second("#7A5230"));
                var leaves = Main("#3FA34D");
                // Starts at 1.2, below the trunk's top at 1.6, so the trunk ends inside the
                // leaves.
                b.Cone(p + new Vector3(0, 1.2f * s, 0), 1.3f * s, 2.2f * s, 7, leaves);
                b.Cone(p + new Vector3(0, 2.4f * s, 0), 1.0f * s, 1.8f * s, 7, Shade(leaves, 1.1f));
                break;
            }
            case PropKind.Bollard:
                b.Cylinder(p, 0.2f * s, 0.6f * s, 8, Main("#2B2D31"));
                b.Cylinder(p + new Vector3(0, 0.6f * s, 0), 0.28f * s, 0.1f * s, 8, Main("#2B2D31"));
                break;
            case PropKind.Barrel:
                b.Cylinder(p, 0.4f * s, 1.1f * s, 10, Main("#D9534F"));
                // The hoops are 0.02 wider in radius than the barrel, which keeps them visible
                // outside its wall.
                b.Cylinder(p + new Vector3(0, 0.3f * s, 0), 0.42f * s, 0.08f * s, 10, Second("#5A636C"), caps: false);
                b.Cylinder(p + new Vector3(0, 0.75f * s, 0), 0.42f * s, 0.08f * s, 10, Second("#5A636C"), caps: false);
                break;
            case PropKind.Buoy:
                b.Cylinder(p, 0.5f * s, 0.7f * s, 8, Main("#FF7A1A"));
                b.Cone(p + new Vector3(0, 0.7f * s, 0), 0.35f * s, 1.0f * s, 6, Second("#F4F4F4"));
                break;
            case PropKind.Bench:
                b.Box(p + new Vector3(0, 0.45f * s, 0), new Vector3(1.8f, 0.08f, 0.5f) * s, turn, Main("#B07A48"), Main("#B07A48"));
                b.Box(p + new Vector3(0, 0.22f * s, 0), new Vector3(1.5f, 0.44f, 0.08f) * s, turn, Second("#3C4148"), Second("#3C4148"));
                break;
            case PropKind.Flag:
                b.Cylinder(p, 0.06f * s, 6f * s, 6, Second("#E8E8E8"));
                b.Box(p + new Vector3(0, 5.4f * s, 0.75f * s), new Vector3(0.04f, 1.0f, 1.5f) * s, Main("#3A86FF"));
                break;
            case PropKind.Boat:
            {
                var hull = Main("#FFFFFF");
                var stripe = Second("#1D70B8");
                b.Box(p + new Vector3(0, 0.35f * s, 0), new Vector3(1.8f, 0.7f, 4.2f) * s, turn, hull, Shade(hull, 0.9f));
                b.Box(p + new Vector3(0, 0.6f * s, 0), new Vector3(1.84f, 0.16f, 4.24f) * s, turn, stripe, Shade(hull, 0.9f));
                // The offset is rotated with the hull, so the cabin stays towards the same end of
                // the boat at any turn.
                b.Box(p + new Vector3(0, 1.0f * s, 0) + Vector3.Transform(new Vector3(0, 0, -0.6f) * s, turn), new Vector3(1.2f, 0.7f, 1.4f) * s, turn, hull, stripe);
                break;
            }
            case PropKind.Cone:
                b.Cone(p, 0.3f * s, 0.75f * s, 8, Main("#FF7A1A"));
                // At height 0.3 the cone's radius has narrowed to 0.3 * (1 - 0.3 / 0.75) = 0.18,
                // so a band of 0.2 shows around it.
                b.Cylinder(p + new Vector3(0, 0.3f * s, 0), 0.2f * s, 0.12f * s, 8, Second("#F4F4F4"), caps: false);
                break;
        }
    }

    /// <summary>
    /// Empty on purpose: even with solid left true, props add no colliders, so a long list never
    /// meets the base class's collider limit.
    /// </summary>
    protected override void AddColliders() { }
}
