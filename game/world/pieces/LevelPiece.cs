using System.Numerics;
using Tidechase.Engine;

namespace Tidechase.Game;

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
