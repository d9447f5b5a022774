/*
 * Gathers events for settings changes, local songs, free videos, challenges and favourites;
 * renaming a member also renames the event it reports.
 */
namespace Cadence.Game.Services;

/// <summary>Named one-off events; the value name is the event name.</summary>
public enum FIRE_EVENT
{
    Change_Language, Change_Theme, Change_Ball, Facebook_Share, Twitter_Share, Friend_Rank_View, Global_Rank_View,
    Notifications_Click, LocalSong_Click, LocalSong_AskPermission, LocalSong_RequestPermission,
    LocalSong_PermissionDenied, LocalSong_FileSelector, LocalSong_SelectFile, LocalSong_ConfirmFile,
    LocalSong_AddedFile, LocalSong_SongClick, LocalSong_SongPlay, LocalSong_Remove, Change_Adn, FreeVideo_AutoOpen,
    /// <summary>
    /// FreeVideoItem.Button_Click sends the Force value while showFreeGifts is SHOW, and the Normal
    /// one otherwise.
    /// </summary>
    FreeVideo_Click_Normal, FreeVideo_Click_Force, Button_SongYouTube, Button_SongInfo, Challenge_Start,
    Challenge_Failed, Challenge_Replay, Challenge_Pass, Add_Favorite, Remove_Favorite, NextSong_Play, AB_test_join,
}
