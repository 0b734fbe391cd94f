namespace RarUvud.App.Services;

/// <summary>The kinds of thing a voice command does.</summary>
public enum VoiceAct
{
    Load,
    Replay,
    Pause,
    Resume,
}

/// <summary>What one command phrase does in a scene: load <see cref="Scene"/>, or act on the level.</summary>
public readonly record struct VoiceCommand(VoiceAct Act, string? Scene = null)
{
    public static VoiceCommand LoadScene(string scene) => new(VoiceAct.Load, scene);

    public override string ToString() => Scene == null ? Act.ToString() : $"{Act} {Scene}";
}
