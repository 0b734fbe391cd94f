namespace RarUvud.Services.Speech;

/// <summary>A language's recognition model: the acoustic model folder and the pronunciation dictionary.</summary>
public sealed record SpeechModel(string Language, string Hmm, string Dict)
{
    /// <summary>
    /// The installed model for a language tag ("en-US" finds en-us; "en" finds the first en-*), or
    /// null. Models sit as DIR/TAG/TAG (acoustic) and DIR/TAG/cmudict-TAG.dict.
    /// </summary>
    public static SpeechModel? Find(string modelsDir, string tag)
    {
        if (!Directory.Exists(modelsDir))
            return null;
        var want = tag.ToLowerInvariant();
        var names = Directory.GetDirectories(modelsDir).Select(Path.GetFileName).OfType<string>().Order(StringComparer.Ordinal).ToList();
        var lang = want.Split('-')[0];
        var name = names.FirstOrDefault(n => n == want) ?? names.FirstOrDefault(n => n == lang || n.StartsWith(lang + "-", StringComparison.Ordinal));
        if (name == null)
            return null;
        var dir = Path.Combine(modelsDir, name);
        var hmm = Path.Combine(dir, name);
        var dict = Path.Combine(dir, "cmudict-" + name + ".dict");
        if (!Directory.Exists(hmm))
            return null;
        if (!File.Exists(dict))
            dict = Directory.GetFiles(dir, "*.dict").Order(StringComparer.Ordinal).FirstOrDefault() ?? "";
        return dict.Length == 0 ? null : new SpeechModel(name, hmm, dict);
    }
}
