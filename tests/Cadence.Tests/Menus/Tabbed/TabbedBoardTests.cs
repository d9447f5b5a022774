/*
 * Checks the leaderboard reached from the profile panel. The first test hands single entries
 * straight to the static check for impossible scores. The second walks from the tabbed home
 * through the profile to the board, plants a finished list in the board's data, closes it by the
 * back key and opens it again to see what is drawn.
 */
using Cadence.Engine;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Menus.Tabbed;

public sealed class TabbedBoardTests : TabbedHomeFixture
{
    private static UserEntry Player(string id, string board, long score, long rank)
    {
        var e = new UserEntry { auId = id, name = id };
        e.scores[board] = score;
        e.ranks[board] = rank;
        return e;
    }

    /// <summary>
    /// The last accepted score is 100000 on "Total" and 10000 on a song's board; one more is
    /// removed. With debug off even 999999 stays.
    /// </summary>
    [Theory]
    [InlineData(true, "Total", 100001, true)]
    [InlineData(true, "Total", 100000, false)]
    [InlineData(true, "song.mp3", 10001, true)]
    [InlineData(true, "song.mp3", 10000, false)]
    [InlineData(false, "song.mp3", 999999, false)]
    public void In_debug_mode_scores_beyond_any_player_are_marked_for_removal(bool debug, string board, long score, bool removed)
    {
        config.isDebug = debug;
        Assert.Equal(removed, BoardManagerUI2.IsImpossible(Player("p", board, score, 1), board));
    }

    [Fact]
    public void The_profiles_leaderboard_opens_on_the_overall_board_and_a_loaded_list_is_drawn_again_without_a_load()
    {
        OpenTabbedHome();
        home.btnProfileOnClick();
        Slide();
        var profile = ui.profilePopup;
        var board = (BoardManagerUI2)profile.boardManagerUI2;
        profile.btnProfileFuncGlobalLeaderBoardOnClick();
        run.Step();
        Assert.True(profile.IsBoardShowed);
        Assert.Equal("Total", board.Data.boardID);
        Assert.True(board.Data.activedGlobal);

        // As when the first load ended: two players, drawn in rank order.
        board.Data.isLoadingGlobal = false;
        // The list holds rank 2 before rank 1, so the order "a", "b" found after reopening must
        // come from the ranks and not from the list.
        board.Data.globalList = new List<UserEntry> { Player("b", "Total", 50, 2), Player("a", "Total", 90, 1) };
        board.ShowEntries(board.Data.globalList, true);
        Assert.Equal(BackKeyAction.CloseLeaderboard, BackKeyRouter.Route());
        run.Step(30);
        Assert.False(profile.IsBoardShowed);

        profile.btnProfileFuncGlobalLeaderBoardOnClick();
        run.Step();
        // The flag was cleared by hand above, so a reopening that raised it for a new load would
        // fail here.
        Assert.False(board.Data.isLoadingGlobal);
        var shown = board.boardItems.Where(r => r.gameObject.ActiveSelf).Select(r => r._entry.auId);
        Assert.Equal(new[] { "a", "b" }, shown);
        Assert.Equal("", board.boardItems[0].rankText.text); // a medal, not a number
        Assert.False(board.loading.ActiveSelf);
    }
}
