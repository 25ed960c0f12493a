using System.Numerics;
using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>A point of a piece's standing surface: its middle, the ends along its z (start at -z), the sides along x.</summary>
public enum PiecePoint { Middle, Start, End, Left, Right }

/// <summary>
/// A parametric piece of a level (a building, a quay, a bridge, a crane …): it reads its values from the level
/// file and, when it wakes, gives its own object one renderer with its mesh (shared with every equal piece) and
/// its box colliders (on the object's layer). Nothing is done per frame. A piece's position is the centre of the
/// surface a runner stands on, unless the piece says otherwise.
/// </summary>
public abstract class LevelPiece : Behaviour
{
    /// <summary>False for scenery nobody can touch (a far skyline): no colliders.</summary>
    [SceneData] protected bool solid = true;

    /// <summary>
    /// The most a piece builds. Every value has a range, and at their ends every piece stays within these (a test
    /// builds each so); the builder refuses to go past them whatever happens.
    /// </summary>
    public const int MaxVertices = 100_000, MaxColliders = 16;

    private MeshRenderer? meshRenderer;
    private int colliders;

    /// <summary>The renderer the piece made for itself.</summary>
    public MeshRenderer? PieceRenderer => meshRenderer;

    /// <summary>Width (x) and length (z) of the surface a runner stands on, around the piece's position; zero when it has none.</summary>
    protected virtual Vector2 Top => Vector2.Zero;

    /// <summary>A named point of the standing surface, in the piece's own frame (ends and sides on its edges).</summary>
    public Vector3 LocalPoint(PiecePoint point) => point switch
    {
        PiecePoint.Start => new Vector3(0, 0, -Top.Y / 2),
        PiecePoint.End => new Vector3(0, 0, Top.Y / 2),
        PiecePoint.Left => new Vector3(-Top.X / 2, 0, 0),
        PiecePoint.Right => new Vector3(Top.X / 2, 0, 0),
        _ => Vector3.Zero,
    };

    protected override void Awake()
    {
        var kit = PieceKit.Of(Runtime);
        var mesh = kit.Mesh(GetType().Name + "|" + Key(), () =>
        {
            var b = new MeshBuilder { MaxVertices = MaxVertices };
            Build(b);
            return b.Finish(GetType().Name);
        });
        meshRenderer = SceneObject.AddComponent<MeshRenderer>();
        meshRenderer.Mesh = mesh;
        meshRenderer.SharedMaterial = kit.Material;
        if (solid) AddColliders();
    }

    /// <summary>Every value that shapes the mesh, for <see cref="PieceKit.Key"/>.</summary>
    protected abstract string Key();

    /// <summary>The piece's mesh in its own frame.</summary>
    protected abstract void Build(MeshBuilder b);

    protected abstract void AddColliders();

    protected void AddBox(Vector3 center, Vector3 size)
    {
        if (++colliders > MaxColliders) throw new InvalidOperationException($"{GetType().Name} '{Transform.Path}' would have more than {MaxColliders} colliders");
        var box = SceneObject.AddComponent<BoxCollider>();
        box.Center = center;
        box.Size = size;
    }

    /// <summary>A material's colour, or the piece's own default when the level file names none.</summary>
    protected static Color Tint(Material? m, string fallbackHex)
    {
        if (m != null) return m.Color;
        Color.TryParseHex(fallbackHex, out var c);
        return c;
    }

    /// <summary>A colour a little darker or lighter (factor below or above 1), for trims and shades.</summary>
    protected static Color Shade(Color c, float factor) =>
        new(Math.Clamp(c.R * factor, 0, 1), Math.Clamp(c.G * factor, 0, 1), Math.Clamp(c.B * factor, 0, 1), c.A);
}
