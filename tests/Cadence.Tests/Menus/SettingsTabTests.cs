/*
 * Checks the settings tab of the home screen: the music switch, the language picker, which rows
 * are shown, the links, and the ways back to the songs. The constructor loads a small text table
 * in English before the home opens, so labels can be compared with known words. Tests reach the
 * tab through OpenSettings and tap rows found by their object names. The outcome is read from the
 * stored preferences as well as from the labels, since a choice has to be both kept and shown.
 */
using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Engine.UI;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Menus;

public sealed class SettingsTabTests : HomeTabsFixture
{
    /// <summary>
    /// The header names the language columns, and each later line gives a key with its text in
    /// both. The rows for the languages themselves hold the same word in both columns, so French
    /// stays Français whichever language is chosen.
    /// </summary>
    private const string Table =
        "Key,English,French\n" +
        "SETTINGS,Settings,Paramètres\n" +
        "MUSIC,Music,Musique\n" +
        "ON,On,Activé\n" +
        "OFF,Off,Désactivé\n" +
        "English,English,English\n" +
        "French,Français,Français\n";

    private readonly LocalizationManager texts;

    public SettingsTabTests()
    {
        AddSong("open.mp3");
        texts = Make<LocalizationManager>();
        // Keeps the manager and its table alive when a scene is loaded.
        EngineObject.DontDestroyOnLoad(texts.gameObject);
        texts.localizedTextData = Table;
        // The language must be stored and the table assigned before the dictionary is built,
        // because the call below passes null for both.
        Configuration.SetLanguageID("English");
        texts.GetDictionary(null, null);
    }

    /// <summary>
    /// The two frames let the tab build and lay out its rows before a test looks for them. Settings
    /// that shape the rows must be made before this call.
    /// </summary>
    private SettingList OpenSettings()
    {
        var home = OpenHome();
        home.ShowSettings();
        Frames(2);
        return SettingList.instance;
    }

    private static Text TextOf(SettingList list, string path) => list.container.transform.Find(path).GetComponent<Text>();

    [Fact]
    public void The_music_switch_stores_the_choice_and_shows_it()
    {
        var list = OpenSettings();
        Assert.True(list.music.enabled);
        Assert.Equal("ON", TextOf(list, "Music/Switch/On/Text").text);

        // The whole row is the button. The label keeps its path below Switch/On in both states and
        // only its text changes, which is why the same path is read again after the tap.
        Tap(ButtonIn(list.container.GetComponent<RectTransform>(), "Music"));

        // The default of 1 differs from the expected 0, so the check fails if nothing was stored.
        Assert.Equal(0, PlayerPrefs.GetInt("music", 1));
        Assert.False(config.musicIsOn);
        Assert.False(list.music.enabled);
        Assert.True(list.music.transform.Find("Off").gameObject.ActiveSelf);
        Assert.Equal("OFF", TextOf(list, "Music/Switch/On/Text").text);
    }

    [Fact]
    public void A_picked_language_is_stored_and_redraws_the_tab_while_the_popup_stays_open()
    {
        var list = OpenSettings();
        var title = list.transform.Find("Title").GetComponent<Text>();
        Assert.Equal("Settings", title.text);
        Assert.Equal("ENGLISH", list.langText.text);

        Tap(ButtonIn(list.container.GetComponent<RectTransform>(), "Language"));
        Settle();
        var popup = LanguageSelection.instance;
        Assert.True(popup.IsAlive());
        Assert.Equal(1, popup.selectedId);
        // The mark for the chosen language is one object that moves from row to row, so its parent
        // tells which language is marked.
        Assert.Same(popup.langContainer.transform.Find("English"), popup.langActive.transform.parent);

        Tap(ButtonIn(popup.langContainer.GetComponent<RectTransform>(), "French"));
        Frames();

        Assert.Equal("French", Configuration.GetLanguageID());
        // The title was fetched before the change, so this shows that the existing label was
        // redrawn. The table holds mixed case, and the row labels turn it to capitals: Activé
        // becomes ACTIVÉ.
        Assert.Equal("Paramètres", title.text);
        Assert.Equal("FRANÇAIS", list.langText.text);
        Assert.Equal("ACTIVÉ", TextOf(list, "Music/Switch/On/Text").text);
        Assert.Same(popup.langContainer.transform.Find("French"), popup.langActive.transform.parent);
        Assert.Equal(LanguageSelection.Unmarked, popup.langContainer.transform.Find("English/LangText").GetComponent<Text>().color);
        Assert.True(popup.IsAlive() && !popup.IsClosing);
        Assert.Contains(nameof(FIRE_EVENT.Change_Language), events);
    }

    /// <summary>
    /// A language change redraws the texts on screen, and the names in the picker must come through
    /// it unchanged.
    /// </summary>
    [Fact]
    public void Each_language_of_the_picker_keeps_its_own_name_after_a_change()
    {
        OpenSettings();
        var popup = Util.ShowPopUp("LanguageSelection").GetComponent<LanguageSelection>();
        Settle();
        string Name(string column) => popup.langContainer.transform.Find(column + "/LangText").GetComponent<Text>().text;

        Tap(ButtonIn(popup.langContainer.GetComponent<RectTransform>(), "French"));
        Frames();

        Assert.Equal("French", Configuration.GetLanguageID());
        Assert.Equal("English", Name("English"));
        Assert.Equal("Français", Name("French"));
    }

    [Fact]
    public void Picking_the_chosen_language_again_reloads_nothing()
    {
        OpenSettings();
        var popup = Util.ShowPopUp("LanguageSelection").GetComponent<LanguageSelection>();
        Settle();
        int reloads = 0;
        LocalizationManager.LanguageChangeHandler count = () => reloads++;
        LocalizationManager.OnLanguageChange += count;
        try
        {
            // Id 1 is English, which the constructor has already chosen, so the click must neither
            // announce a change nor log the event.
            popup.LanguageClick(1);
        }
        finally { LocalizationManager.OnLanguageChange -= count; }

        Assert.Equal(0, reloads);
        Assert.DoesNotContain(nameof(FIRE_EVENT.Change_Language), events);
    }

    /// <summary>
    /// Row heights show whether a hidden row leaves a gap. Tips lies two row heights below Language
    /// when the category row stands between them, and one when it does not.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_category_row_shows_only_behind_its_switch_and_hidden_rows_leave_no_gap(bool categories)
    {
        rc.Enable_CategorySelection = categories;
        PlayerPrefs.SetString(HomeManager.KeyCategorySelection, "");
        var list = OpenSettings();
        var rows = list.container.transform;
        float Y(string name) => ((RectTransform)rows.Find(name)).anchoredPosition.Y;

        Assert.Equal(categories, rows.Find(SettingList.CategoryRowName).gameObject.ActiveSelf);
        // RowAnchor itself is never shown. It marks the place of the first row, which Music has to
        // take exactly.
        Assert.False(rows.Find("RowAnchor").gameObject.ActiveSelf);
        Assert.Equal(((RectTransform)rows.Find("RowAnchor")).anchoredPosition.Y, Y("Music"), 3);
        Assert.Equal(Y("Language") - SongList.itemHeight * (categories ? 2 : 1), Y("Tips"), 3);
    }

    [Fact]
    public void The_policy_row_opens_the_policy_link_and_the_rate_row_the_store_for_good()
    {
        rc.PolicyLink = "https://example.org/privacy";
        var list = OpenSettings();
        var rows = list.container.GetComponent<RectTransform>();

        Tap(ButtonIn(rows, "Policy"));
        Tap(ButtonIn(rows, "Rate"));

        // The order matters: the policy link was tapped first and the store second. Rating from
        // here also stores the answer Never, so the rate prompt will not ask later.
        Assert.Equal(new[] { "https://example.org/privacy", Util.GetAppUrl() }, opened);
        Assert.Equal(RateUs.Never, PlayerPrefs.GetInt(RateUs.KeyRateLater, 0));
    }

    [Fact]
    public void The_close_button_and_the_back_key_return_to_the_songs_tab()
    {
        var list = OpenSettings();
        Tap(list.btnClose);
        Assert.Equal(0, HomeManager.instance.activeId);

        HomeManager.instance.ShowSettings();
        Frames();
        // Escape on this tab only goes back. The exit popup must stay away, although the same key
        // opens it on the songs tab.
        run.PressKey(Key.Escape);
        Assert.Equal(0, HomeManager.instance.activeId);
        Assert.False(list.gameObject.ActiveSelf);
        Assert.False(ExitPopUp.instance.IsAlive());
    }
}
