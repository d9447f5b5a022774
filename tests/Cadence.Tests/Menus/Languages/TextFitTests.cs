using Xunit;

namespace Cadence.Tests.Menus.Languages;

/// <summary>
/// Every label of every home screen, laid out with the real fonts in every language of the
/// table, fits its box: no word broken between letters, no line dropped, nothing spilling out of
/// its box, and no two labels drawn over each other.
/// </summary>
public sealed class TextFitTests : LanguageScreens
{
    public static TheoryData<string, string> EveryScreenInEveryLanguage() => InEveryLanguage(Screens);

    [Theory]
    [MemberData(nameof(EveryScreenInEveryLanguage))]
    public void Every_label_fits_its_box(string language, string screen)
    {
        SetLanguage(language);
        Open(screen);
        var faults = TextFit.Faults();
        Assert.True(faults.Count == 0, language + " " + screen + ":\n" + string.Join("\n", faults));
    }
}
