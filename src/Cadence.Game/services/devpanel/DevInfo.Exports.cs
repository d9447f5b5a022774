using Cadence.Engine;

namespace Cadence.Game.Services.DevPanel;

/// <summary>
/// The administrators' two exports, started from the panel: the player statistics ("stats.csv")
/// and the leaderboard snapshot ("Data.csv": the top rows of every board, then the rank buckets).
/// The panel opens only for an administrator of this device; the database itself lets only the
/// accounts the server lists as administrators read what the exports need.
/// </summary>
public partial class DevInfo
{
    public const string ExportRefusedMessage = "Export refused: sign in with an administrator account";

    public void ExportStats_Click()
    {
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
        var core = CoreUser.instance;
        if (!Configuration.isAdmin() || !core.IsAlive() || core.user == null) { Util.ShowMessage(ExportRefusedMessage); return; }
        Action<string> done = null;
        done = path =>
        {
            core.statsExported -= done;
            Util.ShowMessage(path == null ? ExportRefusedMessage : "Saved " + path);
        };
        core.statsExported += done;
        // Closing the panel ends the export; its handler goes with it.
        destroyCancellationToken.Register(() => core.statsExported -= done);
        core.GetStats(this);
    }

    public void ExportBoards_Click()
    {
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
        var core = CoreUser.instance;
        if (!Configuration.isAdmin() || !core.IsAlive() || core.user == null) { Util.ShowMessage(ExportRefusedMessage); return; }
        var export = new LeaderBoardExport(this);
        // The top rows first, then the buckets of the same file.
        export.completed = first =>
        {
            if (first == null) { Util.ShowMessage(ExportRefusedMessage); return; }
            export.completed = path => Util.ShowMessage(path == null ? "Export failed: see the log" : "Saved " + path);
            export.RankBuckets();
        };
        export.ExportToString();
    }
}
