/*
 * Plays generated 120 BPM note lists from start to end without a hand on the controls and compares
 * the landings with the number of notes. Each test makes its runner first, then changes the
 * settings in PlayTestKit.RC, and only then runs the song, so the run sees those settings.
 */
using Cadence.Engine;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Play;

public class AutoplayRunTests
{
    [Fact]
    public void AutoplayCompletesAMinuteAt120BpmWithEighths_LandingEveryPlatform()
    {
        var run = PlayTestKit.NewRunner();
        PlayTestKit.RC.EndlessMode = "OFF";
        var notes = HeadlessPlay.NotesFromTimes(PlayTestKit.BeatTimes(120f, 60f, 4));
        var result = HeadlessPlay.RunSong(run, PlayTestKit.MakeSong(120f), notes, 62f);
        Assert.True(result.completed, result.ToString());
        Assert.Equal(notes.Count, result.landings);
        Assert.Equal(notes.Count, result.perfectMax);
        Assert.Equal(3, result.stars);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(40)]
    public void A_platform_pool_as_large_as_the_song_or_larger_still_lands_every_platform(int beyondNoteCount)
    {
        var run = PlayTestKit.NewRunner();
        PlayTestKit.RC.EndlessMode = "OFF";
        var notes = HeadlessPlay.NotesFromTimes(PlayTestKit.BeatTimes(120f, 15f, 0));
        // With -1 the pool is one platform short of the notes, with 0 it matches them, and with 2
        // or 40 platforms are left over that no note needs.
        PlayTestKit.RC.Tile_Total = notes.Count + beyondNoteCount;
        var result = HeadlessPlay.RunSong(run, PlayTestKit.MakeSong(120f), notes, 17f);
        Assert.True(result.completed, result.ToString());
        Assert.Equal(notes.Count, result.landings);
    }
}
