using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.UI;

namespace Cadence.Game.Menus;

/// <summary>
/// The suggested songs under a run's result: up to <c>Recommend_RelatedSongs</c> songs that share
/// a tag with the song just played, then up to <c>Recommend_VideoSongs</c> others, all open or
/// locked, never the song just played. A process-wide history keeps consecutive result screens
/// from suggesting the same song until the candidates run out; then it starts over.
/// The result screen hosts this block and hands it its taps and the unlock video's end.
/// </summary>
public class ResultSuggestions : Behaviour
{
    public static ResultSuggestions instance { get => SingleInstance<ResultSuggestions>.Value; set => SingleInstance<ResultSuggestions>.Value = value; }

    /// <summary>Every path suggested since the history was last cleared, for the whole process.</summary>
    public static List<string> recommendedCacheOpenSongs = new();

    public const string StartSource = "game_result_song";

    /// <summary>Extra content height the result screen keeps above and below the rows.</summary>
    public const float ContentExtra = 450f;

    /// <summary>How much higher the first row sits while the result's diamond line is hidden.</summary>
    public const float DiamondLineShift = 60f;

    public List<SongRowView> cachedItemList = new();
    public Song nextSong;
    public Song finishedSong;

    /// <summary>The host's scroll view and content: scrolled to the top and sized to the rows when set.</summary>
    public ScrollRect scroll;
    public RectTransform content;

    /// <summary>Where the first row goes (the row template's place), in this block's units from its top.</summary>
    public float firstRowY = -64f;

    /// <summary>The block's place under its parent's top while the result's diamond line shows.</summary>
    public float blockTop;

    /// <summary>The least height of the host's content (its view's height), so a short list never leaves it shorter than the screen.</summary>
    public float minContentHeight;

    /// <summary>The result screen hides its diamond line when the run collected none.</summary>
    public bool diamondLineHidden;

    public RectTransform rowsRoot;
    public Text header;

    private static RemoteConfig RC => RemoteConfig.instance.IsAlive() ? RemoteConfig.instance : null;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    // --- choosing the songs ---------------------------------------------------------------------

    /// <summary>
    /// The suggestions for a finished song over the catalogue in its order. With
    /// <paramref name="oneTime"/> the history is read and written; when it leaves nothing to
    /// suggest it is cleared and the choice made once more.
    /// </summary>
    public static List<Song> BuildRecommendList(IEnumerable<Song> catalogue, Song finished, int related, int others, bool oneTime, List<string> history)
    {
        var songs = catalogue?.Where(s => s != null).ToList() ?? new List<Song>();
        history ??= new List<string>();
        var list = Choose(songs, finished, related, others, oneTime, history);
        if (oneTime && list.Count == 0 && history.Count > 0)
        {
            history.Clear();
            list = Choose(songs, finished, related, others, oneTime, history);
        }
        return list;
    }

    private static List<Song> Choose(List<Song> songs, Song finished, int related, int others, bool oneTime, List<string> history)
    {
        var tags = Util.StringToList(finished?.tags);
        var list = new List<Song>();

        bool SharesTag(Song s) => !string.IsNullOrEmpty(s.tags) && tags.Any(t => s.tags.Contains(t, StringComparison.Ordinal));
        bool Playable(Song s) => s.savedType == SONGTYPE.OPEN || s.savedType == SONGTYPE.LOCK;
        bool TryAdd(Song s)
        {
            if (string.IsNullOrEmpty(s.path)) return false;
            if (oneTime && history.Contains(s.path)) return false;
            if (list.Contains(s)) return false;
            if (finished != null && (ReferenceEquals(s, finished) || s.path == finished.path)) return false;
            list.Add(s);
            if (oneTime) history.Add(s.path);
            return true;
        }

        int added = 0;
        foreach (var s in songs)
        {
            if (added >= related) break;
            if (Playable(s) && (tags.Count == 0 || SharesTag(s)) && TryAdd(s)) added++;
        }
        added = 0;
        foreach (var s in songs)
        {
            if (added >= others) break;
            if (Playable(s) && !SharesTag(s) && TryAdd(s)) added++;
        }
        return list;
    }

    // --- the rows -------------------------------------------------------------------------------

    public static int PoolSize => Math.Max(0, ((RC ?? RemoteConfig.BuiltIn).Recommend_RelatedSongs) + ((RC ?? RemoteConfig.BuiltIn).Recommend_VideoSongs));

    /// <summary>Builds the list for the song just played and fills the rows.</summary>
    public void ShowRecommendNew()
    {
        var rc = RC;
        var catalogue = SongManager.instance.IsAlive() ? SongManager.instance.songs.Values : Enumerable.Empty<Song>();
        var list = BuildRecommendList(catalogue, finishedSong, (rc ?? RemoteConfig.BuiltIn).Recommend_RelatedSongs, (rc ?? RemoteConfig.BuiltIn).Recommend_VideoSongs,
            (rc ?? RemoteConfig.BuiltIn).Recommend_OneTime, recommendedCacheOpenSongs);
        FillRows(list);
    }

    public void FillRows(List<Song> list)
    {
        if (scroll != null) scroll.verticalNormalizedPosition = 1f;
        float rowHeight = SongList.itemHeight;
        // The whole block (heading and rows) moves up while the diamond line is hidden, so the
        // heading never sits on the first row.
        float top = blockTop + (diamondLineHidden ? DiamondLineShift : 0f);
        var self = GetComponent<RectTransform>();
        if (self != null) self.anchoredPosition = new Vector2(self.anchoredPosition.X, top);
        foreach (var row in cachedItemList) row?.gameObject.SetActive(false);
        int shown = 0;
        foreach (var song in list)
        {
            if (shown >= cachedItemList.Count) break;
            var row = cachedItemList[shown];
            if (row == null) { shown++; continue; }
            row.gameObject.SetActive(true);
            var rt = row.GetComponent<RectTransform>();
            if (rt != null) rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, firstRowY - shown * rowHeight);
            FillRow(row, song, shown + 1);
            shown++;
        }
        header?.gameObject.SetActive(shown > 0);
        if (content != null)
        {
            // The rows' height and the extra room, counted from the content's top to the first row.
            float firstRowTop = -(top + firstRowY);
            float height = shown > 0 ? firstRowTop + shown * rowHeight + ContentExtra : 0f;
            content.sizeDelta = new Vector2(content.sizeDelta.X, Math.Max(minContentHeight, height));
        }
        if (self != null) self.sizeDelta = new Vector2(self.sizeDelta.X, -firstRowY + shown * rowHeight);
    }

    private void FillRow(SongRowView row, Song song, int position)
    {
        song.ordering = position;
        nextSong = song;
        row.Fill(song);
    }

    /// <summary>A tap on a suggested row: an open song plays; a locked one unlocks for its price and plays.</summary>
    public void SongItem_ResultClick(Song song, SongRowView row)
    {
        if (song == null) return;
        AnalyticHelper.song_start_source = StartSource;
        nextSong = song;
        if (song.savedType != SONGTYPE.LOCK)
        {
            ButtonSound();
            AnalyticHelper.FireEvent(FIRE_EVENT.NextSong_Play);
            Util.GoToGamePlay(song, SONG_MODE.NORMAL);
            return;
        }
        ButtonSound();
        var cfg = Configuration.instance.IsAlive() ? Configuration.instance : null;
        int balance = cfg?.diamonds ?? 0;
        if (cfg == null || balance < song.diamonds)
        {
            Util.ShowNeedMore(song.diamonds, VIDEOREWARD.UNLOCKSONG);
            return;
        }
        cfg.SetOpenSong(song, song.diamonds, true);
        row?.ShowPlay();
        AnalyticHelper.ScreenResult("SongUnlock_Diamond");
        Util.GoToGamePlay(song, SONG_MODE.NORMAL);
    }

    /// <summary>The unlock video of the need-more-diamonds popup ended: the chosen song opens free and plays.</summary>
    public void NextSong_VideoCompleted()
    {
        if (nextSong == null) return;
        AnalyticHelper.song_start_source = StartSource;
        if (Configuration.instance.IsAlive()) Configuration.instance.SetOpenSong(nextSong, 0, true);
        Util.GoToGamePlay(nextSong, SONG_MODE.NORMAL);
    }

    private static void ButtonSound()
    {
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
    }

    // --- building -------------------------------------------------------------------------------

    /// <summary>
    /// The suggestions block for the result screen: a heading and the pool of rows, anchored at
    /// the anchored height <paramref name="top"/> from the top of <paramref name="parent"/> (negative is lower). Call <see cref="ShowRecommendNew"/>
    /// when the result shows.
    /// </summary>
    public static ResultSuggestions Build(Transform parent, Song justPlayed, float width = 640f, float top = 0f)
    {
        return World.Current.Build(() =>
        {
            var root = UiFactory.Rect(parent, "Suggestions");
            UiFactory.Place(root, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, top), new Vector2(width, 64f));
            var s = root.gameObject.AddComponent<ResultSuggestions>();
            s.blockTop = top;
            s.finishedSong = justPlayed;
            s.header = UiFactory.Label(root, "Header", HomeScene.Localized("YOU_MAY_ALSO_LIKE", "You may also like"), 30f, Palette.Muted, TextAlign.MiddleLeft, "SansBold");
            UiFactory.Place(s.header.rectTransform, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, 1f), new Vector2(8f, -8f), new Vector2(-16f, 48f));
            s.rowsRoot = root;
            for (int i = 0; i < PoolSize; i++)
            {
                var row = SongRowView.Build(root, width, SongList.itemHeight);
                row.onClick = s.SongItem_ResultClick;
                row.gameObject.SetActive(false);
                s.cachedItemList.Add(row);
            }
            return s;
        });
    }
}
