namespace Cleanroom.Platform;

/// <summary>Finds the name an author most likely meant, for "did you mean …" hints.</summary>
internal static class NearMiss
{
    /// <summary>"; did you mean \"x\"?" for the closest candidate, or "" when none is close.</summary>
    public static string Hint(string name, IEnumerable<string> candidates)
    {
        var best = Closest(name, candidates);
        return best == null ? "" : $"; did you mean \"{best}\"?";
    }

    public static string? Closest(string name, IEnumerable<string> candidates)
    {
        string? best = null;
        var bestDistance = int.MaxValue;
        // A slip of about one letter in three still reads as the same word.
        var limit = Math.Max(1, Math.Min(3, name.Length / 3));
        foreach (var c in candidates)
        {
            if (c == name) continue;
            var d = string.Equals(c, name, StringComparison.OrdinalIgnoreCase) ? 0 : Distance(name, c, limit);
            // A name that shares nothing with the candidate ("B" for "A") is no near miss.
            if (d <= limit && d < bestDistance && d < Math.Min(name.Length, c.Length))
            {
                best = c;
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary>Edit distance with adjacent swaps counted as one edit; stops early past the limit.</summary>
    private static int Distance(string a, string b, int limit)
    {
        if (Math.Abs(a.Length - b.Length) > limit) return limit + 1;
        var prev2 = new int[b.Length + 1];
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (var j = 0; j <= b.Length; j++) prev[j] = j;
        for (var i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            var rowMin = cur[0];
            for (var j = 1; j <= b.Length; j++)
            {
                var cost = char.ToLowerInvariant(a[i - 1]) == char.ToLowerInvariant(b[j - 1]) ? 0 : 1;
                var v = Math.Min(Math.Min(prev[j] + 1, cur[j - 1] + 1), prev[j - 1] + cost);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1]) v = Math.Min(v, prev2[j - 2] + 1);
                cur[j] = v;
                rowMin = Math.Min(rowMin, v);
            }
            if (rowMin > limit) return limit + 1;
            (prev2, prev, cur) = (prev, cur, prev2);
        }
        return prev[b.Length];
    }
}
