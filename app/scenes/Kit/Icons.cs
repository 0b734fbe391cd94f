/*
 * Plain compile-time strings with no state or logic, each naming one picture; because constants
 * are copied into the code that uses them, a changed value reaches other assemblies only when they
 * are rebuilt, and must still match what the renderer looks up.
 */
namespace RarUvud.App.Scenes.Kit;

/// <summary>Names of the pictures the renderer draws itself; use them as <c>new Sprite(Icons.Home)</c>.</summary>
public static class Icons
{
    public const string Home = "home";
    public const string Play = "play";
    public const string Pause = "pause";
    public const string Replay = "replay";
    public const string Next = "next";
    public const string Info = "info";
    public const string Book = "book";
    public const string Question = "question";
    public const string Cube = "cube";
    public const string AR = "ar";
    public const string Target = "target";
    public const string Video = "video";
    public const string Beer = "beer";
    public const string Leaderboard = "leaderboard";
    public const string Close = "close";
    public const string Check = "check";
    public const string Share = "share";
    public const string Mic = "mic";
}
