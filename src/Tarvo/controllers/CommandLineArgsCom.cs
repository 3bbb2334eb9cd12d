using Tarvo.Runtime;

namespace Tarvo.Controllers;

/// <summary>The process command line as key and value pairs, parsed on the first query.</summary>
public static class CommandLineArgsCom
{
    private static Dictionary<string, string>? s_params;

    public static void LoadParams()
    {
        if (s_params != null) return;
        s_params = Parse(Application.CommandLineArgs);
    }

    /// <summary>
    /// An element beginning with "-" is a key; its value is the next element unless that is a key
    /// too (then empty). A key given twice throws.
    /// </summary>
    internal static Dictionary<string, string> Parse(IReadOnlyList<string> args)
    {
        var result = new Dictionary<string, string>();
        for (var i = 0; i < args.Count; i++)
        {
            if (!args[i].StartsWith("-", StringComparison.Ordinal)) continue;
            var value = i + 1 < args.Count && !args[i + 1].StartsWith("-", StringComparison.Ordinal) ? args[i + 1] : "";
            result.Add(args[i], value);
        }
        return result;
    }

    public static string? GetValueForKey(string key)
    {
        LoadParams();
        return s_params!.TryGetValue(key, out var value) ? value : null;
    }

    public static bool HasKey(string key) => GetValueForKey(key) != null;
}
