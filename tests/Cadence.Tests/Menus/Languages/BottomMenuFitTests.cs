using Cadence.Engine;
using Cadence.Engine.UI;
using Cadence.Game.Menus.Tabbed;
using Xunit;

namespace Cadence.Tests.Menus.Languages;

/// <summary>
/// The tabbed home's bottom bar: the chosen tab's title is drawn inside the highlight that marks
/// it, in every language of the table, not across its edge.
/// </summary>
public sealed class BottomMenuFitTests : LanguageScreens
{
    public static TheoryData<string, string> EveryTabInEveryLanguage() => InEveryLanguage(new[] { "songs", "shop", "search" });

    [Theory]
    [MemberData(nameof(EveryTabInEveryLanguage))]
    public void The_chosen_title_lies_inside_its_highlight(string language, string tab)
    {
        SetLanguage(language);
        Open("tabbed:" + tab);
        var menu = home.bottomMenuScript;
        var chosen = menu.highlighted switch
        {
            BottomMenuScript.Type.Shop => menu.btnShop,
            BottomMenuScript.Type.Search => menu.btnSearch,
            _ => menu.btnHome,
        };
        var label = chosen.GetComponentInChildren<Text>();
        var ink = TextFit.Ink(label);
        var glow = TextFit.CanvasRect((RectTransform)menu.tfHighlightButton);
        const float margin = 4f;
        Assert.True(ink.x >= glow.x + margin && ink.x + ink.width <= glow.x + glow.width - margin
                    && ink.y >= glow.y + margin && ink.y + ink.height <= glow.y + glow.height - margin,
            language + " " + tab + ": \"" + label.text + "\" drawn at " + ink + ", its highlight at " + glow);
    }
}
