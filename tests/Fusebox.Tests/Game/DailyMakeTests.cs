using Fusebox.Content;

namespace Fusebox.Tests.Game;

/// <summary>
/// The daily level as the maker makes it from the date: the same day gives the same file, another day another.
/// Each make plays its trials in this process, as the window's worker does, so it runs before any game
/// world of the test's; these are the slow daily tests (a make is tens of seconds here).
/// </summary>
public class DailyMakeTests
{
    private static readonly DateOnly Day = new(2027, 1, 1);

    [Fact]
    public void The_same_day_makes_the_same_file_and_the_next_day_another_each_a_level_the_game_loads()
    {
        string first = DailyMaking.MakeHere(Day, CancellationToken.None);
        string again = DailyMaking.MakeHere(Day, CancellationToken.None);
        Assert.Equal(first, again);
        string next = DailyMaking.MakeHere(Day.AddDays(1), CancellationToken.None);
        Assert.NotEqual(first, next);

        foreach (var (day, text) in new[] { (Day, first), (Day.AddDays(1), next) })
        {
            var level = LevelFile.Parse(text, DailyChallenge.FileName(day));
            Assert.NotEmpty(level.goals);
            var check = LevelFile.Check(text, DailyChallenge.FileName(day));
            Assert.Empty(check.errors);
            Assert.Empty(check.warnings);
        }
    }
}
