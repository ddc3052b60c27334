using Engine;
using Nimbo.Family;
using Nimbo.Tests.Foundation;

namespace Nimbo.Tests.Family;

public sealed class PlayTimeTests : IDisposable
{
    private readonly EngineHarness rig = new();
    private static readonly DateTime Noon = new(2027, 3, 10, 12, 0, 0);

    public PlayTimeTests() => FamilySettings.PlayLimitMinutes = 10;

    public void Dispose() => rig.Dispose();

    /// <summary>The store and the count as the next start of the game finds them.</summary>
    private static void Restart()
    {
        PersistentStore.Save();
        string path = PersistentStore.FilePath!;
        PlayTime.Reload();
        PersistentStore.Open(path);
    }

    [Fact]
    public void The_limit_is_reached_once_with_one_log_line_and_holds_for_the_rest_of_the_day()
    {
        Assert.False(PlayTime.Add(599, Noon));
        Assert.False(PlayTime.IsUp(Noon));
        Assert.True(PlayTime.Add(1, Noon.AddMinutes(10)));
        Assert.False(PlayTime.Add(30, Noon.AddMinutes(11)));
        Assert.True(PlayTime.IsUp(Noon.AddHours(11)));
        Assert.Single(rig.Log.Messages(LogType.Log), m => m == "Play time is up");
    }

    public static TheoryData<string, double, bool> ClockMoves() => new()
    {
        // where the clock goes after 400 s of play, and whether the count starts over there
        { "an hour later", 1.0 / 24, false },
        { "the next morning", 0.8, true },
        { "a week later", 7, true },
        { "back an hour", -1.0 / 24, false },
        { "back to yesterday evening", -0.6, false },
        { "back a year", -365, false },
    };

    [Theory]
    [MemberData(nameof(ClockMoves))]
    public void Only_a_later_day_starts_the_count_over(string move, double days, bool fresh)
    {
        PlayTime.Add(400, Noon);
        PlayTime.Add(1, Noon.AddDays(days));
        Assert.True((fresh ? 1 : 401) == Math.Round(PlayTime.Played, 3), $"{move}: {PlayTime.Played}");
    }

    [Fact]
    public void Setting_the_clock_back_and_playing_on_never_gives_more_time()
    {
        var t = Noon;
        PlayTime.Add(590, t);
        // Back a day, then back a year: the count goes on where it was each time...
        PlayTime.Add(5, t.AddDays(-1));
        PlayTime.Add(5, t.AddYears(-1));
        Assert.True(PlayTime.IsUp(t.AddYears(-1)));
        // ...and the clock put right again is still the same day.
        Assert.True(PlayTime.IsUp(t.AddHours(1)));
        // Only the real next day brings new time.
        Assert.False(PlayTime.IsUp(t.AddDays(1)));
    }

    /// <summary>A kill a moment later: the next frame's save runs, then the next start reads the file from disk;
    /// whatever was only held in memory is gone.</summary>
    private void Crash()
    {
        string path = PersistentStore.FilePath!;
        rig.Frames(2);
        PlayTime.Reload();
        PersistentStore.Open(path);
    }

    [Fact]
    public void The_count_survives_a_restart_and_a_new_day_after_it_starts_over()
    {
        PlayTime.Add(300, Noon);
        PlayTime.Add(PlayTime.save_every, Noon);
        Restart();
        Assert.Equal(300 + PlayTime.save_every, PlayTime.Played, 3);
        // The new day is written at once: a restart right after it does not bring yesterday's count back.
        Assert.False(PlayTime.IsUp(Noon.AddDays(1)));
        Crash();
        Assert.Equal(0, PlayTime.Played, 3);
        Assert.Equal("2027-03-11", PlayTime.Day);
    }

    [Fact]
    public void More_time_from_a_grown_up_holds_after_a_restart()
    {
        PlayTime.Add(700, Noon);
        PlayTime.GiveMore(Noon);
        Crash();
        Assert.False(PlayTime.IsUp(Noon));
        Assert.Equal(0, PlayTime.Played, 3);
    }

    [Fact]
    public void The_moment_the_time_is_up_is_written_at_once()
    {
        PlayTime.Add(595, Noon);
        PlayTime.Add(5, Noon);
        Crash();
        Assert.True(PlayTime.IsUp(Noon));
    }

    [Fact]
    public void A_crash_loses_at_most_the_unsaved_seconds()
    {
        for (int i = 0; i < 600; i++) PlayTime.Add(0.5, Noon);
        // No save at exit: only what the periodic saves wrote.
        PlayTime.Reload();
        Assert.InRange(PlayTime.Played, 300 - PlayTime.save_every, 300);
    }

    [Fact]
    public void A_grown_up_gives_a_fresh_allowance_for_today()
    {
        PlayTime.Add(700, Noon);
        Assert.True(PlayTime.IsUp(Noon));
        PlayTime.GiveMore(Noon);
        Assert.False(PlayTime.IsUp(Noon));
        Assert.True(PlayTime.Add(600, Noon));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(7, false)]   // not one of the choices: a hand-edited store means no limit
    [InlineData(10, true)]
    public void Only_an_offered_limit_counts(int storedMinutes, bool up)
    {
        PersistentStore.SetInt(FamilySettings.play_limit_key, storedMinutes);
        PlayTime.Add(3600, Noon);
        Assert.Equal(up, PlayTime.IsUp(Noon));
    }

    [Theory]
    [InlineData("garbage", 9999f)]
    [InlineData("2027-13-45", 9999f)]
    [InlineData(null, float.PositiveInfinity)]
    [InlineData(null, float.NaN)]
    [InlineData(null, -50f)]
    public void A_broken_stored_count_starts_a_count_for_today(string? storedDay, float storedSeconds)
    {
        PersistentStore.SetString(PlayTime.day_key, storedDay ?? DateTime.Now.ToString("yyyy-MM-dd"));
        PersistentStore.SetFloat(PlayTime.played_key, storedSeconds);
        PlayTime.Reload();
        Assert.Equal(0, PlayTime.Played);
        Assert.False(PlayTime.IsUp(DateTime.Now));
    }
}
