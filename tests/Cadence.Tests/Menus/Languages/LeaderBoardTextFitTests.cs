/*
 * Opens the leaderboard popup without a signed-in player and collects every layout fault TextFit
 * finds, once per language.
 */
using Cadence.Engine;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Menus.Languages;

/// <summary>The leaderboard popup of a signed-out player, in every language of the table: every label fits.</summary>
public sealed class LeaderBoardTextFitTests : MenusFixture
{
    private readonly LocalizationManager texts;

    public LeaderBoardTextFitTests() => texts = TextFit.LoadTable();

    [Theory]
    [MemberData(nameof(TextFit.EveryLanguage), MemberType = typeof(TextFit))]
    public void Every_label_of_the_signed_out_board_fits(string language)
    {
        TextFit.SetLanguage(texts, language);
        // The popup manager and the online popups have to exist before ShowPopUp can bring up the
        // board by name.
        new GameObject("PopupManager").AddComponent<PopupManager>();
        OnlinePopups.Register();
        var board = Util.ShowPopUp("LeaderBoard").GetComponent<BoardManager>();
        board.SetupBoard(null, SONG_MODE.NORMAL);
        StepSeconds(1f);
        // Makes sure the sign-in prompt is what gets measured; otherwise the fit check could pass
        // on another view.
        Assert.True(board.loginForm.ActiveInHierarchy, "no sign-in prompt");
        var faults = TextFit.Faults();
        Assert.True(faults.Count == 0, language + ":\n" + string.Join("\n", faults));
    }
}
