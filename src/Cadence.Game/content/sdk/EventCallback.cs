/*
 * Holds the content SDK's fixed text as static strings in two groups: sentences about the outcome
 * of configuration, mp3 and midi steps, and snake_case names that tell one event record from
 * another. The record classes copy many of the names into their event_name field, through an
 * initializer or, for the midi and song-end variants, a constructor, so changing a value here
 * changes what those records carry. The strings are static, so reading them needs no instance of
 * the singleton.
 */
namespace Cadence.Game.Content.Sdk;

/// <summary>The content SDK's fixed failure texts and event names, as its callers and the event service read them.</summary>
public class EventCallback : SingletonQlm<EventCallback>
{
    /// <summary>
    /// Being static readonly and not const, these strings are read from the field at run time, so
    /// they cannot serve as case labels, attribute arguments or default parameter values.
    /// </summary>
    public static readonly string qlm_key_invalid = "QLM Key not init properly, please check your QLM Key in Initialize function.";
    public static readonly string request_timeout = "Can't connect to config server.";
    public static readonly string request_config_timeout = "Request config file timed out.";
    public static readonly string parse_config_failed = "Can't parse config data.";
    public static readonly string config_not_found_mp3 = "Can't get mp3 file, missing config information.";
    public static readonly string config_not_found_midi = "Can't get midi file, missing config information.";
    public static readonly string get_mp3_timeout = "Failed to download mp3 file, request timed out.";
    public static readonly string get_midi_timeout = "Failed to download midi file, request timed out.";
    public static readonly string getConfigKeyUrlNull = "Key qlm null or url null";
    public static readonly string getConfigNull = "Get config response null";
    public static readonly string getConfigCreated = "The config has been initialized";
    public static readonly string getConfigUrlNull = "Get config url null";
    public static readonly string getConfigKeyNull = "Get config key null";
    public static readonly string configNull = "Config null";
    /// <summary>
    /// Spelled with a small "id", so an ordinal comparison with songIdNull ("Song Id null") finds
    /// them different.
    /// </summary>
    public static readonly string mp3SongidNull = "Song id null";
    public static readonly string mp3UrlIsEmpty = "Mp3 url is empty";
    public static readonly string SongDataEmpty = "Song not is list config qlm";
    public static readonly string getMp3FileCacheNull = "Get mp3 file cache null";
    public static readonly string getMp3FileTimeOut = "Get mp3 file time out";
    public static readonly string songIdNull = "Song Id null";
    /// <summary>
    /// Same text as songIdNull, so a receiver that sees only the message cannot tell which of the
    /// two was reported.
    /// </summary>
    public static readonly string midiSongIdNull = "Song Id null";
    public static readonly string midiUrlIsEmpty = "Midi url is empty";
    public static readonly string getMidiFileCacheNull = "Get midi file cache null";
    public static readonly string getMidiFileTimeOut = "Get midi file time out";
    public static readonly string getFileNoConnect = "Cannot download the files. Please check your connection!";

    /// <summary>
    /// From here on the values are event names, not messages: a receiver tells records apart by
    /// them, so the spelling is data.
    /// </summary>
    public static readonly string song_start = "song_start";
    public static readonly string song_end = "song_end";
    public static readonly string song_result = "song_result";
    public static readonly string song_fail = "song_fail";
    public static readonly string init_api_start = "init_api_start";
    public static readonly string init_api_fail = "init_api_fail";
    public static readonly string init_api_success = "init_api_success";
    public static readonly string get_config_start = "get_config_start";
    public static readonly string get_config_fail = "get_config_fail";
    public static readonly string get_config_success = "get_config_success";
    public static readonly string get_mp3_start = "get_mp3_start";
    public static readonly string get_mp3_fail = "get_mp3_fail";
    public static readonly string get_mp3_success = "get_mp3_success";
    public static readonly string get_midi_start = "get_midi_start";
    public static readonly string get_midi_fail = "get_midi_fail";
    public static readonly string get_midi_success = "get_midi_success";
    public static readonly string song_request = "song_request";
    public static readonly string song_request_received = "song_request_received";
    /// <summary>
    /// The download_content names end in the phase (start, finish), while the start_download names
    /// below put it first; DataDownloadContentStart, DataDownloadContentFinish and
    /// DataStartDownloadLink begin with an empty name and take one of these from whoever builds
    /// them.
    /// </summary>
    public static readonly string download_content_mp3_start = "download_content_mp3_start";
    public static readonly string download_content_mp3_finish = "download_content_mp3_finish";
    public static readonly string download_content_midi_start = "download_content_midi_start";
    public static readonly string download_content_midi_finish = "download_content_midi_finish";
    public static readonly string start_download_midi_link = "start_download_midi_link";
    public static readonly string start_download_mp3_link = "start_download_mp3_link";
    /// <summary>
    /// Not interchangeable with EventData.FIRST_OPEN, whose value is "FirstOpen".
    /// </summary>
    public static readonly string first_open = "first_open";
}
