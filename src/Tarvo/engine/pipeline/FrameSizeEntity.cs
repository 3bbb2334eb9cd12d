/*
 * Carries a width and height through documents and frame requests, compared and copied by value.
 */
using System.Text.Json.Serialization;

namespace Tarvo.Engine;

/// <summary>A size in pixels.</summary>
public class FrameSizeEntity : IEquatable<FrameSizeEntity>
{
    public int width;
    public int height;

    /// <summary>
    /// System.Text.Json cannot choose between two public constructors with parameters, so this one
    /// is marked; its parameter names must match the fields.
    /// </summary>
    [JsonConstructor]
    public FrameSizeEntity(int width, int height)
    {
        this.width = width;
        this.height = height;
    }

    /// <summary>Copy of another size; 0 by 0 when there is none.</summary>
    public FrameSizeEntity(FrameSizeEntity? other)
    {
        if (other is null) return;
        width = other.width;
        height = other.height;
    }

    public bool Equals(FrameSizeEntity? other)
        => other is not null && width == other.width && height == other.height;

    public FrameSizeEntity Clone() => new FrameSizeEntity(width, height);
}
