using Cadence.Engine.Web;

namespace Cadence.Game.Content.Sdk;

/// <summary>
/// A blocking request: <see cref="GetResponse"/> holds the calling thread until the answer is in.
/// Only for tools that run off the main loop; the game itself waits for requests in routines.
/// </summary>
public sealed class ApiRequest
{
    private readonly string url;
    private readonly string method = "GET";
    private readonly string data;

    /// <summary>The answer's status ("200", "HTTP/1.1 404 Not Found", ...) after <see cref="GetResponse"/>.</summary>
    public string Status { get; private set; } = "";

    public ApiRequest(string url) => this.url = url;

    public ApiRequest(string url, string method) : this(url)
    {
        if (method != "GET" && method != "POST") throw new ArgumentException("Invalid Method Type");
        this.method = method;
    }

    /// <summary>With data: the UTF-8 body, sent as a URL-encoded form.</summary>
    public ApiRequest(string url, string method, string data) : this(url, method) => this.data = data;

    public string GetResponse()
    {
        using var request = method == "POST" ? WebRequest.Post(url, data ?? "", WebForm.UrlEncodedType) : WebRequest.Get(url);
        request.SendAndWait();
        Status = request.error ?? request.responseCode.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return request.text;
    }
}
