using System.Collections;
using System.Globalization;
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.UI;

namespace Cadence.Game.Online.Leaderboards;

/// <summary>One row of a leaderboard: medal or rank, picture, name and score.</summary>
public class BoardItem : Behaviour
{
    public Image bg;
    public Image avatarImage;
    public Text nameText;
    public Text scoreText;
    public Image rankBg;
    public Text rankText;
    /// <summary>The picture this row shows or is loading.</summary>
    public string photoUrl;
    /// <summary>A picture of some row is being fetched; rows fetch theirs one after another.</summary>
    public static bool waitAvatarLoad;
    public Button deleteBtn;
    /// <summary>The initial over the placeholder picture.</summary>
    public Text avatarInitial;

    /// <summary>The board screen whose sprites this row uses.</summary>
    public BoardManager owner;

    public UserEntry _entry;
    public string _boardId;

    /// <summary>The rank as a row shows it: "--" for none, the number below 1000, then thousands ("K") and millions ("M").</summary>
    public static string GetRankText(long rank)
    {
        if (rank <= 0) return "--";
        if (rank < 1000) return rank.ToString(CultureInfo.InvariantCulture);
        if (rank < 1000000) return (rank / 1000).ToString(CultureInfo.InvariantCulture) + "K";
        return (rank / 1000000).ToString(CultureInfo.InvariantCulture) + "M";
    }

    public static string ScoreText(long score) =>
        LanguageRelabel.Filled("SCORE_X", score.ToString("N0", CultureInfo.InvariantCulture));

    public void Setup(UserEntry entry, string boardId, bool isMax)
    {
        _entry = entry;
        _boardId = boardId;
        if (entry == null) return;
        if (nameText.IsAlive()) nameText.text = string.IsNullOrEmpty(entry.name) ? "Player" : entry.name;
        long score = entry.scores.TryGetValue(boardId ?? "", out long s) ? s : 0;
        if (scoreText.IsAlive()) scoreText.text = ScoreText(score);
        long rank = entry.ranks.TryGetValue(boardId ?? "", out long r) ? r : 0;
        if (rankText.IsAlive()) rankText.text = "";
        var o = owner;
        if (isMax && rank is >= 1 and <= 3 && o != null)
        {
            bool total = boardId == LeaderBoardData.TotalBoard;
            SetRank(rank switch
            {
                1 => total ? o.total_rank1 : o.song_rank1,
                2 => total ? o.total_rank2 : o.song_rank2,
                _ => total ? o.total_rank3 : o.song_rank3,
            }, Color.white, "");
        }
        else SetRank(o?.rankBgDefault, Palette.Night.WithAlpha(0.45f), GetRankText(rank));
        SetAvatar(entry.name);
        if (!string.IsNullOrEmpty(entry.photoUrl) && isActiveAndEnabled) StartCoroutine(UpdateProfilePhoto(entry.photoUrl));

        bool me = CoreUser.instance.IsAlive() && CoreUser.instance.user != null && entry.auId != null && entry.auId == CoreUser.instance.user.auId;
        if (bg.IsAlive() && o != null) bg.sprite = me ? o.bgMe : o.bgDefault;
        var textColour = me ? Color.white : LeaderBoardArt.RankText;
        if (nameText.IsAlive()) nameText.color = textColour;
        if (scoreText.IsAlive()) scoreText.color = me ? Color.white : textColour.WithAlpha(0.7f);
    }

    /// <summary>The player's own fixed row: his rank (or its estimate) and his best on the board.</summary>
    public void SetupMe(long rank, int score, string url)
    {
        var me = CoreUser.instance.IsAlive() ? CoreUser.instance.user : null;
        if (nameText.IsAlive()) nameText.text = me == null || string.IsNullOrEmpty(me.name) ? "You" : me.name;
        if (scoreText.IsAlive()) scoreText.text = score > 0 ? ScoreText(score) : "--";
        SetRank(owner?.rankBgDefault, Palette.Night.WithAlpha(0.45f), GetRankText(rank));
        SetAvatar(me?.name);
        if (!string.IsNullOrEmpty(url) && isActiveAndEnabled) StartCoroutine(UpdateProfilePhoto(url));
    }

    private void SetRank(Sprite sprite, Color colour, string text)
    {
        if (rankBg.IsAlive())
        {
            rankBg.sprite = sprite;
            rankBg.color = colour;
        }
        if (rankText.IsAlive())
        {
            rankText.text = text;
            rankText.fontSize = text.Length > 3 ? 20f : text.Length == 3 ? 24f : 30f;
        }
    }

    private void SetAvatar(string name)
    {
        // Without a picture: the player's initial on a disc of his own colour, else the placeholder.
        wantedUrl = null;
        string n = (name ?? "").Trim();
        if (avatarImage.IsAlive())
        {
            avatarImage.sprite = n.Length > 0 ? UiSprites.Circle(96) : owner?.avatarDefault ?? LeaderBoardArt.Avatar();
            avatarImage.color = n.Length > 0 ? LeaderBoardArt.AvatarTint(name) : Color.white;
        }
        if (avatarInitial.IsAlive()) avatarInitial.text = n.Length > 0 ? char.ToUpperInvariant(n[0]).ToString() : "";
    }

    /// <summary>The downloaded picture of <see cref="photoUrl"/>, kept so a redrawn row shows it again without a download.</summary>
    public Sprite photoSprite;
    /// <summary>This row's download holds the queue of all rows.</summary>
    private bool holdsQueue;
    /// <summary>The picture of the player the row was last set to; a queued routine for an earlier one gives up.</summary>
    private string wantedUrl;

    /// <summary>
    /// The row's picture, one row at a time over all rows: the placeholder stays while the picture
    /// loads and when it fails; a row asked again for the picture it has shows it at once.
    /// </summary>
    public IEnumerator UpdateProfilePhoto(string url)
    {
        wantedUrl = url;
        while (waitAvatarLoad) yield return null;
        if (url != wantedUrl) yield break;
        if (url == photoUrl)
        {
            if (photoSprite != null) ShowPhoto(photoSprite);
            yield break;
        }
        photoUrl = url;
        photoSprite = null;
        waitAvatarLoad = holdsQueue = true;
        yield return ProfilePhoto.Download(url, sprite =>
        {
            // The row may have been set to another player while the picture was on its way.
            if (photoUrl != url || wantedUrl != url) return;
            photoSprite = sprite;
            ShowPhoto(sprite);
        });
        yield return new WaitForSecondsRealtime(0.5f);
        if (holdsQueue) waitAvatarLoad = holdsQueue = false;
    }

    private void ShowPhoto(Sprite sprite)
    {
        if (avatarImage.IsAlive())
        {
            avatarImage.sprite = sprite;
            avatarImage.color = Color.white;
        }
        if (avatarInitial.IsAlive()) avatarInitial.text = "";
    }

    // A row closed while it loads must not hold up the other rows' pictures for good; its picture
    // is asked for again when it is set up next.
    protected override void OnDisable() => ReleaseQueue();
    protected override void OnDestroy() => ReleaseQueue();

    private void ReleaseQueue()
    {
        if (!holdsQueue) return;
        waitAvatarLoad = holdsQueue = false;
        if (photoSprite == null) photoUrl = null;
    }

    /// <summary>Administrators remove a row's score; the server's rules decide whether the removal stands.</summary>
    public void OnDeleteBtnClick()
    {
        if (_entry == null || string.IsNullOrEmpty(_boardId)) return;
        _entry.Delete(_boardId);
    }
}
