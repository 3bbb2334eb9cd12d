using Tarvo.Runtime;

namespace Tarvo.Foundations;

/// <summary>
/// Search and copy helpers. A comparison takes (element, target) and is negative when the target
/// lies before the element, zero on a match and positive when the target lies after it.
/// </summary>
public static class ExtensionMethods
{
    /// <summary>
    /// Item2 is the index of a match or -1; without a match Item1 is the index of the last element
    /// before the target (0 when the target lies before all of them). An empty list gives (-1, -1).
    /// </summary>
    public static (int Item1, int Item2) BinaryNearIndex<T>(this IList<T>? list, T target, Func<T, T, int> comparison)
    {
        if (list == null || list.Count == 0) return (-1, -1);
        var first = list.Count / 2;
        int lo = 0, hi = list.Count, mid = first;
        while (true)
        {
            var c = comparison(list[mid], target);
            if (c == 0) return (first, mid);
            if (mid == hi || mid == lo) return (mid, -1);
            if (c < 0) hi = mid; else lo = mid;
            mid = lo + (hi - lo) / 2;
        }
    }

    public static int BinaryFindIndex<T>(this IList<T>? list, T target, Func<T, T, int> comparison)
        => BinaryNearIndex(list, target, comparison).Item2;

    public static T? BinaryFind<T>(this IList<T>? list, T target, Func<T, T, int> comparison)
    {
        var i = BinaryFindIndex(list, target, comparison);
        return i == -1 ? default : list![i];
    }

    public static (int Item1, int Item2) BinaryNearIndex<T>(this T[]? array, T target, Func<T, T, int> comparison)
        => BinaryNearIndex(array == null ? null : new List<T>(array), target, comparison);

    public static int BinaryFindIndex<T>(this T[]? array, T target, Func<T, T, int> comparison)
        => BinaryFindIndex(array == null ? null : new List<T>(array), target, comparison);

    public static T? BinaryFind<T>(this T[]? array, T target, Func<T, T, int> comparison)
        => BinaryFind(array == null ? null : new List<T>(array), target, comparison);

    /// <summary>
    /// A deep copy through the runtime's JSON field mapper (public fields). The platform no longer
    /// ships a binary object serialiser, and one that rebuilds arbitrary types is unsafe anyway.
    /// </summary>
    public static T? DeepClone<T>(T a)
    {
        if (a is null) return default;
        var copy = Json.FromJson(Json.ToJson(a, a.GetType()), a.GetType());
        return copy is T t ? t : default;
    }
}
