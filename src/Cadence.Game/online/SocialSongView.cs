/*
 * Lays out the objects of two popups and a list row, then wires them to the components that hold
 * the behaviour. Register ties each popup name to its builder method; a builder gets the backdrop,
 * window and popup component from Popup, adds children to the window and stores references to them
 * in the component's public fields. Rows take another path: SocialSong.Awake asks RowTemplate for
 * a prefab and pools copies of it. Order matters twice: a later sibling is drawn over an earlier
 * one, and the fields must be set before the build ends, when the components wake.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.UI;

namespace Cadence.Game.Online;

/// <summary>
/// Builds the user-song screens in code: the browser popup with its three tabs, search box and
/// list, its row (the song row with the social buttons), and the publish popup.
/// </summary>
public static class SocialSongView
{
    /// <summary>
    /// Runs while a popup is being built, so the string passed on is in the language chosen at that
    /// moment.
    /// </summary>
    private static string T(string key) => LocalizationManager.GetLocalizedValue(key);

    /// <summary>
    /// The name constant given here is also the name its builder gives the popup's root object, so
    /// the two stay equal as long as both use the constant.
    /// </summary>
    public static void Register()
    {
        PopupManager.RegisterTemplate(new Prefab(SocialSong.PopupName, SocialSongPopup));
        PopupManager.RegisterTemplate(new Prefab(PublishSong.PopupName, PublishSongPopup));
    }

    // --- the browser ----------------------------------------------------------------------------

    public static readonly Vector2 BrowserSize = new(700, 1160);

    /// <summary>A popup's root: the dimmed backdrop, its window and its popup component, destroyed on close.</summary>
    private static T Popup<T>(Transform parent, string name, Vector2 size, out RectTransform win) where T : PopupUI, new()
    {
        var root = MenuStyle.FullScreen(parent, name).gameObject;
        // The backdrop is made before the window, as siblings are drawn in order and it would
        // otherwise cover the window.
        var bg = MenuStyle.Dim(root.transform);
        win = MenuStyle.Window(root.transform, size);
        // The component goes on the root, not on the window; callers place their content through
        // the win they get back. Setting its fields after AddComponent is early enough, because it
        // wakes when the build ends.
        var popup = root.AddComponent<T>();
        popup.bg = bg;
        // For the browser this leads to SocialSong.OnDestroy, which recycles the pooled rows and
        // clears the instance. The chosen tab survives because tabId is static.
        popup.destroyOnClose = true;
        return popup;
    }

    private static GameObject SocialSongPopup(Transform parent)
    {
        // A plain PopupUI is enough here: it handles closing, while the list logic is a second
        // component, SocialSong, added to the same root below.
        var popup = Popup<PopupUI>(parent, SocialSong.PopupName, BrowserSize, out var win);
        var root = popup.gameObject;

        MenuStyle.Label(win, "Title", T("USER_SONGS"), 42f, MenuStyle.Accent, new Vector2(0, -64), new Vector2(560, 64), MenuStyle.Bold);

        // The list first, so the parts drawn over it (tabs, search box, messages) come after it.
        var area = UiFactory.Rect(win, "ListArea");
        // Stretched over the window with its pivot at the top: it starts 210 below the window's
        // top and is 1160 - 240 = 920 high, which leaves 30 free at the bottom.
        UiFactory.Place(area, new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 1f), new Vector2(0, -210), new Vector2(-30, -240));
        var scroll = UiFactory.ScrollView(area, "ScrollView", new Vector2(BrowserSize.X - 30, 900));
        // Stretching ties the scroll view to the area in place of the size given above, so it
        // follows when ShowSignIn moves the area's bottom edge.
        scroll.rectTransform.Stretch();
        scroll.horizontal = false;
        scroll.movementType = MovementType.Elastic;
        var template = UiFactory.Rect(scroll.content, "SongItem");
        // This object is a measure, not a row that gets shown: Awake switches it off and Start
        // reads its Y, -6, as startY. The visible rows come from RowTemplate.
        UiFactory.Place(template, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -6), new Vector2(0, SongList.itemHeight));

        // Components wake when the popup's build ends, with every reference below already set.
        var list = root.AddComponent<SocialSong>();
        // Awake already uses songItem, listArea, both bottom offsets and facebookButton, and Start
        // uses the scroll view, search field and tabs, so a reference left out here is missed at
        // the first opening.
        list.songItem = template.gameObject;
        list.container = scroll.content;
        list.scrollRect = scroll;
        list.viewRect = scroll.rectTransform;
        list.rtfViewport = scroll.viewport;
        list.listArea = area;
        list.listBottomSignedIn = area.offsetMin.Y;
        // With the area's bottom offset at -210 + 240 = 30, the list ends 30 above the window's
        // bottom when signed in and 130 above it when signed out.
        list.listBottomSignedOut = area.offsetMin.Y + SignInRoom;

        var tabs = new List<Image>();
        // The order must match TabTop, TabLiked and TabNew (0, 1, 2), since the index serves as
        // the tab id in Tab_Click and in tabBtns.
        string[] names = { T("TAB_TOP"), T("TAB_LIKED"), T("TAB_NEW") };
        // (700 - 60) / 3 is about 213, so the tabs are centred at -213, 0 and 213, and each is 12
        // narrower than its share to leave a gap.
        float tabWidth = (BrowserSize.X - 60) / 3f;
        for (int i = 0; i < 3; i++)
        {
            // The click handler needs a copy of its own: a for loop has one i, and all three
            // handlers would see it as 3 once the loop ends.
            int id = i;
            // The scene gives the selected look to the first tab; choosing another moves it there.
            var b = MenuStyle.Button(win, "Tab" + i, names[i], new Vector2(-tabWidth + i * tabWidth, -140), new Vector2(tabWidth - 12, 68),
                i == 0 ? MenuStyle.Accent : MenuStyle.PanelLight, () => list.Tab_Click(id), 28f, Color.white, new Vector2(0.5f, 1f));
            tabs.Add(b.GetComponent<Image>());
        }
        list.tabBtns = tabs.ToArray();

        var search = UiFactory.Image(win, "SearchBox", SongListView.SearchColor, null, UiSprites.RoundedRect(18));
        // The bar reaches from 216 to 282 below the window's top and so covers the first 72 of the
        // list, which starts at 210. SocialSong.SearchBoxRoom (80) moves the first row clear of
        // it; change the two together.
        UiFactory.Place(search.rectTransform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -216), new Vector2(BrowserSize.X - 60, 66));
        var field = UiFactory.InputField(search.rectTransform, "SearchField", new Vector2(BrowserSize.X - 220, 50), T("SEARCH"), 26, Color.white, SongItemView.Dark);
        // In a bar 640 wide the field runs from 14 to 494, leaving the right end to the search
        // button.
        UiFactory.Place(field.rectTransform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(BrowserSize.X - 220, 50));
        field.characterLimit = 60;
        LocalizedLabel.Bind(MenuStyle.LabelOf(MenuStyle.Button(search.rectTransform, "SearchButton", "GO", new Vector2(-66, 0), new Vector2(104, 50), MenuStyle.AccentPink, list.Search, 26f,
            Color.white, new Vector2(1f, 0.5f))), "SEARCH_GO", "GO");
        // Build shows the bar again through ShowSearch when the new-songs tab is chosen. Passing
        // the whole bar, not just the field, makes the button hide with it.
        search.gameObject.SetActive(false);
        list.searchBox = field;
        list.searchBar = search.gameObject;

        // SocialSong reads this object's active state as its loading flag, so it has to start
        // hidden: if it were on, the first ActiveTab call would return without asking for a list.
        list.loadingIcon = Spinner(win, 84).gameObject;

        var message = MenuStyle.CentredLabel(win, "Message", "", 30f, MenuStyle.Muted, new Vector2(0, 0), new Vector2(560, 80));
        // Stays hidden until a text search finds nothing; Show then fills in the text, and
        // StartList hides it again.
        message.gameObject.SetActive(false);
        list.message = message;

        // Under the list: liking and the liked tab need a signed-in player.
        list.facebookButton = MenuStyle.Button(win, "Facebook", T("LOGIN_FACEBOOK"), new Vector2(0, 70), new Vector2(460, 76),
            Palette.Blue, list.FacebookLogin_Click, 28f, Color.white, new Vector2(0.5f, 0f)).gameObject;

        MenuStyle.Button(win, "Close", "X", new Vector2(-44, -44), new Vector2(64, 64), MenuStyle.PanelLight, () => popup.Close(), 30f,
            MenuStyle.Muted, new Vector2(1f, 1f));
        return root;
    }

    /// <summary>Height kept free under the list for the sign-in button while it shows.</summary>
    public const float SignInRoom = 100f;

    /// <summary>A hidden busy ring named "Loading".</summary>
    private static RectTransform Spinner(Transform parent, float size)
    {
        var ring = UiFactory.Image(parent, "Loading", MenuStyle.Accent, new Vector2(size, size), UiSprites.Ring(96, 0.2f));
        // The ring lies over other content, so it leaves touches to what is beneath it.
        ring.raycastTarget = false;
        ring.type = ImageType.Filled;
        // Three tenths of the ring are drawn, since a full ring would look the same at every angle
        // and its turning could not be seen.
        ring.fillAmount = 0.3f;
        ring.gameObject.AddComponent<DiskSpin>().Play();
        ring.gameObject.SetActive(false);
        return ring.rectTransform;
    }

    /// <summary>The browser's row: the song row with the like and share buttons on its right.</summary>
    public static Prefab RowTemplate(string name) => new(name, parent => Row(parent).gameObject);

    /// <summary>
    /// Starts from the row SongItemView makes and narrows it to fit the counters, so a change to
    /// that row's layout reaches this one too.
    /// </summary>
    private static SongItem Row(Transform parent)
    {
        var item = SongItemView.Create(parent);
        var rt = item.GetComponent<RectTransform>();
        // Room for the counters: the texts end before them and a long one is cut at a word.
        const float textWidth = 270f;
        if (item.nameText != null)
        {
            item.nameText.rectTransform.sizeDelta = new Vector2(textWidth, 36);
            item.nameText.fontSize = 26;
            item.nameText.horizontalOverflow = HorizontalWrapMode.Wrap;
        }
        if (item.unlockText != null)
        {
            // The label's holder is narrowed and keeps its height.
            if (item.unlockText.transform.parent is RectTransform holder) holder.sizeDelta = new Vector2(textWidth, holder.sizeDelta.Y);
            item.unlockText.horizontalOverflow = HorizontalWrapMode.Wrap;
            item.unlockText.fontSize = 18;
        }
        if (item.playButton != null && item.playButton.transform is RectTransform play)
        {
            play.sizeDelta = new Vector2(110, 56);
            play.anchoredPosition = new Vector2(-20, 0);
        }
        // Added before the counters because their clicks are bound to its methods.
        var social = item.gameObject.AddComponent<SocialButtons>();

        (Image icon, Text count) Counter(string objName, Sprite sprite, float x, Action click)
        {
            var b = UiFactory.Button(rt, objName, null, new Vector2(70, 78), Color.white.WithAlpha(0.001f), click);
            // The pivot is on the right edge, so x is where a counter ends: Like spans -283 to
            // -213 and Share -208 to -138, with the space to the right of them left to the play
            // button.
            UiFactory.Place(b.rectTransform, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(x, 0), new Vector2(70, 78));
            var icon = UiFactory.Image(b.transform, "Icon", Color.white, new Vector2(36, 36), sprite);
            UiFactory.Place(icon.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 12), new Vector2(36, 36));
            // Taps on the icon must reach the button behind it, whose area of 70 by 78 is larger
            // than the icon.
            icon.raycastTarget = false;
            var count = UiFactory.Label(b.transform, "Count", "0", 20, Color.white, TextAlign.MiddleCenter, "SansBold");
            UiFactory.Place(count.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -22), new Vector2(70, 24));
            // The icon, not the button's own image, becomes likeBg or shareBg. SocialButtons.Paint
            // recolours it; painting the almost transparent button instead would turn it into a
            // visible box.
            return (icon, count);
        }

        (social.likeBg, social.likeCountText) = Counter("Like", BrowserSprites.Heart(), -213, social.Like_Click);
        (social.shareBg, social.shareCountText) = Counter("Share", HomeArt.IconSprite(HomeArt.Icon.Share), -138, social.Share_Click);
        // The row's unlockText doubles as the uploader line: SocialButtons.SetValue writes the
        // uploader's name into it, so other code that sets this label replaces that name.
        social.uploadedByText = item.unlockText;
        item.socialButtons = social;
        return item;
    }

    // --- publishing ----------------------------------------------------------------------------

    public static readonly Vector2 PublishSize = new(660, 1080);

    private static GameObject PublishSongPopup(Transform parent)
    {
        // Unlike in the browser, the popup component is itself the form's logic, so the buttons
        // below call its methods directly.
        var popup = Popup<PublishSong>(parent, PublishSong.PopupName, PublishSize, out var win);
        var root = popup.gameObject;

        popup.title = MenuStyle.Label(win, "Title", T("PUBLISH_SONG"), 40f, MenuStyle.Accent, new Vector2(0, -70), new Vector2(520, 64), MenuStyle.Bold).gameObject;
        // Takes nearly the same place as the title (-74 against -70), so the two overlap if both
        // show. Neither is hidden here; the popup holds both objects.
        popup.facebookButton = MenuStyle.Button(win, "Facebook", T("SIGN_IN_TO_PUBLISH"), new Vector2(0, -74), new Vector2(460, 76),
            new Color(0.23f, 0.35f, 0.6f), popup.FacebookLogin_Click, 28f, Color.white, new Vector2(0.5f, 1f)).gameObject;

        MenuStyle.Label(win, "NameLabel", T("SONG_NAME"), 26f, MenuStyle.Muted, new Vector2(-170, -150), new Vector2(240, 36), MenuStyle.Regular, TextAlign.MiddleLeft);
        var name = UiFactory.InputField(win, "NameField", new Vector2(PublishSize.X - 80, 72), T("SONG_NAME"), 30f, MenuStyle.PanelLight, Color.white);
        UiFactory.Place(name.rectTransform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -176), new Vector2(PublishSize.X - 80, 72));
        name.characterLimit = 60;
        // The extra Button lets a tap on the field call SongName_Click as well.
        name.gameObject.AddComponent<Button>().onClick.AddListener(popup.SongName_Click);
        popup.inputFieldName = name;

        MenuStyle.Label(win, "NotesLabel", T("SONG_NOTES"), 26f, MenuStyle.Muted, new Vector2(-170, -282), new Vector2(240, 36), MenuStyle.Regular, TextAlign.MiddleLeft);
        var notes = UiFactory.InputField(win, "NotesField", new Vector2(PublishSize.X - 80, 400), "", 22f, MenuStyle.PanelLight, Color.white);
        // Offsets run down from the window's top: the name field fills 176 to 248, the notes 308
        // to 708, and the terms checkbox starts at 732. A taller notes field needs the rows under
        // it moved down.
        UiFactory.Place(notes.rectTransform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -308), new Vector2(PublishSize.X - 80, 400));
        // Long notes wrap and fill the box from its upper left corner instead of running out
        // sideways.
        notes.textComponent.horizontalOverflow = HorizontalWrapMode.Wrap;
        notes.textComponent.alignment = TextAlign.UpperLeft;
        popup.inputFieldNotes = notes;

        var toggle = UiFactory.Toggle(win, "Terms", new Vector2(48, 48), MenuStyle.PanelLight, MenuStyle.Green);
        UiFactory.Place(toggle.GetComponent<RectTransform>(), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(-270, -756), new Vector2(48, 48));
        popup.toggle = toggle;
        var terms = MenuStyle.Label(win, "TermsText", T("AGREE_TOS"), 22f, Color.white, new Vector2(-40, -756), new Vector2(350, 64), MenuStyle.Regular, TextAlign.MiddleLeft);
        terms.horizontalOverflow = HorizontalWrapMode.Wrap;
        MenuStyle.Button(win, "TermsLink", T("TERMS"), new Vector2(236, -756), new Vector2(120, 48), MenuStyle.PanelLight, popup.TOS_Click, 22f, MenuStyle.Accent,
            new Vector2(0.5f, 1f));

        MenuStyle.Button(win, "Publish", T("PUBLISH"), new Vector2(0, -860), new Vector2(PublishSize.X - 80, 92), MenuStyle.Green, popup.Publish_Click, 36f,
            Color.white, new Vector2(0.5f, 1f));
        MenuStyle.Button(win, "Save", T("SAVE"), new Vector2(-150, -980), new Vector2(260, 76), MenuStyle.PanelLight, popup.SaveNotes_Click, 28f,
            Color.white, new Vector2(0.5f, 1f));
        MenuStyle.Button(win, "Delete", T("REMOVE_SONG"), new Vector2(150, -980), new Vector2(260, 76), MenuStyle.AccentPink, popup.Delete_Click, 28f,
            Color.white, new Vector2(0.5f, 1f));
        MenuStyle.Button(win, "Help", "?", new Vector2(44, -44), new Vector2(64, 64), MenuStyle.PanelLight, () => popup.OpenHelp(null), 32f,
            MenuStyle.Accent, new Vector2(0f, 1f));
        MenuStyle.Button(win, "Close", "X", new Vector2(-44, -44), new Vector2(64, 64), MenuStyle.PanelLight, () => popup.Close(), 30f,
            MenuStyle.Muted, new Vector2(1f, 1f));

        // The overlay of help and messages covers the form; a tap on it closes the help.
        var overlay = UiFactory.Image(win, "HelpOverlay", Palette.Night.WithAlpha(0.95f), null, UiSprites.RoundedRect(28));
        // Made after the form's controls, so it is drawn over them, the close button included.
        overlay.rectTransform.Stretch();
        overlay.gameObject.AddComponent<Button>().onClick.AddListener(popup.CloseHelp);
        var guide = MenuStyle.CentredLabel(overlay.rectTransform, "Guide", "", 30f, Color.white, Vector2.Zero, new Vector2(PublishSize.X - 100, 700));
        guide.horizontalOverflow = HorizontalWrapMode.Wrap;
        guide.gameObject.SetActive(false);
        var message = MenuStyle.CentredLabel(overlay.rectTransform, "Message", "", 32f, Color.white, Vector2.Zero, new Vector2(PublishSize.X - 100, 300), MenuStyle.Bold);
        message.horizontalOverflow = HorizontalWrapMode.Wrap;
        // As a child of the message, the ring can be seen only while the message is shown, 110
        // below its middle.
        Spinner(message.rectTransform, 72).anchoredPosition = new Vector2(0, -110);
        message.gameObject.SetActive(false);
        // Overlay, guide and message are hidden separately, so switching on the overlay alone
        // shows an empty cover; the text wanted must be activated too.
        overlay.gameObject.SetActive(false);
        // The overlay is the one part of this group stored in a field. Guide, message and ring
        // have to be reached through it, so keep their names and nesting.
        popup.helpOverlay = overlay.gameObject;
        return root;
    }
}
