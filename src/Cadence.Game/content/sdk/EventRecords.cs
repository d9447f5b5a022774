/*
 * Defines plain data classes, one shape per kind of event, with public fields and no behaviour
 * beyond setting the event name. Most records name themselves on construction from EventCallback;
 * those shared by mp3 and midi downloads start with an empty name that the builder must fill. Each
 * event record also has a dataRequest field for the device block, which stays null until assigned.
 * Where two events have the same fields, one class derives from the other and replaces only the
 * name, so a field added to the base appears in both.
 */
namespace Cadence.Game.Content.Sdk;

// The event records of the content SDK, one JSON object each with its fields in this order, as
// the event service reads them. They are built only while the provider's event sending is on.

/// <summary>The device block every record carries.</summary>
public class DataRequest
{
    /// <summary>
    /// The text fields of this block start as empty strings, so a value nobody fills in is "" and
    /// not null; device_ts starts at 0.
    /// </summary>
    public string version_apk = "";
    /// <summary>
    /// Filled from a constant, so each new block already carries the SDK version ("2.1") without
    /// the builder setting it.
    /// </summary>
    public string version_sdk = EventData.VERSION_SDK;
    public string product_id = "";
    public string product_name = "";
    public string platform = "";
    public string device_language = "";
    public string device_ip = "";
    public string device_info = "";
    public string device_advertising_id = "";
    public long device_ts;
}

public class DataGetConfigStartRequest
{
    public string event_name = EventCallback.get_config_start;
    /// <summary>
    /// No block is created here: a record built without assigning this field holds null.
    /// </summary>
    public DataRequest dataRequest;
}

public class DataGetConfigFailRequest
{
    public string event_name = EventCallback.get_config_fail;
    public string reason = "";
    public DataRequest dataRequest;
}

public class DataGetConfigSuccessRequest
{
    public string event_name = EventCallback.get_config_success;
    public int response_time;
    public int retry_time;
    public DataRequest dataRequest;
}

public class DataSongRequest
{
    public string event_name = EventCallback.song_request;
    public string song_name = "";
    public string song_id = "";
    public DataRequest dataRequest;
}

public class DataSongStartRequest
{
    public string event_name = EventCallback.song_start;
    public string song_name = "";
    public string song_id = "";
    public int level;
    public string unlock = "";
    public string play_type = "";
    /// <summary>
    /// Each record gets its own empty list, so adding ids to one does not affect another, and the
    /// list can be filled without a null check.
    /// </summary>
    public List<string> content_id = new();
    public DataRequest dataRequest;
}

public class DataSongEndRequest : DataSongStartRequest
{
    /// <summary>
    /// Field initializers run before this body: event_name is first "song_start" from the base,
    /// then becomes "song_end". The other fields and their order stay those of the start record.
    /// </summary>
    public DataSongEndRequest() => event_name = EventCallback.song_end;
}

/// <summary>
/// Repeats the start record's fields instead of deriving from it, because level comes before
/// song_id here and playtime sits between unlock and play_type.
/// </summary>
public class DataSongResultRequest
{
    public string event_name = EventCallback.song_result;
    public string song_name = "";
    public int level;
    public string song_id = "";
    public string unlock = "";
    public int playtime;
    public string play_type = "";
    public List<string> content_id = new();
    public DataRequest dataRequest;
}

public class DataSongFailRequest
{
    public string event_name = EventCallback.song_fail;
    public string song_id = "";
    public string song_name = "";
    public int level;
    public string unlock = "";
    public string play_type = "";
    public DataRequest dataRequest;
    /// <summary>
    /// Comes after dataRequest here, unlike in the start and result records; moving it to match
    /// them would change the field order.
    /// </summary>
    public List<string> content_id = new();
}

public class DataGetMp3StartRequest
{
    public string event_name = EventCallback.get_mp3_start;
    public string song_id = "";
    public string song_name = "";
    public DataRequest dataRequest;
}

public class DataGetMidiStartRequest : DataGetMp3StartRequest
{
    /// <summary>
    /// Replaces the "get_mp3_start" set by the base initializer, so code handling the base type
    /// still sees the midi name.
    /// </summary>
    public DataGetMidiStartRequest() => event_name = EventCallback.get_midi_start;
}

/// <summary>"start_download_mp3_link" or "start_download_midi_link".</summary>
public class DataStartDownloadLink
{
    /// <summary>
    /// Empty until the builder sets it; a forgotten assignment gives a record with no event name,
    /// and nothing here reports it.
    /// </summary>
    public string event_name = "";
    public string song_id = "";
    public string song_name = "";
    /// <summary>The URL the download starts from.</summary>
    public string source_type = "";
    public DataRequest dataRequest;
}

/// <summary>"download_content_mp3_start" or "download_content_midi_start".</summary>
public class DataDownloadContentStart
{
    public string event_name = "";
    public string song_id = "";
    public string song_name = "";
    public DataRequest dataRequest;
}

public class DataGetMp3FailRequest
{
    public string event_name = EventCallback.get_mp3_fail;
    public string song_id = "";
    public string reason = "";
    public string song_name = "";
    public DataRequest dataRequest;
}

public class DataGetMidiFailRequest : DataGetMp3FailRequest
{
    /// <summary>
    /// Runs after the base initializer, turning "get_mp3_fail" into "get_midi_fail"; reason and the
    /// song fields are inherited.
    /// </summary>
    public DataGetMidiFailRequest() => event_name = EventCallback.get_midi_fail;
}

public class DataGetMp3SuccessRequest
{
    public string event_name = EventCallback.get_mp3_success;
    public string song_id = "";
    public int response_time;
    public int retry_time;
    public string song_name = "";
    public DataRequest dataRequest;
}

public class DataGetMidiSuccessRequest : DataGetMp3SuccessRequest
{
    public DataGetMidiSuccessRequest() => event_name = EventCallback.get_midi_success;
}

/// <summary>"download_content_mp3_finish" or "download_content_midi_finish".</summary>
public class DataDownloadContentFinish
{
    /// <summary>
    /// Has the same fields in the same order as DataGetMp3SuccessRequest, but no default name, so
    /// one class serves both the mp3 and the midi finish event.
    /// </summary>
    public string event_name = "";
    public string song_id = "";
    public int response_time;
    public int retry_time;
    public string song_name = "";
    public DataRequest dataRequest;
}

public class DataFirstOpen
{
    public string event_name = EventCallback.first_open;
    public DataRequest dataRequest;
}
