/*
 * Opens the search panel in one language, reads its go button, then switches language with the
 * panel still open and reads it again.
 */
using Cadence.Engine;
using Cadence.Engine.UI;
using Xunit;

namespace Cadence.Tests.Menus.Languages;

/// <summary>The search panel's go button speaks the player's language, and follows a change at once.</summary>
public sealed class SearchButtonLanguageTests : LanguageScreens
{
    /// <summary>
    /// Single throws unless exactly one active button has this name.
    /// </summary>
    private static string GoLabel() =>
        GameObject.FindObjectsOfType<Button>().Single(b => b.gameObject.ActiveInHierarchy && b.name == "SearchButton").GetComponentInChildren<Text>().text;

    [Theory]
    [InlineData("English", "GO")]
    [InlineData("French", "OK")]
    [InlineData("Japanese", "検索")]
    public void The_go_button_is_in_the_chosen_language(string language, string expected)
    {
        SetLanguage(language);
        Open("tabbed:search");
        Assert.Equal(expected, GoLabel());
        // The second language differs from the first in each case: French goes to Japanese, the
        // others go to French.
        SetLanguage(language == "French" ? "Japanese" : "French");
        Assert.Equal(language == "French" ? "検索" : "OK", GoLabel());
    }
}
