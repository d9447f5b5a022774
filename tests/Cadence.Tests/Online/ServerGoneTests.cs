/*
 * Covers two answers that must not be handed on as data, each expected as a FirebaseException with
 * its own code. The first test plays the server itself on a raw TCP socket, so that it can stop in
 * the middle of a body. The second asks a LocalServer for a file through an OnlineHttp with a
 * small cap.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Cadence.Game.PlatformServices;
using Cadence.Tests.Isolation;
using Xunit;

namespace Cadence.Tests.Online;

/// <summary>A server that breaks an answer off or sends too much gives a clear error, not data.</summary>
[ParallelSafe]
public sealed class ServerGoneTests
{

    [Fact]
    public async Task An_answer_cut_off_midway_is_a_network_error_not_data()
    {
        // Port 0 lets the system pick a free port; the real number can be read only after Start.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var serve = Task.Run(async () =>
        {
            using var socket = await listener.AcceptSocketAsync();
            var buffer = new byte[4096];
            await socket.ReceiveAsync(buffer, SocketFlags.None);
            // Headers promise 1000 bytes; the server dies after a few.
            await socket.SendAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 1000\r\n\r\n{\"a\":"), SocketFlags.None);
            // Ends the stream after five body bytes, so the client is 995 short of the promised
            // 1000.
            socket.Shutdown(SocketShutdown.Both);
        });
        try
        {
            var db = new FirebaseDatabase(FirebaseOptions.ForLocalServer("http://127.0.0.1:" + port), null);
            var e = await Assert.ThrowsAsync<FirebaseException>(() => db.RootReference.Child("a").GetValueAsync());
            Assert.Equal(FirebaseException.NetworkError, e.Code);
            // Awaiting the server task brings up any exception thrown inside it.
            await serve;
        }
        finally { listener.Stop(); }
    }

    [Fact]
    public async Task An_answer_above_the_size_cap_is_refused()
    {
        await using var server = await LocalServer.StartAsync(LocalServer.ConformanceRules);
        // The cap is set on this instance; the file asked for has to be larger than 1000 bytes for
        // the test to mean anything.
        var http = new OnlineHttp { MaxResponseBytes = 1000 };
        var e = await Assert.ThrowsAsync<FirebaseException>(() =>
            http.SendAsync(HttpMethod.Get, server.BaseUrl + "/mirror/Songs/MIDI/cadence_night_drive.mp3"));
        Assert.Equal(FirebaseException.TooLarge, e.Code);
    }
}
