namespace RarUvud.Services;

/// <summary>
/// The class a computer belongs to on a school's class board: each class has its own boards, players
/// and attempts on the one server. A name is letters, digits, '-' and '_', at most
/// <see cref="MaxLength"/> of them, and is kept in lower case, so that "7B" and "7b" are one class.
/// </summary>
public static class LeaderboardClass
{
    /// <summary>The class of a computer that names none, and of the boards made before there were classes.</summary>
    public const string Default = "default";

    public const int MaxLength = 32;

    /// <summary>What a class name may hold, for the line that refuses one.</summary>
    public const string Rule = "letters, digits, '-' and '_', at most 32";

    /// <summary>Whether <paramref name="name"/> can name a class.</summary>
    public static bool IsValid(string? name) =>
        !string.IsNullOrEmpty(name) && name.Length <= MaxLength && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>The class <paramref name="name"/> names (in lower case), or <see cref="Default"/> for none or one that cannot be a class.</summary>
    public static string Of(string? name) => IsValid(name) ? name!.ToLowerInvariant() : Default;
}
