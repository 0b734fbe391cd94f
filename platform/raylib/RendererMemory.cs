using RarUvud.Engine;

namespace RarUvud.Platform.Raylib;

/// <summary>
/// The OpenGL renderer the last window saw, kept in the cache folder. Knowing it, the next start
/// decides multisampling without starting OpenGL twice (once to ask, once for the window); the
/// window says what it really got once it is open, so a changed graphics card is one run late.
/// </summary>
internal static class RendererMemory
{
    const int MaxLength = 200;

    public static string DefaultPath => Path.Combine(AppFolders.CacheDir, "gl-renderer");

    /// <summary>The renderer remembered at <paramref name="path"/>, or null for none (or a file that is no renderer's name).</summary>
    public static string? Read(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > MaxLength)
                return null;
            var name = File.ReadAllText(path).Trim();
            return name.Length == 0 || name.Any(char.IsControl) ? null : name;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Keeps <paramref name="renderer"/> for the next start, when it is not what the file says already; a folder that cannot be written is no error.</summary>
    public static void Remember(string path, string? renderer)
    {
        if (string.IsNullOrWhiteSpace(renderer) || renderer.Length > MaxLength || renderer.Any(char.IsControl) || Read(path) == renderer)
            return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var part = path + ".new";
            File.WriteAllText(part, renderer);
            File.Move(part, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
