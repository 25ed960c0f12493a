/*
 * Small geometric value types: a box kept as centre and half-size, a ray, and a 2D rectangle.
 * Corners are worked out on each read, and both containment tests count the edges as inside.
 */
using System.Numerics;

namespace Tidechase.Engine;

/// <summary>An axis-aligned box.</summary>
public struct Bounds
{
    public Vector3 Center, Extents;

    public Bounds(Vector3 center, Vector3 size) { Center = center; Extents = size * 0.5f; }

    public Vector3 Size { readonly get => Extents * 2f; set => Extents = value * 0.5f; }
    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    /// <summary>
    /// Min (0, 0, 0) and max (4, 2, 2) give centre (2, 1, 1) and extents (2, 1, 1). A min above its
    /// max gives a negative extent, and Contains then finds no point inside.
    /// </summary>
    public void SetMinMax(Vector3 min, Vector3 max) { Center = (min + max) * 0.5f; Extents = (max - min) * 0.5f; }

    /// <summary>
    /// A default box is a point at the origin, so growing one keeps the origin inside.
    /// </summary>
    public void Encapsulate(Vector3 p) => SetMinMax(Vector3.Min(Min, p), Vector3.Max(Max, p));

    public readonly bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;
}

/// <summary>A half-line from an origin along a unit direction.</summary>
public readonly struct Ray
{
    /// <summary>
    /// A direction no longer than 1e-5 becomes zero, not a unit vector.
    /// </summary>
    public Ray(Vector3 origin, Vector3 direction) { Origin = origin; Direction = Mathf.Normalized(direction); }
    public Vector3 Origin { get; }
    public Vector3 Direction { get; }
}

/// <summary>A rectangle: x, y of its lower-left corner, width and height.</summary>
public struct Rect
{
    public float X, Y, Width, Height;
    public Rect(float x, float y, float width, float height) { X = x; Y = y; Width = width; Height = height; }
    public readonly float XMax => X + Width;
    public readonly float YMax => Y + Height;
    public readonly Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public readonly bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    public override readonly string ToString() => $"Rect({X}, {Y}, {Width}, {Height})";
}
