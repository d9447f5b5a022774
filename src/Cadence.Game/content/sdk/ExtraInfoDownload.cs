using Cadence.Engine.Web;

namespace Cadence.Game.Content.Sdk;

/// <summary>
/// A finished download of the content SDK. The request is kept whole (not disposed), so every
/// callback reads the same body; without a request every view is empty.
/// </summary>
public class ExtraInfoDownload
{
    public WebRequest webRequest;
    public float timeDownload;
    public int retryTime;
    private readonly byte[] body;

    public ExtraInfoDownload(WebRequest webRequest, float timeDownload, int retryTime)
    {
        this.webRequest = webRequest;
        this.timeDownload = timeDownload;
        this.retryTime = retryTime;
    }

    /// <summary>A result whose bytes were read some other way (a file already on the device, a test).</summary>
    internal ExtraInfoDownload(byte[] bytes) => body = bytes;

    public string error => webRequest?.error ?? "";

    public string text => webRequest != null ? webRequest.text : body != null ? System.Text.Encoding.UTF8.GetString(body) : "";

    public byte[] bytes => webRequest != null ? webRequest.bytes : body;
}
