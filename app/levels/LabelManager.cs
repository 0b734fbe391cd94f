using RarUvud.Engine;

namespace RarUvud.App.Levels;

/// <summary>The level manager of a knowledge-test level (behaviour being written).</summary>
public sealed class LabelManager : Component
{
    public static LabelManager? labelManager;
    public static bool isPaused;
    public static int ScoreCounter;
    public static bool ishit;

    public bool isGameOver;
    public bool isGameComplete;
}
