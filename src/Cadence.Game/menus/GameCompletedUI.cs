/*
 * Runs the result screen of a finished run, from the credits and count-ups to the buttons that
 * leave it. Active shows the object and calls UpdateData, which reads the old bests, saves the run
 * and starts three coroutines: score, diamonds and stars. They share the controller's diamond
 * count: the star sequence raises and then doubles it, while the diamond count-up rereads it each
 * frame and follows. While the screen is enabled it also borrows the top bar's diamond block, and
 * OnDisable gives that back. The double-diamonds offer is a separate path that runs
 * PrepareDoubleOffer, ShowDoubleOffer, X2Diamond_Click, X2DiamondFinish.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Animation;
using Cadence.Engine.Storage;
using Cadence.Engine.Tweening;
using Cadence.Engine.UI;

namespace Cadence.Game.Menus;

/// <summary>
/// The result screen of a run: the score counting up, the best score, the stars landing one by
/// one with a diamond bonus for each newly reached star, the run's diamonds (doubled here), the
/// rank and the replay and home buttons. It credits the run exactly once when it opens: a run
/// that collected D diamonds and reached B new stars earns 2 × (D + B × star bonus) in all.
/// </summary>
public class GameCompletedUI : Behaviour
{
    public Text songName;
    /// <summary>Half the width of the title's line; the heart stands right of it.</summary>
    public const float TitleHalfWidth = 220f;
    public Text scoreText;
    public Text bestScoreText;
    public GameObject winningEffect;
    public Text diamondText;
    public Text rankText;
    /// <summary>The rank pill: beside the diamond line while that shows, in the middle otherwise.</summary>
    public RectTransform rankPill;
    /// <summary>The rank pill's x while the diamond line shows beside it.</summary>
    public float rankBesideDiamondsX;
    public GameObject diamondIcon;
    public GameObject unlockSong;
    public Image favoriteImage;
    public PopEffect favoriteBtnAnim;
    public GameObject bottomMenuInfinity;
    public GameObject replayButtonNormal;
    public GameObject replayButtonInfinity;
    public Transform scrollContainer;
    public GameObject star1, star2, star3;
    public GameObject scoreBlock;
    public int score;
    /// <summary>
    /// Holds the older best at first, then is raised to this run's score if that is higher, so
    /// equality with score means the run reached the best.
    /// </summary>
    public int highestScore;
    /// <summary>
    /// Running values of the two count-ups, kept as floats so that small per-frame steps add up;
    /// the labels show them rounded.
    /// </summary>
    public float scoreUpdate, diamondUpdate;
    /// <summary>
    /// Replay presses on this screen. Nothing in this class resets it, so each later result without
    /// a continue counts as a retry.
    /// </summary>
    public int retry;
    public Song current;
    public Song nextSong;
    public List<GameResultImage> gameResultImages = new();
    public List<GameObject> cachedItemList = new();

    /// <summary>The suggested songs under the result, and the share button.</summary>
    public ResultSuggestions suggestions;
    public ResultShare shareButton;

    /// <summary>True once the score has counted up to the run's score (sharing waits for it).</summary>
    public bool scoreCounted { get; private set; }

    // The double-diamonds offer (kept behind its switch: this screen doubles every run itself).
    public OrderedDictionary<int, int> multiplyDiamond = new();
    /// <summary>
    /// The multiplier drawn by PrepareDoubleOffer; 0 means that nothing was drawn. ShowDoubleOffer
    /// and X2DiamondFinish both rely on it, so the draw must come first.
    /// </summary>
    public int currentMultiply;
    public GameObject x2Diamond;
    public Text x2DiamondText;

    /// <summary>The stars the song had before this run.</summary>
    public int highestStar { get; private set; }

    private Routine scoreRoutine, diamondRoutine, starRoutine, moveDiamondsRoutine;
    /// <summary>
    /// The top bar parent that the diamond block came from; null while nothing is borrowed, which
    /// is how OnDisable knows there is nothing to return.
    /// </summary>
    private Transform diamondBlockHome;
    private int diamondBlockIndex;
    /// <summary>
    /// True from the click until the video's answer. It stops a second request and lets
    /// X2DiamondFinish pay only for a request made here.
    /// </summary>
    private bool x2Requested;
    /// <summary>
    /// Set by Awake, so that IsSettled does not report true on a screen that has never run, where
    /// starRoutine is null as well.
    /// </summary>
    private bool created;

    /// <summary>
    /// Gives a plain null when the controller is gone, so callers can use ?. and ?? and treat a
    /// missing run as zero score, stars and diamonds.
    /// </summary>
    private static GameController Run => GameController.controller.IsAlive() ? GameController.controller : null;
    /// <summary>
    /// Turns a config that is no longer alive into a plain null, which lets the "??
    /// RemoteConfig.BuiltIn" at the callers take over.
    /// </summary>
    private static RemoteConfig RC => RemoteConfig.instance.IsAlive() ? RemoteConfig.instance : null;
    private GameObject[] Stars => new[] { star1, star2, star3 };

    protected override void Awake()
    {
        created = true;
        var song = NotesManager.instance.IsAlive() ? NotesManager.instance.song : null;
        if (songName.IsAlive()) songName.text = song?.name ?? "";
        multiplyDiamond = DiamondMultiplier.Parse((RC ?? RemoteConfig.BuiltIn).Multiply_Diamond);
        if (x2Diamond.IsAlive()) x2Diamond.SetActive(false);
        // Zend mode shows no score, so the stars move down 50 units instead. This belongs in
        // Awake, which runs once; in OnEnable the shift would add up with each showing.
        if (Run != null && GameController.IsZendMode())
        {
            if (scoreBlock.IsAlive()) scoreBlock.SetActive(false);
            if (bestScoreText.IsAlive()) bestScoreText.gameObject.SetActive(false);
            foreach (var s in Stars)
                if (s.IsAlive()) s.transform.localPosition -= new Vector3(0f, 50f, 0f);
        }
    }

    protected override void OnEnable()
    {
        // Stops a move still waiting from an earlier showing, so that two of them cannot compete
        // for the block.
        if (moveDiamondsRoutine != null) StopCoroutine(moveDiamondsRoutine);
        moveDiamondsRoutine = StartCoroutine(MoveDiamondBlockIn());
    }

    protected override void OnDisable()
    {
        // Hides the stars so that the next result starts with none and StarSequence can land them
        // one at a time.
        foreach (var s in Stars) if (s.IsAlive()) s.SetActive(false);
        var bar = TopBar.instance;
        if (bar.IsAlive() && bar.diamondContainer.IsAlive() && diamondBlockHome != null && diamondBlockHome.IsAlive())
        {
            // Parent first, then index: the saved sibling index only has meaning among the
            // children of the old parent.
            bar.diamondContainer.transform.SetParent(diamondBlockHome, true);
            bar.diamondContainer.transform.SetSiblingIndex(diamondBlockIndex);
        }
        diamondBlockHome = null;
    }

    private IEnumerator MoveDiamondBlockIn()
    {
        // Lets a moment pass in real time before the block is taken, so the move does not happen
        // inside OnEnable and does not depend on the time scale.
        yield return new WaitForSecondsRealtime(0.01f);
        var bar = TopBar.instance;
        if (!bar.IsAlive() || !bar.diamondContainer.IsAlive() || scrollContainer == null) yield break;
        var block = bar.diamondContainer.transform;
        // A block already in the container must not be recorded, or the container itself would be
        // saved as the home to return it to.
        if (block.parent == scrollContainer) yield break;
        diamondBlockHome = block.parent;
        // Read before SetParent, since the index changes with the parent.
        diamondBlockIndex = block.GetSiblingIndex();
        block.SetParent(scrollContainer, true);
    }

    /// <summary>Shows the result screen and credits the run.</summary>
    public void Active()
    {
        // Call this once per finished run: each call goes through the save and the star sequence
        // again, and so pays again. The object is switched on before UpdateData starts its
        // coroutines on it.
        gameObject.SetActive(true);
        // A star's shake from the last showing may still be moving the screen; it is ended before
        // the position is set, or it could shift the screen again.
        transform.TweenKill();
        transform.localPosition = Vector3.Zero;
        if (winningEffect.IsAlive()) winningEffect.SetActive(false);
        if (unlockSong.IsAlive()) unlockSong.SetActive(false);
        var run = Run;
        int stars = run?.stars ?? 0;
        if ((RC ?? RemoteConfig.BuiltIn).Enable_TwoResultScene)
            foreach (var g in gameResultImages) g?.Show(stars > 2);
        UpdateData();
    }

    /// <summary>
    /// Fills the screen in a fixed order: old bests, count-ups, save, star sequence, labels, then
    /// the endless unlock. The diamond line must be settled before PlaceRank and ShowRecommendNew,
    /// as both read whether it is active.
    /// </summary>
    private void UpdateData()
    {
        Physics.gravity = new Vector3(0f, -9.8f, 0f);
        var run = Run;
        run?.ToggleOverlay(false);
        AnalyticHelper.SetLocation(LOCATION_NAME.RESULT_GAME);
        if (TopBar.instance.IsAlive())
        {
            TopBar.instance.ToggleScore(false);
            TopBar.instance.ToggleDiamond(true);
        }
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameCompleted();

        current = NotesManager.instance.IsAlive() ? NotesManager.instance.song : null;
        score = run?.score ?? 0;
        var mode = current?.currentMode ?? SONG_MODE.NORMAL;
        // Both bests are read before SaveScoreAndDiamond, so that saving this run cannot hide
        // which stars are new or what the score had to beat. Without a song they count as 0.
        highestStar = current != null ? Configuration.GetBestStars(current.path, mode) : 0;
        highestScore = current != null ? Configuration.GetBestScore(current.path, mode) : 0;
        scoreUpdate = 0f;
        diamondUpdate = 0f;
        scoreCounted = false;
        if (score > highestScore) highestScore = score;

        Restart(ref scoreRoutine, ScoreCountUp());
        Restart(ref diamondRoutine, DiamondCountUp());

        run?.SaveScoreAndDiamond();

        // The old star count is passed as a value, so the sequence keeps judging new stars against
        // the state before this run.
        Restart(ref starRoutine, StarSequence(highestStar, run?.stars ?? 0));

        if (rankText.IsAlive()) rankText.text = RankText();

        if (run != null)
        {
            // A run with continues adds them to "revive" and does not count as a retry, even after
            // a replay: two continues give revive +2, retry +0. The count is then zeroed so that
            // it is not added twice.
            if (run.continueCount > 0) PlayerPrefs.SetInt("revive", PlayerPrefs.GetInt("revive", 0) + run.continueCount);
            else if (retry > 0) PlayerPrefs.SetInt("retry", PlayerPrefs.GetInt("retry", 0) + 1);
            run.continueCount = 0;
            if (run.perfectCountMax > PlayerPrefs.GetInt("perfect_count", 0)) PlayerPrefs.SetInt("perfect_count", run.perfectCountMax);
        }

        // highestScore was raised above, so a tie shows the "BEST" label too: with an old best of
        // 300, a run of 300 or 320 shows it, while a run of 250 shows "300".
        if (bestScoreText.IsAlive())
            bestScoreText.text = score == highestScore
                ? LocalizationManager.GetLocalizedValue("BEST")
                : highestScore.ToString(CultureInfo.InvariantCulture);

        var line = DiamondLine;
        if (line.IsAlive()) line.SetActive(false);
        // Puts the icon back at its normal place, since ShowDoubleOffer moves it to -70 in this
        // layout.
        if (diamondIcon.IsAlive() && !((RC ?? RemoteConfig.BuiltIn).isEnableUI2)) SetLocalX(diamondIcon.transform, -15f);
        if ((run?.diamond ?? 0) > 0 && line.IsAlive()) line.SetActive(true);
        PlaceRank();

        SetupFavorite();

        ShowRecommendNew();

        // Zend runs leave the replay buttons alone. The unlock comes last because it may switch
        // the song's currentMode to endless, and the steps above work on the mode that was played.
        if (run == null || GameController.IsZendMode()) return;
        EndlessUnlock(run.stars);
    }

    /// <summary>
    /// The line is the icon's parent object, so hiding it hides the icon as well; null when there
    /// is no icon or it has no parent.
    /// </summary>
    private GameObject DiamondLine => diamondIcon.IsAlive() ? diamondIcon.transform.parent?.gameObject : null;

    private void PlaceRank()
    {
        if (!rankPill.IsAlive()) return;
        var line = DiamondLine;
        // Tests the line's own switch, not its visibility in the hierarchy. Call PlaceRank after
        // each change of that switch, or the pill keeps its old place.
        bool beside = line.IsAlive() && line.ActiveSelf;
        rankPill.anchoredPosition = new Vector2(beside ? rankBesideDiamondsX : 0f, rankPill.anchoredPosition.Y);
    }

    private void Restart(ref Routine r, IEnumerator body)
    {
        // Stops the earlier coroutine first, so that two never write the same label or pay the
        // same stars.
        if (r != null) StopCoroutine(r);
        r = StartCoroutine(body);
    }

    private static void SetLocalX(Transform t, float x)
    {
        var p = t.localPosition;
        t.localPosition = new Vector3(x, p.Y, p.Z);
    }

    private string RankText()
    {
        var cu = CoreUser.instance;
        // Shows "--" until the friends are loaded, and also for a rank of 0 or less. UpdateData
        // asks once, so a list that loads later does not change the label.
        if (current == null || !cu.IsAlive() || cu.user == null || !cu.loadedFriend) return "--";
        int rank = cu.user.GetMyRank(Util.SongToBoardId(current.path));
        return rank > 0 ? rank.ToString(CultureInfo.InvariantCulture) : "--";
    }

    private void EndlessUnlock(int runStars)
    {
        if (current == null) return;
        // True only for the run that takes a song from at most two stars to three while its
        // endless mode is still closed.
        bool firstThree = highestStar <= 2 && runStars == 3 && current.GetSongTypeByMode(SONG_MODE.ENDLESS) != SONGTYPE.OPEN;
        bool showEndless;
        // With song modes on, the endless button shows only in the run that unlocks it. With them
        // off, or with no live config, three stars from now or earlier are enough.
        if (RC?.SongMode_Enable ?? false)
        {
            if (firstThree)
            {
                current.currentMode = SONG_MODE.ENDLESS;
                current.SetOpenSongMode(SONG_MODE.ENDLESS);
            }
            showEndless = firstThree;
        }
        else showEndless = highestStar == 3 || runStars == 3;
        if (replayButtonInfinity.IsAlive()) replayButtonInfinity.SetActive(showEndless);
        if (replayButtonNormal.IsAlive()) replayButtonNormal.SetActive(!showEndless);
        if (firstThree)
            Util.ShowSmallMessage(LocalizationManager.GetLocalizedValue("UNLOCKED") + "\n" + LocalizationManager.GetLocalizedValue("ENDLESS_MODE"));
    }

    // --- count-ups and stars ------------------------------------------------------------------

    private IEnumerator ScoreCountUp()
    {
        while (scoreUpdate < score)
        {
            // Each frame adds its share of the whole score, so the count takes about one second
            // whatever the score. It is capped for display, and a score of 0 skips the loop.
            scoreUpdate += Time.unscaledDeltaTime * score;
            if (scoreText.IsAlive()) scoreText.text = Rounded(Math.Min(scoreUpdate, score));
            yield return null;
        }
        if (scoreText.IsAlive()) scoreText.text = score.ToString(CultureInfo.InvariantCulture);
        scoreCounted = true;
    }

    private IEnumerator DiamondCountUp()
    {
        while (true)
        {
            // Read again each frame because StarSequence raises the count meanwhile; the target
            // and the speed follow it. At 0 diamonds the loop ends at once.
            int d = Run?.diamond ?? 0;
            if (diamondUpdate >= d) break;
            diamondUpdate += Time.unscaledDeltaTime * d;
            if (diamondText.IsAlive()) diamondText.text = "+" + Rounded(Math.Min(diamondUpdate, d));
            yield return null;
        }
        ShowDiamonds();
    }

    /// <summary>
    /// Halves go to the even neighbour: 2.5 gives "2" and 3.5 gives "4".
    /// </summary>
    private static string Rounded(float v) => Math.Round(v, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture);

    private void ShowDiamonds()
    {
        int d = Run?.diamond ?? 0;
        if (diamondText.IsAlive()) diamondText.text = "+" + d.ToString(CultureInfo.InvariantCulture);
        // Star bonuses can lift a run from 0 diamonds, for which UpdateData left the line hidden,
        // so it is shown here and the rank pill moves aside.
        if (d > 0 && DiamondLine.IsAlive()) DiamondLine.SetActive(true);
        PlaceRank();
    }

    /// <summary>
    /// Lands the stars and pays. With D = 10, a bonus of 5 and two new stars it pays 5 + 5, which
    /// brings the run to 20, then pays 20 more and shows 40.
    /// </summary>
    private IEnumerator StarSequence(int oldStars, int newStars)
    {
        yield return new WaitForSecondsRealtime(0.5f);
        var curve = Configuration.instance.IsAlive() ? Configuration.instance.defaultCurve : AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        int bonus = (RC ?? RemoteConfig.BuiltIn).Diamond_StarBonus;
        var stars = Stars;
        // Stops at three stars even for a higher count, as there are only three star objects.
        for (int k = 1; k <= 3 && newStars >= k; k++)
        {
            var star = stars[k - 1];
            if (star.IsAlive())
            {
                star.SetActive(true);
                float t = 1f;
                while (t > 0f)
                {
                    // t falls from 1 to 0 in about a third of a second, so the curve is read
                    // backwards: with the fallback curve the star shrinks from 13 times its size.
                    // The end scale of 1 is then set outright.
                    float s = curve.Evaluate(t) * 13f;
                    star.transform.localScale = new Vector3(s, s, 0f);
                    t -= 3f * Time.unscaledDeltaTime;
                    yield return null;
                }
                star.transform.localScale = new Vector3(1f, 1f, 0f);
            }
            transform.TweenShakePosition(0.1f, new Vector3(12f, 12f, 0f)).SetUnscaled();
            if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayStar();
            // Pays only stars above the old count: from 1 to 3 stars, the second and third pay.
            // This stands outside the star object's check, so a missing picture does not cost the
            // player the bonus.
            if (oldStars < k)
            {
                TopBar.UpdateDiamond(bonus, nameof(Income_Type.COLLECT_STARS));
                if (Run != null) Run.diamond += bonus;
                ShowDiamonds();
            }
        }
        var run = Run;
        if (run != null && run.diamond > 0)
        {
            // Pays the run's count, bonuses included, once more and only then doubles it, so that
            // the label shows the doubled sum. Doubling first would pay twice too much.
            TopBar.UpdateDiamond(run.diamond, nameof(Income_Type.COLLECT_DIAMOND));
            run.diamond *= 2;
            ShowDiamonds();
        }
        if (newStars > 2 && winningEffect.IsAlive()) winningEffect.SetActive(true);
        run?.FireSongEvent(SONG_STATUS.song_result);
        yield return new WaitForSecondsRealtime(0.5f);
        AchievementObj.CheckTypes(AchievementType.SCORE_100, AchievementType.SCORE_250, AchievementType.SCORE_500, AchievementType.SCORE_1000);
        AchievementObj.CheckTypes(AchievementType.STARS_1, AchievementType.STARS_10, AchievementType.STARS_ALL);
        AchievementObj.CheckTypes(AchievementType.RETRY_50, AchievementType.RETRY_100);
        AchievementObj.CheckTypes(AchievementType.REVIVE_20, AchievementType.REVIVE_50);
        AchievementObj.CheckTypes(AchievementType.PERFECT_10);
        // Cleared last, after the achievement checks, because IsSettled reads null as the end of
        // the sequence.
        starRoutine = null;
    }

    /// <summary>True once the star sequence has ended (the run is fully credited).</summary>
    public bool IsSettled => starRoutine == null && created;

    // --- favourite ------------------------------------------------------------------------------

    private bool IsFavorite => current?.path != null && UserEntry.GetFavoriteList().Contains(current.path);

    private void SetupFavorite()
    {
        if (!favoriteImage.IsAlive()) return;
        var holder = favoriteImage.transform.parent ?? favoriteImage.transform;
        holder.gameObject.SetActive(true);
        // The heart follows the title this screen shows.
        var label = songName.IsAlive() ? songName : UIController.ui.IsAlive() ? UIController.ui.songName : null;
        float half = label.IsAlive() ? label.CurrentLayout().width / 2f : 0f;
        // The heart stands 15 right of the title's end, with long titles capped: a width of 300
        // gives 150 + 15 = 165, a width of 600 gives 220 + 15 = 235, and no title gives 15.
        SetLocalX(holder, Math.Min(half, TitleHalfWidth) + 15f);
        ApplyFavorite(IsFavorite);
    }

    private void ApplyFavorite(bool favorite)
    {
        var cfg = Configuration.instance;
        if (favoriteImage.IsAlive())
            favoriteImage.color = favorite
                ? (cfg.IsAlive() ? cfg.favoriteColor : MenuStyle.Gold)
                : (cfg.IsAlive() ? cfg.favoriteInactiveColor : MenuStyle.Muted);
        // The pop effect plays while the song is not a favourite and is cleared once it is.
        if (!favoriteBtnAnim.IsAlive()) return;
        if (favorite) favoriteBtnAnim.Clear();
        else favoriteBtnAnim.Play();
    }

    public void FavoriteButton_Click()
    {
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
        if (current?.path == null) return;
        if (IsFavorite)
        {
            UserEntry.RemoveFavorite(current.path);
            ApplyFavorite(false);
            AnalyticHelper.Button_Click(BUTTON_NAME.Favorite_Remove);
        }
        else
        {
            UserEntry.SaveFavorite(current.path);
            ApplyFavorite(true);
            AnalyticHelper.Button_Click(BUTTON_NAME.Favorite_Add);
        }
    }

    // --- buttons ----------------------------------------------------------------------------------

    public void Replay()
    {
        // Counted before the screen closes; the next UpdateData reads it to add to the stored
        // "retry" total.
        retry++;
        AnalyticHelper.song_start_source = "replay";
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
        var run = Run;
        run?.GamePrepare(true);
        gameObject.SetActive(false);
        AnalyticHelper.Button_Click(BUTTON_NAME.Replay);
        if (run?.isChallange == true) AnalyticHelper.FireEvent(FIRE_EVENT.Challenge_Replay);
    }

    /// <summary>The home button: home, without crediting the run again.</summary>
    public void Back()
    {
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
        AnalyticHelper.Button_Click(BUTTON_NAME.Menu);
        Util.GoHome();
    }

    public void Rank_Click()
    {
        // Local songs have no board to open, and a board that is already alive is not opened a
        // second time.
        if (current == null || (SongManager.instance.IsAlive() && SongManager.instance.IsLocalSong(current.path))) return;
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
        bool allowFacebook = Configuration.instance.IsAlive() && Configuration.instance.isAllowFacebook;
        if (!BoardManager.instance.IsAlive() && allowFacebook)
            Util.ShowPopUp("LeaderBoard")?.GetComponent<BoardManager>()?.SetupBoard(current, SONG_MODE.NORMAL);
    }

    /// <summary>The share button: a capture of the screen to the share sheet, once the score has counted up.</summary>
    public void Share()
    {
        if (shareButton.IsAlive()) shareButton.Share();
        else Log.Warning("[GameCompletedUI] no share button on this result screen");
    }

    // --- suggested songs ------------------------------------------------------------------------

    /// <summary>Builds the suggestions for the song just played and fills the rows.</summary>
    public void ShowRecommendNew()
    {
        if (!suggestions.IsAlive()) return;
        suggestions.finishedSong = current;
        var line = DiamondLine;
        // The suggestions read finishedSong and this flag while building, so both are set before
        // the call; nextSong is only known after it.
        suggestions.diamondLineHidden = !(line.IsAlive() && line.ActiveSelf);
        suggestions.ShowRecommendNew();
        nextSong = suggestions.nextSong;
    }

    /// <summary>A tap on a suggested row (also handed here by a song row while this screen shows).</summary>
    public void SongItem_ResultClick(Song song, SongItem row)
    {
        if (song == null) return;
        // Remembered even for a locked song, because NextSong_VideoCompleted opens whatever was
        // chosen here.
        nextSong = song;
        var view = row.IsAlive() ? row.GetComponent<SongRowView>() : null;
        if (suggestions.IsAlive())
        {
            suggestions.SongItem_ResultClick(song, view);
            return;
        }
        // Without the block only an open song can be played from here.
        AnalyticHelper.song_start_source = ResultSuggestions.StartSource;
        if (song.savedType != SONGTYPE.LOCK) Util.GoToGamePlay(song, SONG_MODE.NORMAL);
    }

    /// <summary>The unlock video asked for from this screen ended: the chosen song opens free and plays.</summary>
    public void NextSong_VideoCompleted()
    {
        if (nextSong == null) return;
        if (suggestions.IsAlive())
        {
            // Hands over this screen's choice first, so that the block opens the same song even if
            // its own choice differs.
            suggestions.nextSong = nextSong;
            suggestions.NextSong_VideoCompleted();
            return;
        }
        AnalyticHelper.song_start_source = ResultSuggestions.StartSource;
        if (Configuration.instance.IsAlive()) Configuration.instance.SetOpenSong(nextSong, 0, true);
        Util.GoToGamePlay(nextSong, SONG_MODE.NORMAL);
    }

    // --- double-diamonds offer (kept off: the screen doubles every run itself) ------------------

    /// <summary>Draws the multiplier for <paramref name="r"/> (0..99) and tells whether the offer is available for this run.</summary>
    public bool PrepareDoubleOffer(int r)
    {
        // With sums 1:20, 2:70, 3:90, 5:100, an r of 20 draws 1 and r = 21 draws 2. A draw of 0 or
        // 1 would gain nothing, so the offer needs at least 2 and enough diamonds in the run.
        currentMultiply = DiamondMultiplier.Draw(multiplyDiamond, r);
        int condition = (RC ?? RemoteConfig.BuiltIn).X2Diamond_Condition;
        return currentMultiply >= 2 && (Run?.diamond ?? 0) >= condition;
    }

    /// <summary>Shows the offer: the popup behind its switch, otherwise the screen's own button.</summary>
    public void ShowDoubleOffer()
    {
        if ((RC ?? RemoteConfig.BuiltIn).X2Diamond_Popup)
        {
            Util.ShowPopUp("X2Diamond");
            return;
        }
        if (!x2Diamond.IsAlive()) return;
        x2Diamond.SetActive(true);
        string m = currentMultiply.ToString(CultureInfo.InvariantCulture);
        if ((RC ?? RemoteConfig.BuiltIn).isEnableUI2)
        {
            if (x2DiamondText.IsAlive()) x2DiamondText.text = "X" + m;
        }
        else
        {
            if (diamondIcon.IsAlive()) SetLocalX(diamondIcon.transform, -70f);
            if (x2DiamondText.IsAlive()) x2DiamondText.text = LanguageRelabel.Filled("GET_X2", m);
        }
    }

    public void X2Diamond_Click()
    {
        if (!x2Diamond.IsAlive() || !x2Diamond.ActiveInHierarchy || x2Requested) return;
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
        if (!AdsManager.instance.IsAlive()) return;
        // Set only once an ads manager is known, so a missing one does not block later clicks, and
        // before the call, so that an immediate answer finds it set.
        x2Requested = true;
        AdsManager.instance.ShowRewardAds(VIDEOREWARD.X2DIAMOND, current, true, ok =>
        {
            // The answer can arrive after the screen is gone. A failed video clears the flag so
            // that the player may try again.
            if (!this.IsAlive()) return;
            if (ok) X2DiamondFinish();
            else x2Requested = false;
        });
    }

    /// <summary>The grant of the double-diamonds video this screen asked for.</summary>
    public void X2DiamondFinish()
    {
        if (!x2Requested) return;
        // Cleared before paying, so a second call for the same video ends at the check above.
        x2Requested = false;
        if (diamondIcon.IsAlive() && !((RC ?? RemoteConfig.BuiltIn).isEnableUI2)) SetLocalX(diamondIcon.transform, -15f);
        if (x2Diamond.IsAlive()) x2Diamond.SetActive(false);
        var run = Run;
        if (run == null) return;
        int d = run.diamond;
        if (d > 0)
        {
            run.diamond = d * currentMultiply;
            // The run's diamonds count as paid already, so only the difference is added: 40 with a
            // multiplier of 3 shows 120 and pays 80. A run without diamonds gets a fixed sum
            // instead.
            TopBar.UpdateDiamond(d * (currentMultiply - 1), nameof(Income_Type.VIDEO_X2));
        }
        else TopBar.UpdateDiamond((RC ?? RemoteConfig.BuiltIn).Diamond_Video_1st, nameof(Income_Type.VIDEO_X2));
        // Starts the count again from zero; DiamondCountUp adds to whatever value is left here.
        diamondUpdate = 0f;
        Restart(ref diamondRoutine, DiamondCountUp());
    }
}
