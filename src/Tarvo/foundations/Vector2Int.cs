namespace Tarvo.Foundations;

/// <summary>A 2-vector of ints (texture sizes, pixel positions).</summary>
public readonly record struct Vector2Int(int x, int y);
