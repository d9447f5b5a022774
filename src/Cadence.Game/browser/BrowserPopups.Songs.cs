using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.UI;

namespace Cadence.Game;

public static partial class BrowserPopups
{
    /// <summary>The popups about one song: its details and the push-song offer.</summary>
    public static IEnumerable<Prefab> SongPopups()
    {
        yield return new Prefab(nameof(SongDetails), BuildSongDetails);
        yield return new Prefab(nameof(UnlockPushSong), BuildUnlockPushSong);
    }

    private static string T(string key) => LocalizationManager.GetLocalizedValue(key);

    private static (GameObject root, RectTransform window) Dialog(Transform parent, string name, Vector2 size, out Image bg)
    {
        var root = MenuStyle.FullScreen(parent, name).gameObject;
        bg = MenuStyle.Dim(root.transform);
        var win = MenuStyle.Window(root.transform, size);
        return (root, win);
    }

    private static void CloseButton(Transform window, Action onClick) =>
        MenuStyle.Button(window, "Close", "X", new Vector2(-44, -44), new Vector2(64, 64), MenuStyle.PanelLight, onClick, 30f,
            MenuStyle.Muted, new Vector2(1f, 1f));

    private static Text Title(Transform parent, float y) 
    {
        var t = MenuStyle.Label(parent, "Title", "", 40f, Color.white, new Vector2(0, y), new Vector2(500, 100), MenuStyle.Bold);
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = 26f;
        t.resizeTextMaxSize = 40f;
        return t;
    }

    private static GameObject BuildSongDetails(Transform parent)
    {
        var size = new Vector2(600, 560);
        var (root, win) = Dialog(parent, nameof(SongDetails), size, out var bg);
        var popup = root.AddComponent<SongDetails>();
        popup.bg = bg;

        var disc = MenuStyle.Icon(win, "Disc", HomeArt.Disc(0), Color.white, new Vector2(0, -110), 120f, new Vector2(0.5f, 1f));
        _ = disc;

        var local = MenuStyle.FullScreen(win, "Local");
        var localTitle = Title(local, -230);
        var from = MenuStyle.Label(local, "From", T("FROM_YOUR_MUSIC"), 28f, MenuStyle.Muted, new Vector2(0, -300), new Vector2(500, 50));
        _ = from;
        var remove = MenuStyle.Button(local, "Remove", T("REMOVE_SONG"), new Vector2(0, 90), new Vector2(340, 96), MenuStyle.AccentPink,
            () => popup.Remove(), 34f, Color.white, new Vector2(0.5f, 0f));
        _ = remove;

        var remote = MenuStyle.FullScreen(win, "Remote");
        var remoteTitle = Title(remote, -230);
        var link = MenuStyle.Button(remote, "Video", T("WATCH_THE_VIDEO"), new Vector2(0, -320), new Vector2(360, 84), MenuStyle.Green,
            () => popup.ShowYouTube(), 30f, Color.white, new Vector2(0.5f, 1f));
        MenuStyle.Icon(link.transform, "Play", MenuArt.Play(64), Color.white, new Vector2(44, 0), 34f, new Vector2(0f, 0.5f));
        var info = MenuStyle.Label(remote, "Info", T("SONG_INFO_DEFAULT"), 28f, Color.white.WithAlpha(0.85f), new Vector2(0, -470),
            new Vector2(520, 160));
        info.horizontalOverflow = HorizontalWrapMode.Wrap;

        CloseButton(win, () => popup.Close());
        popup.title = new[] { localTitle, remoteTitle };
        popup.songLocalContainer = local.gameObject;
        popup.songRemoteContainer = remote.gameObject;
        popup.youtubeButton = link.gameObject;
        popup.info = info;
        return root;
    }

    private static GameObject BuildUnlockPushSong(Transform parent)
    {
        var size = new Vector2(620, 600);
        var (root, win) = Dialog(parent, nameof(UnlockPushSong), size, out var bg);
        var popup = root.AddComponent<UnlockPushSong>();
        popup.bg = bg;
        MenuStyle.Icon(win, "Glow", UiSprites.Circle(128), MenuStyle.Green.WithAlpha(0.18f), new Vector2(0, -150), 210f, new Vector2(0.5f, 1f));
        MenuStyle.Icon(win, "Disc", HomeArt.Disc(1), Color.white, new Vector2(0, -150), 150f, new Vector2(0.5f, 1f));
        var badge = MenuStyle.Label(win, "New", T("NEW"), 24f, Color.white, new Vector2(90, -80), new Vector2(90, 40), MenuStyle.Bold);
        _ = badge;
        var title = MenuStyle.Label(win, "Title", "", 34f, Color.white, new Vector2(0, -330), new Vector2(540, 120), MenuStyle.Bold);
        title.horizontalOverflow = HorizontalWrapMode.Wrap;
        popup.title = title;
        var unlock = MenuStyle.Button(win, "Unlock", T("WATCH_A_VIDEO"), new Vector2(0, 110), new Vector2(420, 110), MenuStyle.Green,
            () => popup.Unlock_Click(), 34f, Color.white, new Vector2(0.5f, 0f));
        MenuStyle.Icon(unlock.transform, "Play", MenuArt.Play(64), Color.white, new Vector2(56, 0), 44f, new Vector2(0f, 0.5f));
        var label = MenuStyle.LabelOf(unlock);
        if (label != null) label.rectTransform.offsetMin = new Vector2(60, 0);
        CloseButton(win, () => popup.Cancel());
        return root;
    }
}
