/*
 * Listens on a free loopback port and hands requests to the test's handler. The constructor starts
 * a background thread that waits for requests and queues each to the thread pool; Dispose stops
 * the listener, which also ends that thread.
 */
using System.Net;
using System.Net.Sockets;

namespace Cadence.Tests.Engine;

/// <summary>A real HTTP server on 127.0.0.1 for the length of a test; each request goes to the handler on a worker thread.</summary>
public sealed class TestHttpServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly Action<HttpListenerContext> handler;
    private readonly Thread loop;

    public string BaseUrl { get; }

    public TestHttpServer(Action<HttpListenerContext> handler)
    {
        this.handler = handler;
        int port = FreePort();
        BaseUrl = "http://127.0.0.1:" + port + "/";
        listener.Prefixes.Add(BaseUrl);
        listener.Start();
        loop = new Thread(Serve) { IsBackground = true, Name = "test-http" };
        loop.Start();
    }

    public static int FreePort()
    {
        // Port 0 lets the system pick an unused port, which can be read back once the probe has
        // started.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private void Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            // Blocks until a request arrives; stopping the listener makes it throw, and the catch
            // ends the thread.
            try { ctx = listener.GetContext(); }
            catch { return; }
            ThreadPool.QueueUserWorkItem(_ =>
            {
                // The response is closed even when the handler throws, so the client is not left
                // waiting.
                try { handler(ctx); }
                catch { /* the client went away */ }
                finally { try { ctx.Response.Close(); } catch { } }
            });
        }
    }

    public void Dispose()
    {
        try { listener.Stop(); listener.Close(); } catch { }
    }
}
