namespace Tidechase.Engine;

/// <summary>A pair of integers, written [x, y] in scene files.</summary>
public struct Vector2Int : IEquatable<Vector2Int>
{
    public int X, Y;
    public Vector2Int(int x, int y) { X = x; Y = y; }
    public bool Equals(Vector2Int o) => X == o.X && Y == o.Y;
    public override bool Equals(object? obj) => obj is Vector2Int v && Equals(v);
    public override int GetHashCode() => HashCode.Combine(X, Y);
    public override string ToString() => $"({X}, {Y})";
}
