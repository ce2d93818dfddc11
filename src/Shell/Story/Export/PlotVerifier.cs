/*
 * Walks an expected and a loaded table side by side and collects readable differences. Compare
 * starts CompareTable at the root, which hands nested tables and mismatches to CompareValue, and
 * that returns to CompareTable for each inner table. One problems list and one limit travel
 * through the whole recursion, so every level stops once the list is full.
 */
using System.Globalization;

namespace StoryShell.Story;

/// <summary>
/// Compares a plot table as Lua loaded it with what the scene says it should hold, key by key, and
/// lists every difference ("[12].nextID: expected 13, found 14"). Floats match to the 7 digits the
/// file keeps.
/// </summary>
public static class PlotVerifier
{
    /// <summary>
    /// The list never grows past limit, so a result of exactly limit entries may be cut short. An
    /// empty result means a match only when limit is above zero.
    /// </summary>
    public static List<string> Compare(PlotExpectation.Table expected, IReadOnlyDictionary<object, object?> actual, int limit = 50)
    {
        var problems = new List<string>();
        CompareTable(expected, actual, "", problems, limit);
        return problems;
    }

    private static void CompareTable(IReadOnlyDictionary<object, object?> expected, IReadOnlyDictionary<object, object?> actual, string path, List<string> problems, int limit)
    {
        foreach (var (key, value) in expected)
        {
            if (problems.Count >= limit) return;
            if (!actual.TryGetValue(key, out var found)) { problems.Add($"{path}{Key(key)}: missing"); continue; }
            // Most values match: the path is spelled out only for a table to go into or a difference to name.
            if (value is IReadOnlyDictionary<object, object?> || !Matches(value, found)) CompareValue(value, found, path + Key(key), problems, limit);
        }
        // The first pass only sees expected keys; this one finds the extra keys in the loaded
        // table. Its messages therefore follow those for missing or differing values of the same
        // table.
        foreach (var key in actual.Keys)
        {
            if (problems.Count >= limit) return;
            if (!expected.ContainsKey(key)) problems.Add($"{path}{Key(key)}: not expected");
        }
    }

    /// <summary>
    /// The expected value's type picks the rule. A long demands a long, so 3 against 3.0 is a
    /// difference, while a double also accepts a long, because Lua may load a float written as "1"
    /// as an integer.
    /// </summary>
    private static void CompareValue(object? expected, object? found, string where, List<string> problems, int limit)
    {
        switch (expected)
        {
            case IReadOnlyDictionary<object, object?> table:
                if (found is IReadOnlyDictionary<object, object?> t) CompareTable(table, t, where, problems, limit);
                else problems.Add($"{where}: expected a table, found {Show(found)}");
                return;
            case long l:
                if (found is not long f || f != l) problems.Add($"{where}: expected {l}, found {Show(found)}");
                return;
            case double d:
                if (!NumberMatches(d, found)) problems.Add($"{where}: expected {d.ToString("G9", CultureInfo.InvariantCulture)}, found {Show(found)}");
                return;
            default:
                if (!Equals(expected, found)) problems.Add($"{where}: expected {Show(expected)}, found {Show(found)}");
                return;
        }
    }

    /// <summary>
    /// Must follow the same rules as CompareValue: a true here skips it, so a looser rule would
    /// hide differences. Tables bypass this test because Equals on them compares references, not
    /// contents.
    /// </summary>
    private static bool Matches(object? expected, object? found) => expected switch
    {
        long l => found is long f && f == l,
        double d => NumberMatches(d, found),
        _ => Equals(expected, found),
    };

    private static bool NumberMatches(double expected, object? found)
    {
        double actual;
        if (found is long l) actual = l;
        else if (found is double d) actual = d;
        else return false;
        // NaN equals nothing, itself included, and infinity minus infinity is NaN, so an expected
        // NaN or infinity is settled before the tolerance formula.
        if (double.IsNaN(expected)) return double.IsNaN(actual);
        if (double.IsInfinity(expected)) return expected == actual;
        // The margin grows with the larger magnitude: around 1000 it is about 0.001. The tiny
        // constant keeps a margin when both values are at or near zero.
        return Math.Abs(expected - actual) <= 1e-6 * Math.Max(Math.Abs(expected), Math.Abs(actual)) + 1e-12;
    }

    /// <summary>
    /// Paths are built by joining these pieces: the key 12 and then "nextID" give "[12].nextID". An
    /// empty string key adds nothing to the path.
    /// </summary>
    private static string Key(object key) => key is string s ? (s.Length > 0 ? "." + s : "") : "[" + Convert.ToString(key, CultureInfo.InvariantCulture) + "]";

    /// <summary>
    /// Escaping strings keeps a message on one line even when the text holds line breaks.
    /// </summary>
    private static string Show(object? v) => v switch
    {
        null => "nil",
        string s => "\"" + LuaText.Escape(s) + "\"",
        bool b => b ? "true" : "false",
        double d => d.ToString("G9", CultureInfo.InvariantCulture),
        IReadOnlyDictionary<object, object?> => "a table",
        _ => Convert.ToString(v, CultureInfo.InvariantCulture) ?? "?",
    };
}
