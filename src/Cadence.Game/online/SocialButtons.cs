using System.Collections;
using System.Globalization;
using Cadence.Engine;
using Cadence.Engine.UI;

namespace Cadence.Game.Online;

/// <summary>
/// The like and share buttons of a published song's row: both counts, the uploader's name, a like
/// toggle and a share button that shares a screenshot. A like or share counts only for a
/// signed-in player, and each player's once: the player's own lists say which state a button
/// shows, and the server keeps one mark per player and song.
/// </summary>
public class SocialButtons : Behaviour
{
    public Image likeBg;
    public Text likeCountText;
    public Image shareBg;
    public Text shareCountText;
    public Text uploadedByText;
    public bool isLiked;
    public bool isShared;
    public FirebaseItem fbSong;

    private static Color Active => Configuration.instance.IsAlive() ? Configuration.instance.likeActiveColor : new Color(1f, 0.36f, 0.42f);
    private static Color Inactive => Configuration.instance.IsAlive() ? Configuration.instance.likeInactiveColor : new Color(1f, 1f, 1f, 0.55f);

    private static string L(string key) => LocalizationManager.GetLocalizedValue(key);

    /// <summary>Shows a song (none: the one shown, refreshed).</summary>
    public void SetValue(Song song = null)
    {
        if (song != null) fbSong = song as FirebaseItem ?? new FirebaseItem(song);
        if (fbSong == null) return;
        if (shareCountText != null) shareCountText.text = fbSong.shareCount.ToString(CultureInfo.InvariantCulture);
        if (likeCountText != null) likeCountText.text = fbSong.likeCount.ToString(CultureInfo.InvariantCulture);
        if (uploadedByText != null) uploadedByText.text = LanguageRelabel.Filled("UPLOADED_BY_X", fbSong.uploadedBy);
        isLiked = !string.IsNullOrEmpty(fbSong.key) && UserEntry.GetLikeList().Contains(fbSong.key);
        Paint(likeBg, likeCountText, isLiked);
        isShared = !string.IsNullOrEmpty(fbSong.key) && UserEntry.GetShareList().Contains(fbSong.key);
        Paint(shareBg, shareCountText, isShared);
    }

    private static void Paint(Image bg, Text count, bool on)
    {
        var c = on ? Active : Inactive;
        if (bg != null) bg.color = c;
        if (count != null) count.color = c;
    }

    private static bool SignedIn => CoreUser.instance.IsAlive() && CoreUser.instance.user != null;

    public void Like_Click()
    {
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
        if (fbSong == null) return;
        if (!SignedIn)
        {
            Util.ShowMessage(L("LOGIN_REQUIRE"));
            return;
        }
        if (isLiked) fbSong.RemoveLikeCount();
        else fbSong.UpdateLikeCount();
        SetValue();
    }

    public void Share_Click()
    {
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
        if (fbSong == null || !gameObject.ActiveInHierarchy) return;
        StartCoroutine(TakeScreenshotAndShare());
    }

    public static string ShareText(string songName)
    {
        string product = ResultShare.ProductName ?? "";
        return "Check my song: " + songName + " ! 👉" + product + "👈 \n#" + product.Replace(" ", "") + " \n" + Util.GetAppUrl();
    }

    private IEnumerator TakeScreenshotAndShare()
    {
        var song = fbSong;
        // Only a signed-in player's first share of a song counts.
        return ResultShare.CaptureAndShare(ShareText(song?.name), () =>
        {
            if (song != null && !isShared && SignedIn && song.UpdateShareCount() && this.IsAlive()) SetValue();
        });
    }
}
