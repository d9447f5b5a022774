/*
 * Changes the language around labels that are showing and checks what they read afterwards. Three
 * of the tests start in the English set by the base constructor, open a screen or build loose
 * labels, call SetLanguage and read the labels again. The tips and credits test sets the language
 * first and then opens the popup. Expected words come either from the loaded table in texts or
 * from literals copied out of it.
 */
using Cadence.Engine;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Menus.Languages;

/// <summary>A language picked while a screen is open is the language of every label on it at once.</summary>
public sealed class LanguageChangeTests : LanguageScreens
{
    [Theory]
    [MemberData(nameof(EveryScreen))]
    public void After_a_change_no_label_on_screen_is_left_in_the_old_language(string screen)
    {
        // A copy, because SetLanguage reloads the table's dictionary and the English texts are
        // still needed afterwards.
        var english = new Dictionary<string, string>(texts.localizedText);
        Open(screen);
        SetLanguage("French");
        Frames(3);
        var french = texts.localizedText;
        var old = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (key, value) in english)
        {
            // A key with no French text, or whose French differs at most in case, cannot show
            // which language a label is in, so it is passed over.
            if (!french.TryGetValue(key, out var now) || string.Equals(now, value, StringComparison.OrdinalIgnoreCase)) continue;
            if (french.Values.Contains(value)) continue;   // the same words are also a French text
            old.Add(value.Trim());
            // Labels may show a text in capitals and the set compares ordinally, so both forms go
            // in: "Play" is entered as "Play" and "PLAY".
            old.Add(value.Trim().ToUpperInvariant());
        }
        // Only a whole trimmed text counts as a match, so a label filled from a pattern such as
        // "{0} songs" is not caught here.
        var left = ShownLabels().Where(t => old.Contains(t.text.Trim())).Select(t => PathOf(t) + " = " + t.text).ToList();
        Assert.True(left.Count == 0, "still English:\n" + string.Join("\n", left));
    }

    [Theory]
    [InlineData("classic:songs")]
    [InlineData("tabbed:mysongs")]
    public void A_players_song_titled_like_a_table_text_keeps_its_title_through_a_change(string screen)
    {
        // Titles a player may well give a recording, each an English text of the table ("{0} songs" with a count).
        string[] titles = { "Home", "Favorites", "12 songs", "PLAY" };
        for (int i = 0; i < titles.Length; i++)
            catalogue.localSongList["own" + i + ".mp3"] = new Song("own" + i + ".mp3", titles[i], 120f, 0f, 0, "OPEN", 0) { savedType = SONGTYPE.OPEN };
        Open(screen);
        static List<string> RowNames() => ShownLabels().Where(t => PathOf(t).EndsWith("/Name", StringComparison.Ordinal)).Select(t => t.text).ToList();
        // The first argument is the superset: each title must be among the rows, and other rows
        // are allowed. Checking before the change proves that the rows are on screen at all.
        Assert.Subset(RowNames().ToHashSet(), titles.ToHashSet());
        SetLanguage("French");
        Frames(3);
        Assert.Subset(RowNames().ToHashSet(), titles.ToHashSet());
    }

    [Fact]
    public void Texts_made_from_the_table_follow_a_change_and_words_that_only_read_alike_do_not()
    {
        var root = Cadence.Engine.UI.UiFactory.Canvas("Probe");
        Cadence.Engine.UI.Text Label(string text) => Cadence.Engine.UI.UiFactory.Label(root.transform, "L", text, 20f, Color.white);
        var plain = Label(LocalizationManager.GetLocalizedValue("PLAY"));
        var upper = Label(LanguageRelabel.Upper("PLAY"));
        var filled = Label(LanguageRelabel.Filled("UPLOADED_BY_X", "Ann"));
        var counted = Label(LocalizationManager.GetCountText("X_SONGS", 3));
        // A new string is a separate instance with the same characters as the table's text, so
        // only its origin sets it apart from the labels above.
        var typed = Label(new string("Play".AsSpan()));
        var typedUpper = Label(new string("PLAY".AsSpan()));
        // A label set to a title that reads like the table text it showed holds the title, not the table's text.
        var reused = Label(LocalizationManager.GetLocalizedValue("HOME"));
        reused.text = new string("Home".AsSpan());
        SetLanguage("French");
        Assert.Equal(("Jouer", "JOUER", "Publiée par Ann", "3 chansons"), (plain.text, upper.text, filled.text, counted.text));
        Assert.Equal(("Play", "PLAY", "Home"), (typed.text, typedUpper.text, reused.text));
        // A second change shows that the labels still follow the table once their text is no
        // longer English: "Jouer" has to become "Spielen".
        SetLanguage("German");
        Assert.Equal(("Spielen", "SPIELEN", "Hochgeladen von Ann", "3 Songs"), (plain.text, upper.text, filled.text, counted.text));
    }

    [Theory]
    [InlineData("classic:tips", "Tips")]
    [InlineData("classic:credits", "Credit")]
    public void Tips_and_credits_are_written_in_every_language_of_the_table(string screen, string popup)
    {
        foreach (var language in TableLanguages().Where(l => l != "English"))
        {
            SetLanguage(language);
            Open(screen);
            var values = new HashSet<string>(texts.localizedText.Values, StringComparer.Ordinal);
            var window = GameObject.FindObjectsOfType<Cadence.Engine.UI.Text>().Where(t => t.gameObject.ActiveInHierarchy && PathOf(t).Contains("/" + popup + "/Window/"));
            // Single characters, the product name and texts starting with a capital V are let
            // through; anything else must equal a table value exactly, case included.
            var foreign = window.Where(t => t.text.Length > 1 && !values.Contains(t.text) && t.text != Configuration.ProductName && !t.text.StartsWith("V", StringComparison.Ordinal))
                .Select(t => PathOf(t) + " = " + t.text).ToList();
            Assert.True(foreign.Count == 0, language + ": not from the table:\n" + string.Join("\n", foreign));
        }
    }
}
