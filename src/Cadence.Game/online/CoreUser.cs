using Cadence.Engine;
using Cadence.Engine.Storage;

namespace Cadence.Game;

/// <summary>
/// The signed-in player. Screens listen to its three events and treat a set <see cref="user"/>
/// as signed in. Sign-in itself belongs to the online work; until then nobody is signed in.
/// </summary>
public class CoreUser : FastSingleton<CoreUser>
{
    public delegate void LoggedHandler();
    public delegate void FriendLoadedHandler();

    public event LoggedHandler onLogged;
    public event LoggedHandler onLogout;
    public event FriendLoadedHandler onFriendLoaded;

    public UserEntry user;
    public List<UserEntry> friendList = new();
    public bool loadedFriend;

    /// <summary>Whether a song path is one of the player's own imported songs; the catalogue owner sets this.</summary>
    public static Func<string, bool> IsLocalSong = _ => false;

    /// <summary>Called by the account layer once a player is signed in.</summary>
    public void SetSignedIn(UserEntry entry)
    {
        user = entry;
        onLogged?.Invoke();
    }

    public void Logout()
    {
        if (user == null) return;
        user = null;
        friendList.Clear();
        loadedFriend = false;
        PlayerPrefs.DeleteKey("bonus_fb_login");
        onLogout?.Invoke();
    }

    public void CompletedLoadFriend(List<UserEntry> friends)
    {
        friendList = friends ?? new List<UserEntry>();
        loadedFriend = true;
        onFriendLoaded?.Invoke();
    }

    /// <summary>Keeps a run's score on the signed-in player's record under the song's board of that mode.</summary>
    public void ReportScore(int score, string songID, SONG_MODE mode)
    {
        if (user == null || string.IsNullOrEmpty(songID) || IsLocalSong(songID)) return;
        string board = Util.SongToBoardId(songID);
        if (mode != SONG_MODE.NORMAL) board = mode + "_" + board;
        long total = PlayerPrefs.GetInt("bestscoreTotal", 0);
        user.SaveScores(board, score, total);
        Log.Info("[ReportScore] " + board + " " + score);
    }
}
