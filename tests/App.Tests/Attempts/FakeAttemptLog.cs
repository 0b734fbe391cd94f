using RarUvud.Engine;

namespace RarUvud.App.Tests.Attempts;

/// <summary>
/// An attempt log that keeps what it is handed and answers reads with <see cref="Answer"/> (null: the
/// board cannot be read) on the main thread, at the next frame, or only when <see cref="Deliver"/> says so.
/// </summary>
public sealed class FakeAttemptLog(World world) : IAttemptLog
{
    readonly List<Action<IReadOnlyList<LevelAttempt>?>> _waiting = new();

    public List<LevelAttempt> Kept { get; } = new();

    public IReadOnlyList<LevelAttempt>? Answer { get; set; } = [];

    /// <summary>When set, reads wait for <see cref="Deliver"/>.</summary>
    public bool Holds { get; set; }

    public int Reads { get; private set; }

    public void Record(LevelAttempt attempt) => Kept.Add(attempt);

    public void ReadMine(Action<IReadOnlyList<LevelAttempt>?> callback)
    {
        Reads++;
        if (Holds)
            _waiting.Add(callback);
        else
        {
            var answer = Answer;
            world.MainThread.Post(() => callback(answer));
        }
    }

    /// <summary>Answers every read that waits, with <see cref="Answer"/> as it is now.</summary>
    public void Deliver()
    {
        var answer = Answer;
        foreach (var callback in _waiting)
            world.MainThread.Post(() => callback(answer));
        _waiting.Clear();
    }
}
