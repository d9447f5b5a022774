using System.Collections;
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.UI;
using Cadence.Engine.Web;

namespace Cadence.Game.Online;

/// <summary>
/// Downloads of profile pictures. The addresses come from player records, which any player
/// writes for himself, so only web addresses are fetched, the answer is capped and a picture that
/// does not decode is logged and dropped: the caller's placeholder stays.
/// </summary>
public static class ProfilePhoto
{
    /// <summary>Seconds a picture download may take before it counts as failed.</summary>
    public const float TimeoutSeconds = 15f;

    /// <summary>Only http and https addresses are fetched: a record must not make the game read its own files.</summary>
    public static bool IsFetchable(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    /// <summary>
    /// Routine: fetches and decodes the picture at <paramref name="url"/> and hands its sprite (the
    /// whole picture, cut to a disc for the round frames) to <paramref name="shown"/>; on any failure
    /// <paramref name="shown"/> is not called.
    /// </summary>
    public static IEnumerator Download(string url, Action<Sprite> shown)
    {
        if (!IsFetchable(url))
        {
            Log.Info("[UpdateProfilePhoto] not a web address: " + url);
            yield break;
        }
        using var request = WebRequest.Get(url);
        request.maxBytes = ImageDecoder.MaxInputBytes;
        request.timeout = TimeoutSeconds;
        yield return request.Send();
        if (request.result != WebRequestResult.Success)
        {
            Log.Info("[UpdateProfilePhoto] " + url + ": " + request.error);
            yield break;
        }
        var texture = ImageDecoder.Decode(request.bytes, out var error);
        if (texture == null)
        {
            Log.Warning("[UpdateProfilePhoto] " + url + " is no usable picture: " + error);
            yield break;
        }
        ImageDecoder.CutToDisc(texture);
        texture.name = "photo";
        shown?.Invoke(new Sprite(texture, new Rect(0, 0, texture.width, texture.height), "photo"));
    }
}

/// <summary>
/// An avatar image and its initial that show a profile picture in place of the placeholder, and go
/// back to the placeholder as it was built (sprite, colour, size) on sign-out or a new player.
/// </summary>
public sealed class AvatarSlot
{
    private readonly Image image;
    private readonly Text initial;
    private readonly Sprite sprite;
    private readonly Color color;
    private readonly Vector2 anchorMin, anchorMax, anchoredPosition, sizeDelta;

    /// <summary>The address of the picture shown, or null while the placeholder shows.</summary>
    public string shownUrl { get; private set; }
    /// <summary>The address being fetched (or that failed: it is not fetched again until the player changes).</summary>
    private string wantedUrl;

    public AvatarSlot(Image image, Text initial)
    {
        this.image = image;
        this.initial = initial;
        if (image == null) return;
        sprite = image.sprite;
        color = image.color;
        var rt = image.rectTransform;
        (anchorMin, anchorMax, anchoredPosition, sizeDelta) = (rt.anchorMin, rt.anchorMax, rt.anchoredPosition, rt.sizeDelta);
    }

    /// <summary>Fills the round frame with the picture, leaving <paramref name="inset"/> for its ring.</summary>
    public void Show(Sprite photo, string url, float inset)
    {
        if (image == null || photo == null) return;
        image.sprite = photo;
        image.color = Color.white;
        var rt = image.rectTransform;
        rt.Stretch();
        rt.offsetMin = new Vector2(inset, inset);
        rt.offsetMax = new Vector2(-inset, -inset);
        initial?.gameObject.SetActive(false);
        shownUrl = url;
    }

    /// <summary>
    /// Shows the picture of <paramref name="user"/> (the signed-in player, or null for none),
    /// downloading it on <paramref name="host"/>; the placeholder shows until it is in, and
    /// instead of it when it fails.
    /// </summary>
    public void ShowUser(Behaviour host, UserEntry user, float inset)
    {
        string url = string.IsNullOrEmpty(user?.photoUrl) ? null : user.photoUrl;
        if (url != shownUrl) Restore();
        if (url == null) { wantedUrl = null; return; }
        if (url == shownUrl || url == wantedUrl) return;
        var core = CoreUser.instance;
        if (!core.IsAlive() || host == null || !host.isActiveAndEnabled) return;
        wantedUrl = url;
        host.StartCoroutine(core.UpdateProfilePhoto(url, image, sprite =>
        {
            // Dropped when the player signed out or another signed in while it was on its way.
            var now = CoreUser.instance.IsAlive() ? CoreUser.instance.user : null;
            if (wantedUrl != url || now?.photoUrl != url) return;
            wantedUrl = null;
            Show(sprite, url, inset);
        }));
    }

    public void Restore()
    {
        initial?.gameObject.SetActive(true);
        shownUrl = null;
        if (image == null) return;
        image.sprite = sprite;
        image.color = color;
        var rt = image.rectTransform;
        (rt.anchorMin, rt.anchorMax, rt.anchoredPosition, rt.sizeDelta) = (anchorMin, anchorMax, anchoredPosition, sizeDelta);
    }
}
