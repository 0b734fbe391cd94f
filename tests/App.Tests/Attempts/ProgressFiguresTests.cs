/*
 * Checks how ProgressFigures.From turns a plain list of attempts into charts per level and a
 * ranking of wrongly dropped parts. The tests build attempts with the small helpers at the top,
 * call From once and compare the numbers, with no world or screen involved. The helpers are
 * internal because the progress screen's tests use them as well. Shares are fractions of the
 * largest value shown, so the expected values can be worked out by hand from the scores and
 * seconds passed in.
 */
using RarUvud.App.Levels;
using RarUvud.Engine;

namespace RarUvud.App.Tests.Attempts;

/// <summary>The figures of the progress screen, worked out from the attempts an attempt log answers with.</summary>
public sealed class ProgressFiguresTests
{
    /// <summary>
    /// A fixed UTC start, so the attempts' order depends only on the number passed to Attempt and
    /// not on the clock.
    /// </summary>
    static readonly DateTime T0 = new(2026, 3, 2, 9, 0, 0, DateTimeKind.Utc);

    /// <summary>The <paramref name="n"/>-th attempt at a level (a minute apart), taking <paramref name="seconds"/>.</summary>
    internal static LevelAttempt Attempt(TimedLevel level, int n, long score, float seconds = 8f, params LevelDrop[] drops) =>
        Attempt(level.Id, n, score, seconds, drops);

    /// <summary>
    /// Starts n minutes after T0 and ends the given seconds later: n = 2 with 8 seconds runs from
    /// minute 2:00 to 2:08. The order in a list is therefore free, and n alone sets the age.
    /// </summary>
    internal static LevelAttempt Attempt(string level, int n, long score, float seconds = 8f, params LevelDrop[] drops) =>
        new(level, T0.AddMinutes(n), T0.AddMinutes(n).AddSeconds(seconds), score, drops);

    /// <summary>
    /// The empty default place stands for a part let go beside every place.
    /// </summary>
    internal static LevelDrop Wrong(string part, string place = "") => new(part, place, false, 1f);

    internal static LevelDrop Right(string part, string place) => new(part, place, true, 2f);

    [Fact]
    public void Scores_stand_in_proportion_to_the_tallest_the_newest_at_the_right_and_the_first_best_marked()
    {
        // The log's order is not trusted: the chart goes by the attempts' starts.
        var figures = ProgressFigures.From(
        [
            Attempt(TimedLevels.Level1, 3, 15, 4f),
            Attempt(TimedLevels.Level1, 0, 5, 8f),
            Attempt(TimedLevels.Level1, 2, 10, 2f),
            Attempt(TimedLevels.Level1, 1, 15, 6f),
        ]);

        var chart = Assert.Single(figures.Levels);
        Assert.Equal(("Level 1", 4, 15L), (chart.Title, chart.Attempts, chart.Best));
        // Sorted by start, the attempts numbered 0 to 3 score 5, 15, 10 and 15. Divided by the
        // tallest, 15, that gives 1/3, 1, 2/3 and 1. Two attempts reach 15, and only the earlier
        // one is marked best.
        Assert.Equal([5L, 15, 10, 15], chart.Bars.Select(b => b.Score));
        Assert.Equal([1f / 3f, 1f, 2f / 3f, 1f], chart.Bars.Select(b => b.ScoreShare));
        Assert.Equal([false, true, false, false], chart.Bars.Select(b => b.Best));
        // Time used, as a share of the longest.
        Assert.Equal(8f, chart.LongestSeconds);
        // The seconds in order are 8, 6, 2 and 4, each divided by the longest, 8.
        Assert.Equal([1f, 0.75f, 0.25f, 0.5f], chart.Bars.Select(b => b.TimeShare));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(19)]
    [InlineData(20)]
    [InlineData(21)]
    [InlineData(45)]
    public void A_chart_shows_the_newest_twenty_and_marks_the_best_only_among_them(int count)
    {
        // The very first attempt is the best of all; the newest scores count up.
        var attempts = Enumerable.Range(0, count).Select(n => Attempt(TimedLevels.Level3, n, n == 0 ? 100 : n)).ToList();

        var chart = Assert.Single(ProgressFigures.From(attempts).Levels);

        Assert.Equal(count, chart.Attempts);
        Assert.Equal(100, chart.Best);
        Assert.Equal(Math.Min(count, ProgressFigures.ChartRoom), chart.Bars.Count);
        // With 21 attempts the scores are 100, 1, 2 up to 20, and the last bar shows 20. With a
        // single attempt the only score is 100.
        Assert.Equal(count == 1 ? 100 : count - 1, chart.Bars[^1].Score);
        // At 21 attempts the best one, being the oldest, has dropped out of the chart, so no bar
        // is marked although Best still says 100.
        Assert.Equal(count <= ProgressFigures.ChartRoom ? 1 : 0, chart.Bars.Count(b => b.Best));
        // The tallest bar shown has share 1 even when the best is out of the chart, so the bars
        // are scaled to those shown and not to Best.
        Assert.Equal(1f, chart.Bars.Max(b => b.ScoreShare));
    }

    [Fact]
    public void One_attempt_of_no_points_and_no_time_is_a_chart_of_one_empty_bar_and_the_best()
    {
        var chart = Assert.Single(ProgressFigures.From([Attempt(TimedLevels.Valve, 0, 0, 0f)]).Levels);

        var bar = Assert.Single(chart.Bars);
        // With no points and no time the largest value is 0, and the shares must come out as 0
        // rather than as the result of a division by zero. The attempt is still marked best.
        Assert.Equal(new AttemptBar(0, 0f, 0f, 0f, true), bar);
        Assert.Equal(("With AR", 0L, 0f), (chart.Title, chart.Best, chart.LongestSeconds));
    }

    [Fact]
    public void Levels_come_in_the_order_of_the_test_and_a_board_it_does_not_know_last_under_its_own_id()
    {
        var figures = ProgressFigures.From(
        [
            Attempt(TimedLevels.Valve, 0, 10),
            Attempt("a_board_of_later", 1, 3),
            Attempt(TimedLevels.Level3, 2, 40),
            Attempt(TimedLevels.Level1, 3, 15),
        ]);

        // The order follows the list of timed levels and not the attempts' starts, which here
        // begin with the valve level. An unknown id serves as its own title.
        Assert.Equal(["Level 1", "Level 3", "With AR", "a_board_of_later"], figures.Levels.Select(l => l.Title));
        Assert.True(ProgressFigures.From([]).IsEmpty);
    }

    [Fact]
    public void Wrong_drops_rank_the_parts_by_their_shown_names_most_first_and_ties_by_name()
    {
        var figures = ProgressFigures.From(
        [
            // Level 1's "NutPart3" is the nut, level 2's the lock nut, level 3's nut is "NutPart".
            Attempt(TimedLevels.Level1, 0, 5, 8f, Wrong("NutPart3"), Wrong("NutPart3", "Washer"), Right("NutPart3", "Nut"), Wrong("WasherPart1")),
            Attempt(TimedLevels.Level2, 1, 20, 8f, Wrong("NutPart3"), Right("WasherPart1", "Washer")),
            Attempt(TimedLevels.Level3, 2, 40, 8f, Wrong("NutPart", "Bolt"), Wrong("BoltPart")),
            Attempt(TimedLevels.Valve, 3, 5, 8f, Wrong("Part 9"), Wrong("Part 9"), Wrong("Something_new")),
        ]);

        // The nut has two wrong drops in level 1 and one in level 3, and the right drop is not
        // counted. Each share is the count divided by 3, the highest. The four parts with one drop
        // follow by name, and a part without a known name keeps its raw one.
        Assert.Equal(
            [("Nut", 3, 1f), ("Deflector", 2, 2f / 3f), ("Bolt", 1, 1f / 3f), ("Lock nut", 1, 1f / 3f), ("Something_new", 1, 1f / 3f), ("Washer", 1, 1f / 3f)],
            figures.WrongParts.Select(p => (p.Name, p.Count, p.Share)));
        Assert.Equal(9, figures.WrongDrops);
    }

    [Fact]
    public void The_list_of_wrong_drops_keeps_to_its_room_and_is_empty_when_every_drop_was_right()
    {
        var parts = new[] { "Part 1", "Part 2", "Part 3", "Part 4", "Part 5", "Part 6", "Part 7", "Part 8", "Part 9" };
        var many = ProgressFigures.From([Attempt(TimedLevels.Valve, 0, 5, 8f, [.. parts.Select(p => Wrong(p))])]);
        Assert.Equal(ProgressFigures.PartRoom, many.WrongParts.Count);
        // The total still counts all nine drops, so it is taken before the list is cut to its
        // room.
        Assert.Equal(parts.Length, many.WrongDrops);

        var clean = ProgressFigures.From([Attempt(TimedLevels.Level1, 0, 15, 8f, Right("WasherPart1", "Washer"))]);
        Assert.Empty(clean.WrongParts);
        Assert.Equal(0, clean.WrongDrops);
    }
}
