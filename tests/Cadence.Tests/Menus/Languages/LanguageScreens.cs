/*
 * Prepares a song catalogue and the real localization table, then brings up a home screen by name
 * for the language tests that derive from it. The constructor fills the catalogue before any
 * screen exists and leaves the language at English. A test then calls SetLanguage and Open, in
 * either order, and reads the result through ShownLabels and PathOf, which pass on to TextFit.
 * Open drives the home's own button handlers and waits for movement to end, so labels are read at
 * rest.
 */
using Cadence.Engine;
using Cadence.Engine.UI;
using Cadence.Game;
using Cadence.Tests.Menus.Tabbed;
using Xunit;

namespace Cadence.Tests.Menus.Languages;

/// <summary>
/// Every screen of the classic and the tabbed home, opened as a player opens it, over the real
/// localization table, so tests can read every label they show in any language of the table.
/// </summary>
public abstract class LanguageScreens : TabbedHomeFixture
{
    /// <summary>
    /// Each name is the kind of home and a page, parted by a colon, as Open splits it. "songs" has
    /// no case there and means the home just as it opens; a new page without a case would silently
    /// show that same view, so add both together.
    /// </summary>
    public static readonly string[] Screens =
    {
        "classic:songs", "classic:songs-end", "classic:modes", "classic:balls", "classic:achievements", "classic:settings", "classic:language", "classic:tips", "classic:credits",
        "tabbed:songs", "tabbed:shop", "tabbed:diamonds", "tabbed:profile", "tabbed:achievements", "tabbed:settings", "tabbed:search",
        "tabbed:vip", "tabbed:favorites", "tabbed:mysongs",
    };

    /// <summary>Every language of the table with every one of <paramref name="items"/>.</summary>
    public static TheoryData<string, string> InEveryLanguage(IEnumerable<string> items)
    {
        // The language is the outer loop, so two items give two neighbouring rows for each
        // language.
        var d = new TheoryData<string, string>();
        foreach (var language in TableLanguages())
            foreach (var item in items) d.Add(language, item);
        return d;
    }

    public static TheoryData<string> EveryScreen() { var d = new TheoryData<string>(); foreach (var s in Screens) d.Add(s); return d; }

    protected readonly LocalizationManager texts;

    protected LanguageScreens()
    {
        // The songs differ in type and in title length, so the lists hold several kinds of row and
        // some long names.
        AddSong("cadence_morning_glass.mp3", "ALL", name: "Morning Glass");
        AddSong("cadence_paper_skyline.mp3", "ALL", name: "Paper Skyline");
        AddSong("locked.mp3", "ALL", SONGTYPE.PAY, price: 60, name: "Pocket Rocket");
        AddSong("new.mp3", "ALL,NEW", name: "Tidewalk Lights Over The Harbour At Night").isNew = true;
        AddSong("push.mp3", "ALL", SONGTYPE.PUSH, name: "Copper Sun And The Longest Summer Evening");
        // The player's own recording goes straight into localSongList, keyed by its file name; the
        // best score below is stored under that same name.
        var mine = new Song("mine.mp3", "My Own Recording From The Garden Party", 120f, 0f, 0, "OPEN", 0) { savedType = SONGTYPE.OPEN };
        catalogue.localSongList["mine.mp3"] = mine;
        // Rows that show the video, challenge and publish buttons.
        AddSong("video.mp3", "ALL", SONGTYPE.VIDEO, name: "Lanterns On The Long Way Home");
        AddSong("challenge.mp3", "ALL", SONGTYPE.CHALLENGE, name: "Seven Bridges Over Midnight Water");
        Configuration.SetBestScore(120, "mine.mp3", SONG_MODE.NORMAL);
        rc.PublishSong_Enable = true;
        texts = Make<LocalizationManager>();
        EngineObject.DontDestroyOnLoad(texts.gameObject);
        // The table's text has to be in place before the first SetLanguage, which asks the manager
        // for a dictionary.
        texts.localizedTextData = File.ReadAllText(Path.Combine(AppPaths.AssetsFolder, LocalizationManager.LanguageFileName));
        SetLanguage("English");
    }

    /// <summary>The languages of the table, in its column order.</summary>
    public static IEnumerable<string> TableLanguages() => TextFit.TableLanguages();

    protected void SetLanguage(string language)
    {
        // Both steps are needed: one records the chosen language in the configuration, the other
        // loads its texts into the manager.
        Configuration.SetLanguageID(language);
        texts.GetDictionary(null, language);
    }

    /// <summary>Opens one screen of <see cref="Screens"/> and lets its animations end.</summary>
    protected void Open(string screen)
    {
        // A name without a colon throws here, as there is no second part.
        var (kind, page) = (screen.Split(':')[0], screen.Split(':')[1]);
        if (kind == "classic")
        {
            // Set before the home is opened, so that the classic one comes up.
            rc.isEnableUI2 = false;
            var h = OpenHome();
            Settle();
            switch (page)
            {
                case "balls": h.ShowBallList(); break;
                case "songs-end":
                    // The rows below the first screenful: the list scrolled to its end.
                    SongList.instance.scrollRect.verticalNormalizedPosition = 0f;
                    Frames(3);
                    break;
                case "modes":
                    rc.SongMode_Enable = true;
                    // Relies on a song added in the constructor; renaming it there breaks this
                    // page.
                    SongList.instance.OpenSongMode(catalogue.songs["cadence_morning_glass.mp3"]);
                    break;
                case "achievements": h.ShowAchievement(); break;
                case "settings": h.ShowSettings(); break;
                // The settings are shown first and given two frames, because the next call goes
                // through SettingList.instance.
                case "language": h.ShowSettings(); Frames(2); SettingList.instance.ShowLanguageSelection(); break;
                case "tips": h.ShowSettings(); Frames(2); SettingList.instance.ShowTips(); break;
                case "credits": h.ShowSettings(); Frames(2); SettingList.instance.ShowCredit(); break;
            }
        }
        else
        {
            OpenTabbedHome();
            Slide();
            switch (page)
            {
                case "shop": home.BtnShopOnClick(); Slide(); home.homeShopUI2.btnBallsOnClick(); break;
                case "diamonds": home.BtnShopOnClick(); Slide(); home.homeShopUI2.btnDiamondsOnClick(); break;
                case "profile": home.btnProfileOnClick(); break;
                // Achievements are reached through the profile popup, which is given time to slide
                // in before its button is pressed.
                case "achievements": home.btnProfileOnClick(); Slide(); ui.profilePopup.btnProfileFuncArchOnClick(); break;
                case "settings": ui.ShowSetting(Direction.Top); break;
                case "search": home.BtnSearchOnClick(); break;
                case "vip": ShowTab(TabData.Type.Vip); break;
                case "favorites": ShowTab(TabData.Type.Favorite); break;
                case "mysongs": ShowTab(TabData.Type.MySongs); break;
            }
        }
        // Runs for both homes, so that positions and fades are final when a test measures labels.
        Slide();
        Settle();
    }

    private void ShowTab(TabData.Type type)
    {
        DataTabsScript.instance.OpenTab(type, null);
    }

    /// <summary>The labels a player sees now: live, with text, not fully faded.</summary>
    protected static List<Text> ShownLabels() => TextFit.ShownLabels();

    protected static string PathOf(Component c) => TextFit.PathOf(c);
}
