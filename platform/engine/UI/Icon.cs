namespace RarUvud.Engine;

/// <summary>
/// The pictograms the renderer draws itself, crisp at any size and in the picture colour. Name one
/// with <c>new Sprite(Icon.Home)</c>.
/// </summary>
public enum Icon
{
    /// <summary>No icon: the sprite is a model picture or carries its own pixels.</summary>
    None,
    Home,
    Back,
    Close,
    Cross,
    Pause,
    Play,
    Replay,
    Next,
    Share,
    Camera,
    Mic,
    Speaker,
    Stop,
    Leaderboard,
    Trophy,
    Info,
    Book,
    Question,
    Cube,
    AR,
    Target,
    Video,
    Beer,
    Check,
    Hand,
    Globe,
    Star,
    Gear,
    Layers,
    Rotate,

    /// <summary>A cube with its front face cut open: the section view.</summary>
    Section,
}
