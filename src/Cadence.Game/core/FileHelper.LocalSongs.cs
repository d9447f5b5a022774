using Cadence.Engine;

namespace Cadence.Game.Core;

public static partial class FileHelper
{
    /// <summary>Rewrites "songlocal.csv" with the whole local song list, in its order.</summary>
    public static void SaveFileLocalSong()
    {
        var manager = SongManager.instance;
        if (manager == null)
        {
            Log.Warning("[LocalSongs] no song manager; the local songs file is left as it is");
            return;
        }
        SaveFile(LocalSongTable.Write(manager.localSongList.Values), LocalPath(LocalSongTable.FileName));
    }
}
