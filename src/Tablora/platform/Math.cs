/*
 * Holds the small value types for points, sizes, colours and boxes that the platform code computes
 * with. Operators and helpers return new values and leave their operands alone. The fields of
 * Vector3, Vector2 and Color are writable, though, so assigning one makes a copy and a later write
 * changes that copy only. Bounds is built from two Vector3 values and is fixed once made.
 */
namespace Tablora;

/// <summary>A world-space point or offset. Smaller z lies nearer the viewer.</summary>
public struct Vector3 : IEquatable<Vector3>
{
    public float x, y, z;

    public Vector3(float x, float y, float z = 0) { this.x = x; this.y = y; this.z = z; }

    public static readonly Vector3 Zero = new(0, 0, 0);
    public static readonly Vector3 One = new(1, 1, 1);

    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vector3 operator *(Vector3 a, float s) => new(a.x * s, a.y * s, a.z * s);
    /// <summary>
    /// Multiplies axis by axis, as BoxCollider does to apply an object's scale to its box: (2, 3,
    /// 1) by (0.5, 2, 1) gives (1, 6, 1).
    /// </summary>
    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);
    /// <summary>
    /// Exact comparison without tolerance, which Equals shares: values that differ by a rounding
    /// error are unequal, and a vector holding NaN does not equal itself.
    /// </summary>
    public static bool operator ==(Vector3 a, Vector3 b) => a.x == b.x && a.y == b.y && a.z == b.z;
    public static bool operator !=(Vector3 a, Vector3 b) => !(a == b);

    public readonly float SqrMagnitude => x * x + y * y + z * z;
    public readonly float Magnitude => MathF.Sqrt(SqrMagnitude);

    public static float Distance(Vector3 a, Vector3 b) => (a - b).Magnitude;

    public readonly bool Equals(Vector3 other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Vector3 v && v == this;
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);
    public override readonly string ToString() => $"({x:0.###}, {y:0.###}, {z:0.###})";
}

/// <summary>A screen point or a 2D size.</summary>
public struct Vector2
{
    public float x, y;
    public Vector2(float x, float y) { this.x = x; this.y = y; }
    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.x + b.x, a.y + b.y);
    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.x - b.x, a.y - b.y);
    public readonly float Magnitude => MathF.Sqrt(x * x + y * y);
    public override readonly string ToString() => $"({x:0.##}, {y:0.##})";
}

/// <summary>An RGBA colour with float channels in 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;
    /// <summary>
    /// Alpha is 1 by default only through this constructor; default(Color) is all zeros and equals
    /// Clear. Channels are stored unclamped.
    /// </summary>
    public Color(float r, float g, float b, float a = 1) { this.r = r; this.g = g; this.b = b; this.a = a; }
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static bool operator ==(Color x, Color y) => x.r == y.r && x.g == y.g && x.b == y.b && x.a == y.a;
    public static bool operator !=(Color x, Color y) => !(x == y);
    public readonly bool Equals(Color other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Color c && c == this;
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public readonly Color WithAlpha(float alpha) => new(r, g, b, alpha);
}

/// <summary>An axis-aligned box in world space.</summary>
public readonly struct Bounds
{
    public readonly Vector3 Center;
    /// <summary>
    /// Half the size on each axis. It must not be negative, or Min would exceed Max: centre 2 with
    /// extent 0.75 spans 1.25 to 2.75.
    /// </summary>
    public readonly Vector3 Extents;
    public Bounds(Vector3 center, Vector3 extents) { Center = center; Extents = extents; }
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;
}
