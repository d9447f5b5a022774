namespace Cadence.Game.Content.Sdk;

/// <summary>The content SDK's configuration, "QLM_Config.json": the content's base address and each song's file links.</summary>
public class InitConfig
{
    /// <summary>Non-empty means the configuration is ready for file fetches.</summary>
    public string bundle_id = "";
    public long timestamp;
    /// <summary>Where event records go, when non-empty.</summary>
    public string url_api = "";
    public string game_name = "";
    /// <summary>Base address of the content, prefixed to every file link.</summary>
    public string link = "";
    public List<CrossElement> data = new();
}

/// <summary>One song of the configuration by its content id.</summary>
public class CrossElement
{
    public string song_id = "";
    public List<ContentElement> content_link = new();
}

/// <summary>One file of a song: its type, its address relative to the configuration's link, and its own content id.</summary>
public class ContentElement
{
    public string file_type = "";
    public string content_link = "";
    public string id = "";
}
