/*
 * Opens the achievements of both homes in each language and measures every share word against the
 * pill that is its parent.
 */
using Cadence.Engine;
using Cadence.Engine.UI;
using Xunit;

namespace Cadence.Tests.Menus.Languages;

/// <summary>The achievements' share buttons: the word keeps clear of the pill's rounded ends in every language.</summary>
public sealed class ShareButtonFitTests : LanguageScreens
{
    public static TheoryData<string, string> EveryHomeInEveryLanguage() => InEveryLanguage(new[] { "classic:achievements", "tabbed:achievements" });

    [Theory]
    [MemberData(nameof(EveryHomeInEveryLanguage))]
    public void The_share_word_keeps_clear_of_the_pill_ends(string language, string screen)
    {
        SetLanguage(language);
        Open(screen);
        var labels = ShownLabels().Where(t => t.name == "Text" && t.transform.parent?.name == "Status").ToList();
        // Without this, a renamed object would leave the loop empty and the test would pass
        // unmeasured.
        Assert.NotEmpty(labels);
        foreach (var label in labels)
        {
            var ink = TextFit.Ink(label);
            var pill = TextFit.CanvasRect((RectTransform)label.transform.parent);
            // Only the width is checked, with 8 canvas units kept free at each end: a pill from
            // 100 to 200 allows ink from 108 to 192.
            Assert.True(ink.x >= pill.x + 8f && ink.x + ink.width <= pill.x + pill.width - 8f,
                language + " " + screen + ": \"" + label.text + "\" drawn at " + ink.x.ToString("0") + ".." + (ink.x + ink.width).ToString("0")
                + ", its pill at " + pill.x.ToString("0") + ".." + (pill.x + pill.width).ToString("0"));
        }
    }
}
