namespace RarUvud.Desktop.Scenario;

/// <summary>
/// Files under a scripted run's data folder, found by a relative path whose names may hold <c>*</c>
/// (any run of characters within that one name): <c>pictures/RarUvud/RarUvud_*.png</c>.
/// </summary>
public static class DataFiles
{
    /// <summary>The pattern, with / between names; throws <see cref="FormatException"/> for one that could leave the folder.</summary>
    public static string CheckPattern(string pattern)
    {
        var p = (pattern ?? "").Replace('\\', '/');
        if (p.Length == 0 || p.StartsWith('/') || Path.IsPathRooted(p))
            throw new FormatException($"\"{pattern}\" is not a path under the data folder (it must be relative, e.g. cache/RarUvud.png)");
        foreach (var name in p.Split('/'))
        {
            if (name.Length == 0 || name == "." || name == "..")
                throw new FormatException($"\"{pattern}\" is not a path under the data folder (empty, . and .. names are not allowed)");
        }
        return p;
    }

    /// <summary>The first file under <paramref name="root"/> that matches, or null with <paramref name="why"/> saying what is missing.</summary>
    public static string? Find(string? root, string pattern, out string why)
    {
        if (root == null)
        {
            why = "this run has no data folder of its own";
            return null;
        }
        var names = pattern.Split('/');
        List<string> folders = [root];
        for (var i = 0; i < names.Length; i++)
        {
            var last = i == names.Length - 1;
            var next = new List<string>();
            foreach (var folder in folders)
            {
                try
                {
                    if (!Directory.Exists(folder))
                        continue;
                    var entries = last ? Directory.GetFiles(folder) : Directory.GetDirectories(folder);
                    Array.Sort(entries, StringComparer.Ordinal);
                    foreach (var entry in entries)
                    {
                        if (Matches(names[i], Path.GetFileName(entry)))
                            next.Add(entry);
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                }
            }
            if (next.Count == 0)
            {
                var where = string.Join('/', names, 0, i + 1);
                why = last ? $"no file matches {pattern} in {root}" : $"no folder matches {where} in {root}";
                return null;
            }
            folders = next;
        }
        why = "";
        return folders[0];
    }

    /// <summary>Whether <paramref name="name"/> matches <paramref name="pattern"/>, where * stands for any run of characters (case-sensitive).</summary>
    public static bool Matches(string pattern, string name)
    {
        int p = 0, n = 0, star = -1, mark = 0;
        while (n < name.Length)
        {
            if (p < pattern.Length && pattern[p] == '*')
            {
                star = p++;
                mark = n;
            }
            else if (p < pattern.Length && pattern[p] == name[n])
            {
                p++;
                n++;
            }
            else if (star >= 0)
            {
                p = star + 1;
                n = ++mark;
            }
            else
            {
                return false;
            }
        }
        while (p < pattern.Length && pattern[p] == '*')
            p++;
        return p == pattern.Length;
    }
}
