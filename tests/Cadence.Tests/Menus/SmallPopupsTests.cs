/*
 * Covers the small popups of the home screen: the rate prompt, the question before quitting, the
 * credits and the notice of new challenges. The rate prompt is decided while the home opens, so
 * its counts and scores are stored before OpenHome. The other popups are opened by a key or by
 * name once the home is up. Settle lets the opening or closing movement finish before the next tap
 * or check.
 */
using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Menus;

public sealed class SmallPopupsTests : HomeTabsFixture
{
    public SmallPopupsTests()
    {
        AddSong("locked.mp3", saved: SONGTYPE.LOCK);
        AddSong("open.mp3");
    }

    private static void Best(string path, int score) => PlayerPrefs.SetInt(SongStateKeys.BestScore(path), score);

    /// <summary>
    /// With no earlier answer the prompt needs five runs and a best above 200, so 201 opens it and
    /// 200 does not. After one Later the best must be above 300. From a stored 2 upward it stays
    /// closed, even with 900 points.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 201, true)]
    [InlineData(0, 5, 200, false)]
    [InlineData(0, 4, 900, false)]
    [InlineData(1, 5, 300, false)]
    [InlineData(1, 5, 301, true)]
    [InlineData(2, 5, 900, false)]
    [InlineData(99, 9, 900, false)]
    public void The_rate_prompt_opens_for_enough_runs_and_a_good_best_on_an_open_song(int later, int runs, int best, bool opens)
    {
        PlayerPrefs.SetInt(RateUs.KeyRateLater, later);
        PlayerPrefs.SetInt(RateUs.KeyPlayCount, runs);
        Best("open.mp3", best);

        OpenHome();

        Assert.Equal(opens, RateUs.instance.IsAlive());
    }

    /// <summary>
    /// The run count and the score would be enough on their own, so the lock on the song is the
    /// only thing that holds the prompt back.
    /// </summary>
    [Fact]
    public void A_best_score_on_a_locked_song_does_not_count()
    {
        PlayerPrefs.SetInt(RateUs.KeyPlayCount, 5);
        Best("locked.mp3", 900);

        OpenHome();

        Assert.False(RateUs.instance.IsAlive());
    }

    /// <summary>
    /// Later stores 1, which raises the score needed next time, while the other two answers store
    /// 99 and end the asking. Only Rate opens the store.
    /// </summary>
    [Theory]
    [InlineData("Later", 1, false)]
    [InlineData("DontAsk", 99, false)]
    [InlineData("Rate", 99, true)]
    public void Each_answer_of_the_rate_prompt_is_stored_and_closes_it(string button, int stored, bool opensStore)
    {
        PlayerPrefs.SetInt(RateUs.KeyPlayCount, 5);
        Best("open.mp3", 250);
        OpenHome();
        Settle();

        Tap(ButtonIn(RateUs.instance, "Window/" + button));
        Settle();

        Assert.False(RateUs.instance.IsAlive());
        Assert.Equal(stored, PlayerPrefs.GetInt(RateUs.KeyRateLater, 0));
        Assert.Equal(opensStore ? new[] { Util.GetAppUrl() } : Array.Empty<string>(), opened);
    }

    [Fact]
    public void Escape_on_the_home_asks_to_quit_and_yes_quits()
    {
        int quits = 0;
        // Replaces the real quit with a counter, so the test run is not ended and the calls can be
        // counted.
        ExitPopUp.quit = () => quits++;
        OpenHome();

        run.PressKey(Key.Escape);
        Settle();
        Assert.True(ExitPopUp.instance.IsAlive());

        Tap(ButtonIn(ExitPopUp.instance, "Window/Stay"));
        Settle();
        Assert.False(ExitPopUp.instance.IsAlive());
        Assert.Equal(0, quits);

        run.PressKey(Key.Escape);
        Settle();
        Tap(ButtonIn(ExitPopUp.instance, "Window/Quit"));
        Assert.Equal(1, quits);
    }

    [Fact]
    public void A_press_above_the_bottom_tenth_closes_the_credits()
    {
        OpenHome();
        var credit = Util.ShowPopUp("Credit").GetComponent<Credit>();
        Settle();
        Assert.Equal("V" + HomeManager.AppVersion, credit.versionText.text);

        // Heights are measured from the bottom of the window, so this press lies just two units
        // above the bottom tenth.
        PressAt(100, run.Source.WindowSize.Y * 0.1f + 2);
        Settle();

        Assert.False(credit.IsAlive());
    }

    [Fact]
    public void Presses_in_the_bottom_tenth_count_toward_the_developer_panel_and_close_the_credits_when_it_opens()
    {
        int presses = 0;
        // Stands in for the check of hidden presses and answers true on the third. Until then
        // presses in the bottom tenth must leave the credits open, and the third closes them.
        Credit.checkVersionClick = () => ++presses == 3;
        OpenHome();
        var credit = Util.ShowPopUp("Credit").GetComponent<Credit>();
        Settle();

        PressAt(100, 20);
        PressAt(100, 40);
        Settle();
        Assert.True(credit.IsAlive());

        PressAt(100, 20);
        Settle();
        Assert.Equal(3, presses);
        Assert.False(credit.IsAlive());
    }

    [Fact]
    public void The_new_challenge_notice_names_how_many_challenges_come_next()
    {
        rc.Unlock_NewChallenge = 7;
        var texts = Make<LocalizationManager>();
        EngineObject.DontDestroyOnLoad(texts.gameObject);
        // The text carries a {0}, which the notice fills with the number from the remote settings.
        // With 7 set above, it reads "Unlock 7 more challenges".
        texts.GetDictionary("Key,English\nNEW_CHALLENGE_DESC,Unlock {0} more challenges\n", "English");
        OpenHome();

        var notice = Util.ShowPopUp("UnlockChallenge").GetComponent<UnlockChallenge>();
        Frames();

        Assert.Equal("Unlock 7 more challenges", notice.desc.text);
        Assert.Contains(nameof(FIRE_EVENT.Challenge_Start), events);
    }
}
