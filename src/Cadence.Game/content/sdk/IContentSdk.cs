namespace Cadence.Game.Content.Sdk;

/// <summary>
/// What the song-file check needs of the content SDK: a request event, a progress callback and
/// the two file fetches. Each fetch answers through exactly one of its two callbacks, on the main
/// thread; a success means the file is stored at the path it hands back.
/// </summary>
public interface IContentSdk
{
    void SendEventSongRequest(string songID);

    /// <summary>Receives the progress (0 to 1) of the running file fetch.</summary>
    Action<float> OnEventPercentDownload { get; set; }

    void GetFileMp3(string songID, Action<string> fail, Action<ExtraInfoDownload, string> success);

    void GetFileMidi(string songID, Action<string> fail, Action<ExtraInfoDownload, string> success);
}
