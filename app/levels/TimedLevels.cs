using RarUvud.App.Models;
using RarUvud.App.Scenes;
using RarUvud.App.Services;

namespace RarUvud.App.Levels;

/// <summary>
/// A level against the clock whose attempts are kept: its scene, the suffix of its id, the words the
/// progress screen shows for it, and which catalogue part each of its loose parts is (the loose
/// parts' object names are the game's, and level 2's "NutPart3" is the lock nut).
/// </summary>
public sealed record TimedLevel(string Scene, string Suffix, string Title, string Subtitle, IReadOnlyDictionary<string, string> Parts)
{
    /// <summary>
    /// The id its attempts are kept under. The last level of the knowledge test posts its total to
    /// the leaderboard and keeps its attempts under that board's id; every other level's id is the
    /// board's with a suffix of its own, so that attempts scored on different scales never share a chart.
    /// </summary>
    public string Id => Suffix.Length == 0 ? GamesSettings.leaderboard_raruvud : GamesSettings.leaderboard_raruvud + "_" + Suffix;

    /// <summary>The name shown for one of its parts: the catalogue's, else the object name as it is.</summary>
    public string PartName(string part)
    {
        var catalogued = Parts.TryGetValue(part, out var entry) ? entry : part;
        return TimedLevels.CatalogueName(catalogued) ?? part;
    }
}

/// <summary>The levels against the clock, in the order the progress screen lists them.</summary>
public static class TimedLevels
{
    static readonly Dictionary<string, string> None = new(StringComparer.Ordinal);

    public static readonly TimedLevel Level1 = new("TestYrKnw", "level1", "Level 1", LevelScenes.Level1.Subtitle, new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["WasherPart1"] = BoltJoint.WasherName,
        ["BoltPart2"] = BoltJoint.BoltName,
        ["NutPart3"] = BoltJoint.NutName,
    });

    public static readonly TimedLevel Level2 = new("TestYrKnwNext", "level2", "Level 2", LevelScenes.Level2.Subtitle, new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["WasherPart1"] = BoltJoint.WasherName,
        ["BoltPart2"] = BoltJoint.BoltName,
        ["NutPart3"] = BoltJoint.LockNutName,
    });

    public static readonly TimedLevel Level3 = new("TestYrKnwNext1", "", "Level 3", LevelScenes.Level3.Subtitle, new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["BoltPart"] = BoltJoint.BoltName,
        ["WasherPart"] = BoltJoint.WasherName,
        ["NutPart"] = BoltJoint.NutName,
        ["LockNutPart"] = BoltJoint.LockNutName,
        ["SpringWasherPart"] = BoltJoint.SpringWasherName,
    });

    /// <summary>The valve level: its loose parts carry the catalogue's own object names.</summary>
    public static readonly TimedLevel Valve = new("ARMode", "valve", "With AR", "The filling valve", None);

    public static IReadOnlyList<TimedLevel> All { get; } = [Level1, Level2, Level3, Valve];

    /// <summary>The level whose attempts are kept under <paramref name="id"/>, or none.</summary>
    public static TimedLevel? ById(string id)
    {
        foreach (var level in All)
        {
            if (string.Equals(level.Id, id, StringComparison.Ordinal))
                return level;
        }
        return null;
    }

    /// <summary>The shown name of a catalogue part by its object name, or null when the catalogue has none.</summary>
    internal static string? CatalogueName(string objectName)
    {
        foreach (var part in PartCatalogue.OfBoltJoint)
        {
            if (part.Object == objectName)
                return part.Name;
        }
        foreach (var part in PartCatalogue.OfValve)
        {
            if (part.Object == objectName)
                return part.Name;
        }
        return null;
    }
}
