namespace RarUvud.Services.Speech;

/// <summary>Where the speech programs and models are; each default is found on PATH or in Debian's place.</summary>
public sealed record SpeechTools
{
    public string Pocketsphinx { get; init; } = "pocketsphinx_continuous";
    public string Espeak { get; init; } = "espeak-ng";
    public string Recorder { get; init; } = "arecord";
    public string Sox { get; init; } = "sox";
    public string ModelsDir { get; init; } = "/usr/share/pocketsphinx/model";

    /// <summary>The full path of a program (a bare name is looked up on PATH), or null when there is none.</summary>
    public static string? Resolve(string program)
    {
        if (string.IsNullOrWhiteSpace(program))
            return null;
        if (program.Contains('/'))
            return File.Exists(program) ? Path.GetFullPath(program) : null;
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var full = Path.Combine(dir, program);
            if (File.Exists(full))
                return full;
        }
        return null;
    }
}
