using System.Collections;
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.UI;
using Cadence.Game.PlatformServices;

namespace Cadence.Game.Menus;

/// <summary>
/// The result screen's share: a capture of the whole screen, written to "screenshot.png" in the
/// game's own cache folder (never a folder other programs share), handed with a fixed text and
/// the store link to the share sheet. A failure shows its reason instead of failing silently.
/// </summary>
public class ResultShare : Behaviour
{
    public const string FileName = "screenshot.png";

    /// <summary>The app's product name: the share's subject and part of its text.</summary>
    public static string ProductName { get; set; } = "Cadence";

    /// <summary>Seconds the dark overlay stays after a share.</summary>
    public const float OverlayTime = 0.5f;

    /// <summary>The result screen's count-up; taps before it finishes do nothing.</summary>
    public Func<bool> countUpFinished = () => true;

    public static string ScreenshotPath => Path.Combine(AppPaths.CacheFolder, FileName);

    public static string ShareText()
    {
        string product = ProductName ?? "";
        return "What an awesome trending music game! \nVery funny, exciting, and challenge!\nCheck it Out! 👉" + product +
               "👈 \n#" + product.Replace(" ", "") + " \n" + Util.GetAppUrl();
    }

    /// <summary>The share button.</summary>
    public void Share()
    {
        if (countUpFinished != null && !countUpFinished()) return;
        AnalyticHelper.Button_Click(BUTTON_NAME.Share);
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
        AnalyticHelper.Share(Configuration.instance.IsAlive() ? Configuration.instance.GetCurrentSong() : null);
        StartCoroutine(TakeScreenshotAndShare());
    }

    private IEnumerator TakeScreenshotAndShare() => CaptureAndShare(ShareText(), null);

    /// <summary>
    /// At the end of the frame: captures the screen, hands it with <paramref name="text"/> to the
    /// share sheet and calls <paramref name="shared"/>; a failure shows its reason instead. The
    /// dark overlay then covers the screen for <see cref="OverlayTime"/>.
    /// </summary>
    public static IEnumerator CaptureAndShare(string text, Action shared)
    {
        yield return new WaitForEndOfFrame();
        try
        {
            string path = ScreenshotPath;
            ScreenCapture.CaptureToFile(path);
            var sheet = ShareServices.Sheet ?? throw new InvalidOperationException("no share sheet on this device");
            sheet.Share(path, ProductName, text);
            shared?.Invoke();
        }
        catch (Exception e)
        {
            Log.Warning("[Share] " + e.Message);
            Util.ShowMessage("Error: " + e.Message, 0, true);
        }
        SceneFader.instance?.ShowOverlay();
        yield return new WaitForSeconds(OverlayTime);
        SceneFader.instance?.HideOverlay();
    }

    /// <summary>A round share button wired to <see cref="Share"/>.</summary>
    public static ResultShare Build(Transform parent, Func<bool> countUpFinished = null, float size = 96f)
    {
        var b = UiFactory.Button(parent, "ShareButton", null, new Vector2(size, size), new Color(1f, 1f, 1f, 0.14f), null, 28f, null, UiSprites.Circle(128));
        var icon = UiFactory.Image(b.transform, "Icon", Color.white, new Vector2(size * 0.5f, size * 0.5f), ShareIcon());
        icon.raycastTarget = false;
        UiFactory.Place(icon.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size * 0.5f, size * 0.5f));
        var share = b.gameObject.AddComponent<ResultShare>();
        if (countUpFinished != null) share.countUpFinished = countUpFinished;
        b.onClick.AddListener(share.Share);
        return share;
    }

    private static Sprite shareIcon;

    // Three linked dots, the usual mark for sharing.
    private static Sprite ShareIcon()
    {
        if (shareIcon != null) return shareIcon;
        const int size = 96;
        var tex = new Texture2D(size, size) { name = "share-icon" };
        var a = new Vector2(0.68f, 0.25f); var b = new Vector2(0.3f, 0.5f); var c = new Vector2(0.68f, 0.75f);
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            var p = new Vector2((x + 0.5f) / size, (y + 0.5f) / size);
            float d = MathF.Min(MathF.Min(Vector2.Distance(p, a), Vector2.Distance(p, b)), Vector2.Distance(p, c)) - 0.12f;
            d = MathF.Min(d, Segment(p, a, b) - 0.035f);
            d = MathF.Min(d, Segment(p, b, c) - 0.035f);
            tex.SetPixel(x, y, new Color(1f, 1f, 1f, Mathf.Clamp01(0.5f - d * size)));
        }
        tex.Apply();
        return shareIcon = new Sprite(tex, null, tex.name);
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a; var ba = b - a;
        float h = Mathf.Clamp01(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba));
        return (pa - ba * h).Length();
    }
}
