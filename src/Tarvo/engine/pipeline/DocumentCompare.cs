using Tarvo.Foundations;

namespace Tarvo.Engine;

/// <summary>Shared comparison and copy steps of the document classes.</summary>
internal static class DocumentCompare
{
    /// <summary>Exact float comparison: equal only when the difference is zero (NaN never equals).</summary>
    public static bool Same(float a, float b) => NumberPlus.Equals(a, b);

    public static bool Same(string? a, string? b) => string.Equals(a, b, StringComparison.Ordinal);

    /// <summary>Two nested documents: both absent are equal, one absent is not.</summary>
    public static bool Same<T>(T? a, T? b) where T : class, IEquatable<T>
        => a is null ? b is null : a.Equals(b);

    /// <summary>Element by element in order; an absent list counts as empty.</summary>
    public static bool SameList<T>(List<T>? a, List<T>? b) where T : class, IEquatable<T>
    {
        var ca = a?.Count ?? 0;
        var cb = b?.Count ?? 0;
        if (ca != cb) return false;
        for (var i = 0; i < ca; i++)
        {
            if (!Same(a![i], b![i])) return false;
        }
        return true;
    }

    /// <summary>A new list with every element copied by <paramref name="clone"/>; empty for an absent list.</summary>
    public static List<T> CloneList<T>(List<T>? source, Func<T, T> clone) where T : class
    {
        var copy = new List<T>(source?.Count ?? 0);
        if (source is null) return copy;
        foreach (var item in source) copy.Add(item is null ? null! : clone(item));
        return copy;
    }
}
