/*
 * Tests the achievements tab, its two share rows and the unlock popup on a home scene driven frame
 * by frame. Each test stores its scores or share times first, then OpenTab refreshes the
 * achievements, opens the home and returns the tab. Rewards are read from the recorded diamond
 * changes, so an empty list means nothing was paid. The clock and the Facebook share service are
 * replaced by fields of the class, which a test can set before it acts.
 */
using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Engine.UI;
using Cadence.Game;
using Cadence.Game.PlatformServices;
using Xunit;

namespace Cadence.Tests.Menus;

public sealed class AchievementsTabTests : HomeTabsFixture
{
    private readonly CoreData core;
    private readonly FakeLinkShare facebook = new();
    private DateTime now = new(2026, 3, 10, 10, 0, 0);

    /// <summary>
    /// Answers inside the ShareLink call itself, so the outcome is known as soon as the tap is
    /// handled. The default answer has no error and no cancellation, which counts as a share that
    /// was made.
    /// </summary>
    private sealed class FakeLinkShare : ILinkShare
    {
        public LinkShareResult answer = new(null, false);
        public readonly List<string> shared = new();
        public void ShareLink(string url, Action<LinkShareResult> done) { shared.Add(url); done(answer); }
    }

    /// <summary>
    /// The core data object is marked to survive scene loads because it is made before the home
    /// opens. The clock is a lambda over the field, so it is read afresh at each call.
    /// </summary>
    public AchievementsTabTests()
    {
        AddSong("open.mp3");
        core = Make<CoreData>();
        EngineObject.DontDestroyOnLoad(core.gameObject);
        core.FillDefaultBalls();
        core.FillDefaultAchievements();
        AchievementItem.Now = () => now;
        LinkShareServices.Facebook = facebook;
    }

    /// <summary>
    /// Achievements are updated before the home is built, so scores and share times must be stored
    /// before this call to show in the rows.
    /// </summary>
    private Achievements OpenTab()
    {
        core.UpdateAchievement();
        var home = OpenHome();
        home.ShowAchievement();
        Frames(2);
        return Achievements.instance;
    }

    /// <summary>
    /// Single makes the lookup fail when a type has no row or more than one.
    /// </summary>
    private AchievementItem RowOf(Achievements tab, AchievementType type) =>
        tab.items.Select(i => i.GetComponent<AchievementItem>()).Single(r => r.obj.type == type);

    /// <summary>
    /// Share rows are found by object name under the container and not through items, which holds
    /// one row per achievement.
    /// </summary>
    private AchievementItem ShareRow(Achievements tab, string name) => tab.container.Find(name).GetComponent<AchievementItem>();

    [Fact]
    public void The_tab_lists_one_row_per_achievement_with_claimable_ones_first()
    {
        // A best score of 300 passes the goal of 100 but not that of 500, which gives one
        // claimable row and one locked row at 300/500 = 0.6.
        Configuration.SetBestScore(300, "open.mp3", SONG_MODE.NORMAL);
        var tab = OpenTab();

        Assert.Equal(core.achievementList.Count, tab.items.Count);
        var first = tab.items[0].GetComponent<AchievementItem>();
        Assert.Equal(AchievementStatus.UNLOCK, first.obj.status);
        Assert.True(first.claimBtn.ActiveSelf);
        Assert.Equal("+" + rc.Diamond_SCORE_100, RowOf(tab, AchievementType.SCORE_100).diamondClaimText.text);
        // Rows are ordered by the numeric value of their status, so the claimable-first order
        // depends on the order of the AchievementStatus members. Renumbering them would reorder
        // the tab.
        var statuses = tab.items.Select(i => (int)i.GetComponent<AchievementItem>().obj.status).ToList();
        Assert.Equal(statuses.OrderBy(s => s).ToList(), statuses);
        var locked = RowOf(tab, AchievementType.SCORE_500);
        Assert.Equal("300/500", locked.progressText.text);
        Assert.Equal(0.6f, locked.progressIcon.fillAmount, 3);
        Assert.False(locked.claimBtn.ActiveSelf);
        // Y falls going down the list: row 0 sits at startY and row 1 one item height below it.
        Assert.Equal(tab.startY - SongList.itemHeight, ((RectTransform)tab.items[1].transform).anchoredPosition.Y, 3);
    }

    [Fact]
    public void Claiming_a_reached_achievement_twice_pays_once()
    {
        Configuration.SetBestScore(300, "open.mp3", SONG_MODE.NORMAL);
        var tab = OpenTab();
        var row = RowOf(tab, AchievementType.SCORE_100);

        Tap(row.claimBtn.GetComponent<Button>());
        // The button is hidden after the first claim, so the second goes straight to the method.
        // The single payment therefore rests on the stored status and not on the button.
        row.Claim();

        Assert.Equal(new[] { (rc.Diamond_SCORE_100, "ACHIEVEMENT") }, changes);
        Assert.Equal(AchievementStatus.RECEIVED, row.obj.status);
        Assert.False(row.claimBtn.ActiveSelf);
        Assert.Equal((int)AchievementStatus.RECEIVED, PlayerPrefs.GetInt(AchievementObj.PRE_STATUS + "SCORE_100", 0));
    }

    [Fact]
    public void The_sign_in_row_opens_the_Facebook_account_picker_while_nobody_is_signed_in()
    {
        OnlinePopups.Register();
        var tab = OpenTab();
        Make<FirebaseSDK>().Online = new OnlineContext(FirebaseOptions.ForLocalServer("http://127.0.0.1:9"));
        Make<CoreUser>();
        var row = RowOf(tab, AchievementType.LOGIN_1ST);
        Assert.True(row.statusIcon.gameObject.ActiveSelf);
        row.Claim();
        Frames(2);
        Assert.True(AccountPicker.instance.IsAlive(), "no account picker");
        Assert.Equal(FacebookAuthProvider.ProviderId, AccountPicker.instance.provider);
        Assert.Empty(changes); // the sign-in itself pays the reward
    }

    [Fact]
    public void The_new_challenge_row_has_no_claim_button_and_pays_nothing()
    {
        var tab = OpenTab();
        // This row is found by its own predicate, and Claim is called directly because there is no
        // button to tap.
        var row = tab.items.Select(i => i.GetComponent<AchievementItem>()).Single(r => r.obj.isNewChallenge());

        Assert.False(row.claimBtn.ActiveSelf);
        Assert.True(row.subText.gameObject.ActiveSelf);
        Assert.False(row.titleText.transform.parent.gameObject.ActiveSelf);
        row.Claim();
        Assert.Empty(changes);
    }

    /// <summary>
    /// The countdown is 24 hours minus the time since the last share. After 1439 minutes one minute
    /// is left, and at exactly 1440 the share is open again. A stamp 60 minutes in the future gives
    /// 25 hours, so the hours must not wrap at 24. A null countdown means the text is not checked.
    /// </summary>
    [Theory]
    [InlineData(0, "24 : 00 : 00", false)]
    [InlineData(60 * 24 - 1, "00 : 01 : 00", false)]
    [InlineData(60 * 24, null, true)]
    [InlineData(-60, "25 : 00 : 00", false)]
    public void A_share_pays_again_24_hours_after_the_last_one(int minutesAgo, string countdown, bool available)
    {
        Configuration.SetGiftTime("TWITTER_SHARE", now.AddMinutes(-minutesAgo).ToString(AchievementItem.TimeFormat, System.Globalization.CultureInfo.InvariantCulture));
        var tab = OpenTab();
        var row = ShareRow(tab, "TwitterShare");
        Frames();

        Assert.Equal(available, AchievementItem.IsTwitterAvailable());
        Assert.Equal(available, row.statusIcon.gameObject.ActiveSelf);
        if (countdown != null) Assert.Equal(countdown, row.subText.text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_social_sign_in_the_facebook_row_is_hidden_and_the_list_starts_in_its_place(bool allowed)
    {
        config.isAllowFacebook = allowed;
        var tab = OpenTab();
        var fb = tab.container.Find("FBShare");
        var twitter = (RectTransform)tab.container.Find("TwitterShare");

        Assert.Equal(allowed, fb.gameObject.ActiveSelf);
        Assert.True(twitter.gameObject.ActiveSelf);
        // The Facebook row lies just under the Twitter row, so the list starts two heights below
        // Twitter when both show. With Facebook hidden it moves up to one height below.
        float expected = twitter.anchoredPosition.Y - SongList.itemHeight * (allowed ? 2 : 1);
        Assert.Equal(expected, ((RectTransform)tab.items[0].transform).anchoredPosition.Y, 3);
    }

    /// <summary>
    /// A cancelled share carries no error, so both parts of the answer have to be looked at before
    /// paying.
    /// </summary>
    [Theory]
    [InlineData(null, false, true)]
    [InlineData(null, true, false)]
    [InlineData("network down", false, false)]
    public void A_facebook_share_pays_only_when_it_was_made(string error, bool cancelled, bool pays)
    {
        facebook.answer = new LinkShareResult(error, cancelled);
        var tab = OpenTab();
        var row = ShareRow(tab, "FBShare");
        Frames();

        Tap(row.GetComponent<Button>());
        Frames();

        Assert.Equal(new[] { Util.GetAppUrl() }, facebook.shared);
        Assert.Equal(pays ? new[] { (rc.Diamond_FB_SHARE, "bonus_sharing") } : Array.Empty<(int, string)>(), changes);
        // An unpaid share must not start the waiting time, so the player can try again at once.
        // The link is sent and the event logged in all three cases.
        Assert.Equal(!pays, AchievementItem.IsFacebookShareAvailable());
        Assert.Contains(nameof(FIRE_EVENT.Facebook_Share), events);
    }

    [Fact]
    public void A_twitter_share_pays_once_on_the_players_return_and_clears_its_wait()
    {
        var tab = OpenTab();
        var row = ShareRow(tab, "TwitterShare");
        Frames();

        Tap(row.GetComponent<Button>());
        Assert.True(row.waitReturn);
        Assert.StartsWith("https://twitter.com/intent/tweet?url=" + Uri.EscapeDataString(Util.GetAppUrl()) + "&text=", opened.Single());
        Assert.Contains(Uri.EscapeDataString("#MusicGame"), opened.Single());

        // Coming back is signalled twice, first by regained focus and then by the end of a pause.
        // The first signal has to clear waitReturn, or the second would pay again.
        run.Source.FocusChanged = false;
        Frames();
        run.Source.FocusChanged = true;
        Frames();
        run.Source.FocusChanged = null;
        Frames();
        run.Source.PauseChanged = false;
        Frames();
        run.Source.PauseChanged = null;

        Assert.False(row.waitReturn);
        Assert.Equal(new[] { (rc.Diamond_TWITTER_SHARE, "bonus_sharing") }, changes);
        // The test clock does not move, so the new wait still shows its full length.
        Assert.Equal("24 : 00 : 00", row.subText.text);
    }

    [Fact]
    public void The_unlock_popup_announces_a_reached_achievement_and_pays_it_once()
    {
        Configuration.SetBestScore(300, "open.mp3", SONG_MODE.NORMAL);
        OpenHome();
        // Locks everything again once the home is open, so that CheckTypes finds SCORE_100 locked
        // while the stored best of 300 already reaches it.
        foreach (var a in core.achievementList) a.SetStatus(AchievementStatus.LOCK);

        AchievementObj.CheckTypes(AchievementType.SCORE_100);
        var popup = AchievementPopUp.instance;
        Assert.NotNull(popup);
        Assert.Equal("+" + rc.Diamond_SCORE_100, popup.diamondText.text);

        // Both claims run before another frame is stepped, so the second one reaches a popup that
        // has not had time to close.
        popup.Claim();
        popup.Claim();
        Settle();

        Assert.Equal(new[] { (rc.Diamond_SCORE_100, "ACHIEVEMENT") }, changes);
        Assert.Equal(AchievementStatus.RECEIVED, AchievementObj.GetByType(AchievementType.SCORE_100).status);
        Assert.False(popup.IsAlive());
    }
}
