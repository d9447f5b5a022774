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
        var english = new Dictionary<string, string>(texts.localizedText);
        Open(screen);
        SetLanguage("French");
        Frames(3);
        var french = texts.localizedText;
        var old = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (key, value) in english)
        {
            if (!french.TryGetValue(key, out var now) || string.Equals(now, value, StringComparison.OrdinalIgnoreCase)) continue;
            if (french.Values.Contains(value)) continue;   // the same words are also a French text
            old.Add(value.Trim());
            old.Add(value.Trim().ToUpperInvariant());
        }
        var left = ShownLabels().Where(t => old.Contains(t.text.Trim())).Select(t => PathOf(t) + " = " + t.text).ToList();
        Assert.True(left.Count == 0, "still English:\n" + string.Join("\n", left));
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
            var foreign = window.Where(t => t.text.Length > 1 && !values.Contains(t.text) && t.text != Configuration.ProductName && !t.text.StartsWith("V", StringComparison.Ordinal))
                .Select(t => PathOf(t) + " = " + t.text).ToList();
            Assert.True(foreign.Count == 0, language + ": not from the table:\n" + string.Join("\n", foreign));
        }
    }
}
