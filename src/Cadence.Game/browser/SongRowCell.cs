using System.Collections;
using System.Globalization;
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.UI;

namespace Cadence.Game.Browser;

/// <summary>
/// What the two kinds of song row share: the parts <see cref="SongItemView"/> builds (name,
/// texts, disc, stars, action buttons, heart, badges), the small helpers that show and place
/// them, and the four taps the builder wires, so the classic row and the tabbed cell are one
/// drawing with two sets of rules.
/// </summary>
public abstract class SongRowCell : ListCell
{
    public string songID = "";
    public SONGTYPE type = SONGTYPE.LOCK;
    public Song song;
    public int price;
    public Routine visibleCheckIE;

    /// <summary>The paths this kind of row has already reported as seen.</summary>
    protected abstract List<string> SeenSongs { get; }

    public Text nameText;
    public Text unlockText;
    public Text labelText;
    public Text bestScoreText;
    public Text priceText;
    public GameObject scoreObj;
    public GameObject star1, star2, star3;
    public GameObject infinityIcon, infinityLabel;
    public GameObject diskWrapper;
    public GameObject diskDotIcon, diskUpIcon, diskPlayIcon, diskPauseIcon, diskLoadingIcon;
    public Text diskProgressText;
    public DiskSpin diskAnim;
    public GameObject strokeEffect;
    public GameObject buyButton, videoButton, playButton, challengeButton, publishButton;
    public Image favoriteImg;
    public GameObject favoriteTip;
    public GameObject vip;
    public Text vipText;
    public SocialButtons socialButtons;
    public Image imgBg;

    public RectTransform rect;

    /// <summary>Width of the name and of the lines under it when nothing stands at their right.</summary>
    public const float TextWidth = 380f;

    /// <summary>
    /// The name and the lines under it end a little before the first control shown at the row's
    /// right (play, price, video, challenge, publish, heart, the NEW or HOT badge), so a long title or a longer word of
    /// another language never runs under a button; the name shrinks and then ends in "…".
    /// </summary>
    protected void FitTextsToButtons()
    {
        if (!nameText.IsAlive() || rect == null) return;
        float rowWidth = rect.rect.width;
        float left = nameText.rectTransform.anchoredPosition.X, right = left + TextWidth;
        void Limit(GameObject go)
        {
            if (!go.IsAlive() || !go.ActiveSelf || go.transform is not RectTransform rt) return;
            float x = rt.anchorMin.X * rowWidth + rt.anchoredPosition.X - rt.pivot.X * rt.sizeDelta.X;
            if (x > left && x - 12f < right) right = x - 12f;
        }
        Limit(playButton); Limit(buyButton); Limit(videoButton); Limit(challengeButton); Limit(publishButton); Limit(LabelHolder);
        if (favoriteImg.IsAlive()) Limit(favoriteImg.transform.parent?.parent?.gameObject);
        float width = MathF.Max(120f, right - left);
        Widen(nameText.rectTransform, width);
        if (unlockText.IsAlive()) Widen(unlockText.transform.parent as RectTransform, width);
    }

    private static void Widen(RectTransform rt, float width)
    {
        if (rt != null && rt.sizeDelta.X != width) rt.sizeDelta = new System.Numerics.Vector2(width, rt.sizeDelta.Y);
    }

    protected static void Show(GameObject go, bool on)
    {
        if (go.IsAlive() && go.ActiveSelf != on) go.SetActive(on);
    }

    protected static void ShowParent(Component c, bool on)
    {
        if (c.IsAlive() && c.transform.parent != null) Show(c.transform.parent.gameObject, on);
    }

    protected static void SetY(Component c, float y)
    {
        if (!c.IsAlive()) return;
        if (c.transform is RectTransform rt) rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, y);
        else c.transform.localPosition = new Vector3(c.transform.localPosition.X, y, c.transform.localPosition.Z);
    }

    protected static void SetY(GameObject go, float y)
    {
        if (go.IsAlive()) SetY(go.transform, y);
    }

    protected static void SetText(Text t, string s)
    {
        if (t.IsAlive()) t.text = RichText.Escape(s ?? "");
    }

    /// <summary>The holder of the heart: its grandparent object.</summary>
    protected GameObject HeartHolder => favoriteImg.IsAlive() ? favoriteImg.transform.parent?.parent?.gameObject : null;

    protected GameObject LabelHolder => labelText.IsAlive() ? labelText.transform.parent?.gameObject : null;

    protected GameObject StarHolder => star1.IsAlive() ? star1.transform.parent?.gameObject : null;

    /// <summary>Every optional part back to hidden; the name and the disc shown; texts at their base heights.</summary>
    public void Reset()
    {
        Show(strokeEffect, false);
        if (unlockText.IsAlive()) Show(unlockText.gameObject, false);
        Show(buyButton, false);
        Show(videoButton, false);
        Show(challengeButton, false);
        Show(playButton, false);
        Show(publishButton, false);
        Show(scoreObj, false);
        Show(LabelHolder, false);
        Show(infinityIcon, false);
        Show(infinityLabel, false);
        Show(favoriteTip, false);
        Show(HeartHolder, false);
        Show(diskDotIcon, false);
        Show(diskUpIcon, false);
        if (diskProgressText.IsAlive()) Show(diskProgressText.gameObject, false);
        Show(vip, false);
        if (nameText.IsAlive()) Show(nameText.gameObject, true);
        Show(diskWrapper, true);
        SetY(nameText, 0f);
        SetY(scoreObj, 0f);
        SetY(HeartHolder, 0f);
        if (unlockText.IsAlive() && unlockText.transform.parent != null) SetY(unlockText.transform.parent, 0f);
    }

    /// <summary>The look of the import row: framed, the upload icon in place of the disc, a play button.</summary>
    protected void ShowAsButtonRow()
    {
        Show(strokeEffect, true);
        Show(diskWrapper, false);
        Show(diskUpIcon, true);
        Show(playButton, true);
        // The row's song is made with the name of the language of its list; a refill after a
        // language change names it again.
        if (nameText.IsAlive()) nameText.text = RichText.Escape(LocalizationManager.GetLocalizedValue("IMPORT_SONG"));
    }

    /// <summary>The look of the favourites tip: framed, the tip in place of the name, a dot in place of the disc.</summary>
    protected void ShowAsFavoriteTip()
    {
        Show(strokeEffect, true);
        if (nameText.IsAlive()) Show(nameText.gameObject, false);
        Show(favoriteTip, true);
        Show(diskWrapper, false);
        Show(diskDotIcon, true);
    }

    protected static bool IsFavorite(Song s) => UserEntry.GetFavoriteList().Contains(s.path);

    protected static Color FavoriteColor => Configuration.instance.IsAlive() ? Configuration.instance.favoriteColor : new Color(1f, 0.8f, 0.2f);
    protected static Color LikeInactiveColor => Configuration.instance.IsAlive() ? Configuration.instance.likeInactiveColor : new Color(1f, 1f, 1f, 0.55f);

    protected static void ButtonSound()
    {
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
    }

    /// <summary>The disc shows its play icon: this row's preview is not playing.</summary>
    public abstract bool IsPlayIconShown { get; }

    /// <summary>The action button.</summary>
    public abstract void ItemClick();

    /// <summary>The row body.</summary>
    public abstract void ShowDetails_Click();

    /// <summary>The disc: starts this row's preview, or stops it when it plays.</summary>
    public abstract void ItemPlaySong();

    /// <summary>The heart: adds the song to the favourites or removes it; the list stays as it is.</summary>
    public void Favorite_Click()
    {
        ButtonSound();
        if (song == null) return;
        if (IsFavorite(song))
        {
            if (favoriteImg.IsAlive()) favoriteImg.color = LikeInactiveColor;
            UserEntry.RemoveFavorite(song.path);
            AnalyticHelper.Button_Click(BUTTON_NAME.Favorite_Remove);
        }
        else
        {
            if (favoriteImg.IsAlive()) favoriteImg.color = FavoriteColor;
            UserEntry.SaveFavorite(song.path);
            AnalyticHelper.Button_Click(BUTTON_NAME.Favorite_Add);
        }
    }

    /// <summary>
    /// A rewarded video for this row's song. The ad manager's grant does the rest: an unlock video
    /// opens and starts the song, a challenge video starts it once without opening it.
    /// </summary>
    /// <summary>A push song plays free once; after its first score a rewarded video opens it.</summary>
    protected void PlayPush(Action beforeStart)
    {
        if (Configuration.GetBestScore(song.path, SONG_MODE.NORMAL) != 0)
        {
            RequestVideo(VIDEOREWARD.UNLOCKSONG);
            return;
        }
        AnalyticHelper.FireString("PushNewSong_Try");
        UnlockPushSong.song = song;
        beforeStart?.Invoke();
        Util.GoToGamePlay(song, SONG_MODE.NORMAL);
    }

    /// <summary>A locked song: opened and started for its price, or the need-more offer when the balance is short.</summary>
    protected void BuyWithDiamonds()
    {
        int balance = Configuration.instance.IsAlive() ? Configuration.instance.diamonds : 0;
        if (balance < price) Util.ShowNeedMore(price, VIDEOREWARD.UNLOCKSONG, song);
        else SongList.OpenSongAndPlay(song, price);
    }

    protected void RequestVideo(VIDEOREWARD kind)
    {
        var ads = AdsManager.instance;
        if (!ads.IsAlive())
        {
            Log.Warning("[" + GetType().Name + "] no ad manager for " + kind);
            return;
        }
        // The ad manager's reward step opens and starts the song (or only starts a challenge); a
        // callback doing it as well would start the song twice.
        ads.ShowRewardAds(kind, song, true, null);
    }

    private static readonly Vector3[] corners = new Vector3[4];

    /// <summary>
    /// All four corners on the screen, edges included: a row is as wide as the screen, so its
    /// right corners lie exactly on the right edge and a half-open test would never see it.
    /// </summary>
    protected bool IsFullyOnScreen()
    {
        if (!rect.IsAlive()) return false;
        var canvas = Canvas.Of(this);
        rect.GetWorldCorners(corners);
        float w = Screen.width, h = Screen.height;
        foreach (var c in corners)
        {
            var p = canvas != null ? canvas.CanvasToScreen(new Vector2(c.X, c.Y)) : new Vector2(c.X, c.Y);
            if (p.X < -0.5f || p.X > w + 0.5f || p.Y < -0.5f || p.Y > h + 0.5f) return false;
        }
        return true;
    }

    /// <summary>Shows the preview's download percentage until the download is done.</summary>
    public IEnumerator ShowLoadingProgreess()
    {
        if (diskProgressText.IsAlive()) Show(diskProgressText.gameObject, true);
        var player = GroundMusic.instance;
        if (!player.IsAlive())
        {
            if (diskProgressText.IsAlive()) Show(diskProgressText.gameObject, false);
            yield break;
        }
        while (true)
        {
            var www = player.IsAlive() ? player.www : null;
            if (www == null || www.isDone)
            {
                if (diskProgressText.IsAlive()) Show(diskProgressText.gameObject, false);
                yield break;
            }
            if (diskProgressText.IsAlive())
                diskProgressText.text = Math.Round(www.progress * 100f, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture) + "%";
            yield return null;
        }
    }

    /// <summary>Restarts the check that reports a catalogue row once it has stayed fully on screen long enough.</summary>
    public void SetCheckVisible()
    {
        if (visibleCheckIE != null) StopCoroutine(visibleCheckIE);
        visibleCheckIE = null;
        var sm = SongManager.instance;
        if (song == null || !sm.IsAlive() || !sm.IsOfficial(song.path) || !gameObject.ActiveInHierarchy) return;
        visibleCheckIE = StartCoroutine(CheckVisible());
    }

    private IEnumerator CheckVisible()
    {
        // One wait object for the whole watch: a row checks every frame when the setting is 0.
        var wait = new WaitForSeconds((RemoteConfig.instance.IsAlive() ? RemoteConfig.instance : RemoteConfig.BuiltIn).Song_Impression_Time);
        while (true)
        {
            yield return wait;
            if (song == null || SeenSongs.Contains(song.path)) yield break;
            if (IsFullyOnScreen())
            {
                AnalyticHelper.Song(SONG_STATUS.song_impression, song);
                SeenSongs.Add(song.path);
                yield break;
            }
        }
    }
}
