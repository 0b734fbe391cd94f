using RarUvud.Engine;

namespace RarUvud.Services;

/// <summary>
/// The games service on the desktop: the local player is one stable id, kept in the player file,
/// shown under the account name or the name chosen on the leaderboard screen; scores go to the SQLite
/// leaderboard store, or to a class board on a server when one is given, and the leaderboard screen is an overlay in the window, which takes Escape
/// before the scene's components see it. Callbacks reach the game on the main thread at the start of
/// a frame. A store that cannot be opened or written makes sign-in and posts report false; the game
/// goes on. It is also the record of attempts (<see cref="IAttemptLog"/>, which components reach as
/// <c>Services.Attempts</c>): an attempt takes the way of a post, through the same journal and worker.
/// </summary>
/// <remarks>
/// All calls come from the main thread, and none of them waits for the board: a class board whose
/// server stops answering costs the frames nothing. The store is opened once on a worker so that its
/// integrity check does not stall the first frames. Sign-in, the overlay's pages and renames on the
/// board run on the post worker once that opening is done (<see cref="ReadsInFlight"/> counts them
/// until their answer is handed to the main thread), and answer on the main thread at the start of a
/// later frame. Posts go through a <see cref="LeaderboardPostQueue"/>: the call writes the post to a
/// journal beside the database and returns; a worker stores it, waiting out another program's lock,
/// and its answer comes back on the main thread. <see cref="Dispose"/> waits up to
/// <see cref="CloseWait"/> for posts still on their way and logs what became of each; what is not stored
/// by then is sent at the next start. <see cref="Record"/> journals an attempt the same way and returns;
/// <see cref="ReadMine"/> reads on the post worker, ahead of the posts waiting there, and adds the
/// attempts still on their way, so that the player sees an attempt as soon as it is recorded.
/// </remarks>
public sealed class DesktopGamesService : IGamesService, IScoreNotes, IAttemptLog, IWorldModule, IDisposable
{
    readonly World _world;
    readonly string _defaultBoard;
    readonly DebugLog _log;
    readonly ILeaderboardTarget _target;
    readonly Task<ILeaderboardStore> _opening;
    readonly LeaderboardPostQueue _posts;
    // Main thread only: posts of this run whose answer has not reached the game yet.
    readonly List<PendingPost> _unanswered = [];
    // Main thread only: the latest score of this run, which the board speaks of while it waits.
    PendingPost? _latest;
    readonly string _accountName;
    LeaderboardOverlay? _overlay;
    bool _nameLater;
    // Read on the worker too: work handed to it after closing answers as a failure.
    volatile bool _disposed;
    // Work for the worker asked before the store was opened, handed on in order once it is (null
    // then); the lock keeps that order against work asked meanwhile.
    List<Action<ILeaderboardStore?>>? _beforeOpened = [];
    readonly Lock _openGate = new();

    /// <summary>
    /// The service over the leaderboard file at <paramref name="leaderboardDbPath"/>, or over
    /// <paramref name="target"/> when one is given (the service disposes it). The player file and the
    /// journal of posts on their way are beside the file either way. A post waits
    /// <paramref name="postLockPatience"/> (by default <see cref="LeaderboardPostQueue.DefaultLockPatience"/>)
    /// on another program's write lock before the game is told it was not stored.
    /// </summary>
    public DesktopGamesService(World world, string leaderboardDbPath, string leaderboardId, DebugLog log, ILeaderboardTarget? target = null, TimeSpan? postLockPatience = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(log);
        _world = world;
        _log = log;
        _defaultBoard = string.IsNullOrWhiteSpace(leaderboardId) ? "leaderboard" : leaderboardId;
        var dbPath = leaderboardDbPath ?? "";
        _target = target ?? new LocalLeaderboard(dbPath);
        PlayerFilePath = PlayerFileBeside(dbPath);
        _accountName = AccountName();
        var file = PlayerFilePath == null ? default : PlayerNameFile.Read(PlayerFilePath, _log.Error);
        PlayerName = file.Name ?? _accountName;
        HasChosenName = file.Name != null;
        var (id, legacyId) = file.Id != null ? (file.Id, null) : NewPlayerId(file.Name);
        PlayerId = id;
        var player = Player;
        var boardTarget = _target;
        _opening = Task.Run(() =>
        {
            var store = boardTarget.OpenStore(_log.Error);
            // The runs this player posted under their name before they had an id become theirs. Only
            // this computer's file can hold such runs: no build that knew players by name alone
            // posted to a class board.
            if (legacyId != null && boardTarget is LocalLeaderboard)
                store.TryMergePlayer(legacyId, player, DateTime.UtcNow);
            return store;
        });
        _posts = new LeaderboardPostQueue(dbPath, _log.Info, _log.Error, PlayerId, _target, postLockPatience);
        _opening.ContinueWith(_ => Opened(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    void Opened()
    {
        lock (_openGate)
        {
            foreach (var work in _beforeOpened!)
                _posts.Read(work);
            _beforeOpened = null;
        }
    }

    // Runs the work on the post worker, after the store has been opened (an earlier player's runs are
    // theirs by then); its store is null once the queue has closed.
    void OnWorker(Action<ILeaderboardStore?> work)
    {
        lock (_openGate)
        {
            if (_beforeOpened != null)
                _beforeOpened.Add(work);
            else
                _posts.Read(work);
        }
    }

    /// <summary>
    /// Runs <paramref name="read"/> on the post worker and hands what it gives to <paramref name="answer"/>
    /// on the main thread at the start of a later frame; <paramref name="failed"/> instead when the
    /// service has closed or the read throws (after an error line).
    /// </summary>
    void ReadThenAnswer<T>(Func<ILeaderboardStore, T> read, T failed, Action<T> answer)
    {
        OnWorker(store =>
        {
            var result = failed;
            try
            {
                if (store != null && !_disposed)
                    result = read(store);
            }
            catch (Exception e)
            {
                _log.Error($"Leaderboard read failed: {e.GetType().Name}: {e.Message}");
            }
            finally
            {
                _world.MainThread.Post(() => answer(result));
            }
        });
    }

    // A player without an id gets one, kept in the player file, and takes over the runs of their name
    // from a board of an earlier build. When the file cannot keep it, the id derived from the name
    // serves, which is the same at every start.
    (string Id, string? LegacyId) NewPlayerId(string? chosenName)
    {
        var legacy = LeaderboardPlayer.IdOfName(PlayerName);
        if (PlayerFilePath == null)
            return (legacy, null);
        var id = LeaderboardPlayer.NewId();
        if (PlayerNameFile.TryWrite(PlayerFilePath, id, chosenName, out var problem))
            return (id, legacy);
        _log.Error($"Player file '{PlayerFilePath}' cannot be written ({problem}); the player is known by name in this run.");
        return (legacy, null);
    }

    /// <summary>How long closing waits for posts still on their way.</summary>
    public static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(2);

    /// <summary>The journal of posts not stored yet, beside the database; null when the path gives none.</summary>
    public string? PostJournalPath => _posts.JournalPath;

    /// <summary>The name the board shows for the local player's scores.</summary>
    public string PlayerName { get; private set; }

    /// <summary>Whether the player has chosen the name the board shows (else the account name stands in).</summary>
    public bool HasChosenName { get; private set; }

    /// <summary>
    /// Whether the leaderboard asks for the player's name when it opens: until a name is chosen, once
    /// in each run of the program. "Later" puts it off to the next start, not for good, because a
    /// board of account names is what the question is there to prevent; asking at every opening
    /// would nag a player who looks at the board after each level.
    /// </summary>
    public bool AsksForName => !HasChosenName && !_nameLater && !_disposed;

    /// <summary>The player put the name off: the account name stays until the next start.</summary>
    internal void PutOffName() => _nameLater = true;

    /// <summary>The local player's stable id: every run of theirs is kept under it, whatever their name.</summary>
    public string PlayerId { get; }

    /// <summary>The local player as the board knows them.</summary>
    public LeaderboardPlayer Player => new(PlayerId, PlayerName);

    /// <summary>Where a chosen player name is remembered; none when the database path gives no folder.</summary>
    public string? PlayerFilePath { get; }

    public bool IsInitialized { get; private set; }
    public bool IsActive { get; private set; }
    public bool IsSignedIn { get; private set; }

    /// <summary>The board the overlay and posts use when a call names none.</summary>
    public string DefaultLeaderboardId => _defaultBoard;

    /// <summary>The leaderboard overlay's root while it is open.</summary>
    public SceneObject? Overlay => _overlay is { IsOpen: true } o ? o.Root : null;

    /// <summary>The store the scores go to (opened on first use; waits for the opening to finish).</summary>
    public ILeaderboardStore Store => _opening.GetAwaiter().GetResult();

    /// <summary>Where the scores go: this computer's file or a class board.</summary>
    public ILeaderboardTarget Target => _target;

    /// <summary>Draw order of the leaderboard overlay's canvas, above every canvas of the scenes.</summary>
    public const int OverlaySortOrder = LeaderboardOverlay.SortOrder;

    /// <summary>The name of the question for the player's name on the leaderboard, while it is there.</summary>
    public const string NamePromptName = LeaderboardOverlay.PromptName;

    /// <summary>What the leaderboard says in place of its rows until its first page has come.</summary>
    public const string LoadingLine = LeaderboardOverlay.LoadingLine;

    public GamesClientConfiguration BuildDefaultConfiguration() => new();

    public void Initialize(GamesClientConfiguration configuration) => IsInitialized = true;

    public void Activate() => IsActive = true;

    /// <summary>
    /// Signing in on the desktop means the board can be reached (the account is already known): the
    /// board is read on the post worker, and the callback gets the outcome on the main thread at the
    /// start of a later frame.
    /// </summary>
    public void Authenticate(Action<bool> callback)
    {
        if (_disposed)
        {
            Deliver(callback, false);
            return;
        }

        var (board, playerId) = (_defaultBoard, PlayerId);
        ReadThenAnswer(store => store.TryReadFor(board, playerId, 0) != null, false, ok =>
        {
            IsSignedIn = ok;
            callback?.Invoke(ok);
        });
    }

    /// <summary>Hands the score to the post queue and returns at once; the callback comes in a later frame.</summary>
    public void ReportScore(long score, string leaderboardId, Action<bool> callback) => ReportScore(score, leaderboardId, callback, null);

    /// <summary>
    /// <see cref="ReportScore(long, string, Action{bool})"/>, and the line for the player (<see cref="PostNotes.Line"/>)
    /// with the answer and at each move of the score after it, on the main thread.
    /// </summary>
    public void ReportScore(long score, string leaderboardId, Action<bool> callback, Action<string>? note)
    {
        if (_disposed)
        {
            Deliver(callback, false);
            return;
        }
        // What the line says is read on the worker, where the post is when it moves.
        var post = _posts.Enqueue(Board(leaderboardId), Player, score, DateTime.UtcNow,
            (post, ok) =>
            {
                var line = NoteOf(post);
                _world.MainThread.Post(() => Answered(post, ok, callback, note, line));
            },
            post =>
            {
                var line = NoteOf(post);
                _world.MainThread.Post(() => Moved(post, note, line));
            });
        _unanswered.Add(post);
        _latest = post;
    }

    void Answered(PendingPost post, bool ok, Action<bool> callback, Action<string>? note, string line)
    {
        _unanswered.Remove(post);
        if (ok && !_disposed && _overlay is { IsOpen: true } overlay && overlay.Board == post.Board)
            overlay.Refresh();
        callback?.Invoke(ok);
        note?.Invoke(line);
    }

    void Moved(PendingPost post, Action<string>? note, string line)
    {
        if (_disposed)
            return;
        // The board shows the score once it is stored, and says where it is kept until then.
        if (_overlay is { IsOpen: true } overlay && overlay.Board == post.Board)
            overlay.Refresh();
        note?.Invoke(line);
    }

    string NoteOf(PendingPost post) => PostNotes.Line(post.KeptIn, _target is not LocalLeaderboard);

    /// <summary>What the board says of the latest score of this run while it is not stored; null once it is (or with none).</summary>
    internal string? KeptNote => _latest is { IsStored: false } post ? NoteOf(post) : null;

    /// <summary>
    /// Keeps the attempt of the local player under a new id: journalled before this returns, stored by
    /// the post worker, tried again until it is (and at the next start), never stored twice. An attempt
    /// that names no level belongs to the default board. After closing it still reaches the journal, for
    /// the next start to store.
    /// </summary>
    public void Record(LevelAttempt attempt)
    {
        if (attempt is null)
        {
            _log.Error("An attempt was recorded without its record; nothing is kept.");
            return;
        }

        var level = string.IsNullOrWhiteSpace(attempt.Level) ? _defaultBoard : attempt.Level;
        _posts.EnqueueAttempt(new StoredAttempt(LeaderboardPlayer.NewId(), Player, attempt with { Level = level }), answer: null);
    }

    /// <summary>
    /// Reads and renames of the board not yet answered: those waiting for the store to open and those
    /// on the worker (see <see cref="LeaderboardPostQueue.ReadsInFlight"/>). Each counts until its
    /// answer is handed to the main thread.
    /// </summary>
    public int ReadsInFlight
    {
        get
        {
            lock (_openGate)
                return (_beforeOpened?.Count ?? 0) + _posts.ReadsInFlight;
        }
    }

    /// <summary>
    /// The local player's attempts, oldest first: those the board holds and those still on their way.
    /// Read on the post worker; the callback gets them on the main thread at the start of a later frame,
    /// or null (after an error line) when the board cannot be read.
    /// </summary>
    /// <summary>How many of the player's newest attempts <see cref="ReadMine"/> hands back: enough for every chart of the progress screen, and a read that costs the same after a thousand attempts.</summary>
    public const int ProgressAttempts = 100;

    public void ReadMine(Action<IReadOnlyList<LevelAttempt>?> callback)
    {
        if (callback is null)
        {
            return;
        }

        var playerId = PlayerId;
        OnWorker(store =>
        {
            IReadOnlyList<LevelAttempt>? mine = null;
            if (store != null && !_disposed && store.TryReadAttempts(playerId, ProgressAttempts) is { } stored)
            {
                var ids = stored.Select(a => a.AttemptId).ToHashSet(StringComparer.Ordinal);
                var all = stored.Concat(_posts.PendingAttempts(playerId).Where(a => !ids.Contains(a.AttemptId)))
                    .OrderBy(a => a.Attempt.StartUtc)
                    .Select(a => a.Attempt)
                    .ToList();
                mine = all.Count > ProgressAttempts ? all[^ProgressAttempts..] : all;
            }

            _world.MainThread.Post(() => callback(mine));
        });
    }

    public void ShowLeaderboard(string leaderboardId)
    {
        if (_disposed)
            return;
        _overlay?.Close();
        _overlay = new LeaderboardOverlay(this, Board(leaderboardId));
        _overlay.Refresh();
    }

    /// <summary>
    /// Reads a page of the board for the overlay on the post worker; <paramref name="answer"/> gets it on
    /// the main thread at the start of a later frame, or null (after an error line) when it cannot be read.
    /// </summary>
    internal void ReadPage(string board, Action<LeaderboardPage?> answer)
    {
        var playerId = PlayerId;
        ReadThenAnswer(store => store.TryReadFor(board, playerId, 10), null, page =>
        {
            _log.Info(page == null ? $"Leaderboard \"{board}\" could not be read."
                : page.Own is { } own ? $"Leaderboard \"{board}\" read: {Players(page.TotalPlayers)}, you are #{own.Rank}."
                : $"Leaderboard \"{board}\" read: {Players(page.TotalPlayers)}.");
            answer(page);
        });
    }

    static string Players(int n) => n == 1 ? "1 player" : $"{n} players";

    /// <summary>
    /// Renames the local player and remembers it: every run of theirs shows under the new name, on every
    /// board, and so do later ones. An empty name goes back to the account name. The name is taken at
    /// once (<see cref="PlayerName"/> and the player file); the board is renamed on the post worker, and
    /// <paramref name="answered"/> gets, on the main thread at the start of a later frame, whether the
    /// name was saved and what to tell the player: the name was saved, or it is used for this session
    /// only because the file or the board failed. A name in which nothing can be seen (only spaces,
    /// zero-width, control or format characters) is refused: the name stays as it was, and the reason
    /// comes back at once instead of null (<paramref name="answered"/> is not called).
    /// </summary>
    public string? ChangePlayerName(string? requested, Action<bool, string>? answered = null)
    {
        var name = PlayerNameFile.Clean(requested);
        if (name.Length == 0 && !string.IsNullOrEmpty(requested))
            return Invisible();
        if (name.Length == 0)
            name = _accountName;
        Rename(name, answered);
        return null;
    }

    /// <summary>
    /// The name the player gives when the board asks for one: the rules of <see cref="ChangePlayerName"/>,
    /// except that an empty answer is no choice (the account name was only the suggestion). Returns null
    /// when the name is taken (<paramref name="answered"/> says later what became of it), else why it was refused.
    /// </summary>
    public string? ChoosePlayerName(string? requested, Action<bool, string>? answered = null)
    {
        var name = PlayerNameFile.Clean(requested);
        if (name.Length == 0)
            return string.IsNullOrEmpty(requested) ? $"Type a name, or choose Later to stay {PlayerName} for now." : Invisible();
        Rename(name, answered);
        return null;
    }

    string Invisible() => $"A name needs at least one visible letter, digit or sign; you are still {PlayerName}.";

    void Rename(string name, Action<bool, string>? answered)
    {
        PlayerName = name;
        HasChosenName = true;
        string? notKept = null;
        if (PlayerFilePath == null)
        {
            notKept = $"Playing as {name} (not remembered: the leaderboard has no folder).";
        }
        else if (!PlayerNameFile.TryWrite(PlayerFilePath, PlayerId, name, out var problem))
        {
            _log.Error($"Player name not saved to '{PlayerFilePath}': {problem}.");
            notKept = $"Playing as {name} for now; the name could not be saved.";
        }

        var (playerId, utc) = (PlayerId, DateTime.UtcNow);
        ReadThenAnswer(store => store.TryRenamePlayer(playerId, name, utc), false, onBoard =>
        {
            var (saved, message) = notKept != null ? (false, notKept)
                : onBoard ? (true, $"Every score of yours now shows as {name}.")
                : (false, $"New scores are posted as {name}; the board could not be renamed now.");
            _log.Info("Leaderboard name: " + message);
            answered?.Invoke(saved, message);
        });
    }

    /// <summary>
    /// Escape closes an open leaderboard (or the name question on it) before any component's update
    /// runs, and is taken: the back key of the scene behind does not see the same press.
    /// </summary>
    void IWorldModule.BeginFrame(World world)
    {
        if (_overlay is { IsOpen: true } overlay && world.Input.GetKeyDown(Key.Escape))
        {
            world.Input.UseKey(Key.Escape);
            // The question goes first and the board stays, as Later does; the next Escape closes the board.
            if (overlay.AsksName)
                overlay.Later();
            else
                overlay.Close();
        }
    }

    /// <summary>
    /// Waits up to <see cref="CloseWait"/> for posts on their way, then logs, for each post whose answer
    /// the game has not had, an information line when it is stored, or an error line when it stays in the
    /// journal for the next start; the posts that neither could take (a disk full or not writable for the
    /// whole run) are named in one error line, each with its board, player, score and time.
    /// </summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        var left = _posts.Close(CloseWait);
        foreach (var post in _unanswered)
        {
            if (!left.Contains(post))
                _log.Info($"Leaderboard post of {post} stored before closing.");
        }
        _unanswered.Clear();
        foreach (var post in left)
        {
            if (post.IsJournalled)
                _log.Error($"Leaderboard post of {post} not stored before closing; it stays in '{PostJournalPath}' and is sent at the next start.");
        }
        // What neither the board nor the journal could take: one line that names each, to be entered again.
        var lost = left.Where(p => !p.IsJournalled).ToList();
        if (lost.Count > 0)
            _log.Error(PostNotes.Lost(lost, PostJournalPath));
        Store.Dispose();
        _target.Dispose();
    }

    string Board(string? id) => string.IsNullOrWhiteSpace(id) ? _defaultBoard : id;

    void Deliver(Action<bool> callback, bool ok)
    {
        if (callback != null)
            _world.MainThread.Post(() => callback(ok));
    }

    static string? PlayerFileBeside(string dbPath)
    {
        if (string.IsNullOrWhiteSpace(dbPath))
            return null;
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(dbPath));
            return string.IsNullOrEmpty(folder) ? null : Path.Combine(folder, PlayerNameFile.FileName);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
    }

    static string AccountName()
    {
        try
        {
            var name = PlayerNameFile.Clean(Environment.UserName);
            return name.Length == 0 ? PlayerNames.Default : name;
        }
        catch (Exception e) when (e is PlatformNotSupportedException or InvalidOperationException)
        {
            return PlayerNames.Default;
        }
    }
}
