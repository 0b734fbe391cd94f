using RarUvud.Engine;
using EngineServices = RarUvud.Engine.Services;

namespace RarUvud.App.Services;

/// <summary>
/// Signs the player in to the games service half a second after its scene starts, and posts scores
/// and opens the leaderboard for any component. A missing or failing service counts as a refusal:
/// its line goes to the log and the game goes on.
/// </summary>
public sealed class PlayGamesController : Component
{
    static readonly Action<bool> PostCallback = OnScorePosted;

    public bool IsConnectedToGooglePlayService;

    /// <summary>How many scores the current world has handed to the games service; a button compares it to tell that a level's score went.</summary>
    public static int PostsHandedOn => EngineServices.Get<HandedOn>()?.Count ?? 0;

    /// <summary>The count behind <see cref="PostsHandedOn"/>, kept among the modules of the world whose games service took the scores.</summary>
    sealed class HandedOn
    {
        public int Count;
    }

    /// <summary>The line for the player about the latest score handed on (number <see cref="Post"/> of <see cref="HandedOn"/>).</summary>
    sealed class PostNote
    {
        public int Post;
        public string Line = "";
    }

    /// <summary>
    /// What became of the latest score handed on after the first <paramref name="handedOn"/> of the world,
    /// in the games service's words ("Your score is on the leaderboard."); null until it says.
    /// </summary>
    public static string? NoteAfter(int handedOn) => EngineServices.Get<PostNote>() is { } note && note.Post > handedOn ? note.Line : null;

    protected override void Start() => StartRoutine(WaitForGoogleplayAuthentication());

    /// <summary>Asks for sign-in unless this instance is signed in; true once it is.</summary>
    public bool SignIn()
    {
        if (IsConnectedToGooglePlayService)
            return true;
        var games = EngineServices.Games;
        if (games == null)
        {
            OnSignedIn(false);
            return IsConnectedToGooglePlayService;
        }
        try
        {
            games.Authenticate(OnSignedIn);
        }
        catch (Exception e)
        {
            Log.Error("Games service failed to sign in: " + e.Message);
            OnSignedIn(false);
        }
        return IsConnectedToGooglePlayService;
    }

    /// <summary>Reports a score to the leaderboard and returns at once; the outcome shows in the log.</summary>
    public static void PostToLeaderboard(long newScore)
    {
        var games = EngineServices.Games;
        if (games == null)
        {
            OnScorePosted(false);
            return;
        }
        try
        {
            var modules = World.Current!.Modules;
            var handedOn = modules.Get<HandedOn>() ?? modules.Add(new HandedOn());
            var number = handedOn.Count + 1;
            if (games is IScoreNotes notes)
            {
                var note = modules.Get<PostNote>() ?? modules.Add(new PostNote());
                notes.ReportScore(newScore, GamesSettings.leaderboard_raruvud, PostCallback, line =>
                {
                    // A late line about an earlier score does not cover the latest one's.
                    if (number < note.Post)
                        return;
                    note.Post = number;
                    note.Line = line;
                });
            }
            else
            {
                games.ReportScore(newScore, GamesSettings.leaderboard_raruvud, PostCallback);
            }
            handedOn.Count = number;
        }
        catch (Exception e)
        {
            Log.Error("Games service failed to take the score: " + e.Message);
            OnScorePosted(false);
        }
    }

    /// <summary>Asks the games service to show the leaderboard.</summary>
    public static void ShowLeaderboardUI()
    {
        var games = EngineServices.Games;
        if (games == null)
        {
            Log.Error("The leaderboard cannot be shown: there is no games service.");
            return;
        }
        try
        {
            games.ShowLeaderboard(GamesSettings.leaderboard_raruvud);
        }
        catch (Exception e)
        {
            Log.Error("Games service failed to show the leaderboard: " + e.Message);
        }
    }

    void AuthenticateUser()
    {
        var games = EngineServices.Games;
        if (games != null)
        {
            try
            {
                var configuration = games.BuildDefaultConfiguration();
                games.Initialize(configuration);
                games.Activate();
            }
            catch (Exception e)
            {
                Log.Error("Games service failed to start: " + e.Message);
            }
        }
        SignIn();
    }

    void OnSignedIn(bool success)
    {
        IsConnectedToGooglePlayService = success;
        if (success)
            Log.Info("logged in to Google Play Games Services");
        else
            Log.Error("unable to sign in to Google Play Games Services");
    }

    static void OnScorePosted(bool success)
    {
        if (success)
            Log.Info("Posted new score to Leaderboard");
        else
            Log.Error("Unable to post new score to Leaderboard");
    }

    IEnumerator<Wait> WaitForGoogleplayAuthentication()
    {
        yield return Wait.Seconds(0.5f);
        AuthenticateUser();
    }
}
