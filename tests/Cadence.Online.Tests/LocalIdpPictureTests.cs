/*
 * Checks the local provider's profile pictures from two sides: over HTTP, through the photoUrl of
 * an account, and by direct calls to the code that draws the pixels and writes the PNG. xunit
 * builds a new instance for each test case, so InitializeAsync gives it its own server and
 * DisposeAsync ends that server. The Single() on the account listing depends on this. The HTTP
 * tests make an account with NewAccount and download with Fetch, and the size test then reads the
 * dimensions out of the bytes with PngSize.
 */
using System.Buffers.Binary;
using System.Net;
using System.Text.Json.Nodes;

namespace Cadence.Online.Tests;

/// <summary>The local sign-in provider's profile pictures and the addresses its accounts carry.</summary>
public sealed class LocalIdpPictureTests : IAsyncLifetime
{
    TestServer _t;
    public async Task InitializeAsync() => _t = await TestServer.Start();
    public async Task DisposeAsync() => await _t.DisposeAsync();

    /// <summary>
    /// Provider and name go into the JSON text unescaped, so they must hold no quotes or
    /// backslashes.
    /// </summary>
    async Task<JsonNode> NewAccount(string provider, string name)
    {
        var (status, acct, _) = await _t.Send(HttpMethod.Post, _t.Url("/local-idp/v1/accounts"), $$"""{"secret":"open sesame","provider":"{{provider}}","displayName":"{{name}}"}""");
        Assert.Equal(HttpStatusCode.Created, status);
        return acct;
    }

    /// <summary>
    /// The status is returned unchecked, because one caller expects a 404. The media type is null
    /// if the answer has no Content-Type.
    /// </summary>
    async Task<(HttpStatusCode, string, byte[])> Fetch(string url)
    {
        using var r = await _t.Http.GetAsync(url);
        return (r.StatusCode, r.Content.Headers.ContentType?.MediaType, await r.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// After the 8 signature bytes comes IHDR: its length at 8, its type at 12, then width at 16
    /// and height at 20, both big-endian. IHDR takes 4 + 4 + 13 + 4 = 25 bytes, so the next chunk
    /// starts at 33 and its type at 37. IDAT must therefore follow at once.
    /// </summary>
    static (int, int) PngSize(byte[] png)
    {
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        Assert.Equal("IHDR", System.Text.Encoding.ASCII.GetString(png, 12, 4));
        Assert.Equal("IDAT", System.Text.Encoding.ASCII.GetString(png, 8 + 25 + 4, 4));
        return (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
    }

    [Theory]
    [InlineData("google.com", "", 200)]              // the address as listed already asks for the large picture
    [InlineData("facebook.com", "?type=large", 200)]
    [InlineData("facebook.com", "?type=normal", 100)]
    [InlineData("facebook.com", "", 100)]
    public async Task A_known_account_has_a_png_at_its_listed_address(string provider, string query, int size)
    {
        var acct = await NewAccount(provider, "Pia");
        var listed = (string)JsonNode.Parse(await _t.Http.GetStringAsync(_t.Url("/local-idp/v1/accounts")))["accounts"].AsArray().Single()["photoUrl"];
        Assert.Equal(listed, (string)acct["photoUrl"]);
        // Only the start is compared, since a listed address may go on with a query.
        Assert.StartsWith(_t.Url("/local-idp/v1/" + acct["id"] + "/picture"), listed);
        var (status, type, body) = await Fetch(listed + query);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("image/png", type);
        Assert.Equal((size, size), PngSize(body));
    }

    [Theory]
    [InlineData("/local-idp/v1/100000000000000/picture?type=large")]
    [InlineData("/local-idp/v1/%2E%2E/picture")]
    public async Task An_unknown_id_gets_404(string path)
    {
        // With an account present, the 404 must come from the id and not from an empty store.
        await NewAccount("facebook.com", "Ann");
        var (status, _, _) = await Fetch(_t.Url(path));
        Assert.Equal(HttpStatusCode.NotFound, status);
    }

    [Fact]
    public async Task Each_account_has_its_own_picture_and_keeps_it()
    {
        var a = await NewAccount("facebook.com", "Ann");
        var b = await NewAccount("facebook.com", "Bob");
        var a1 = (await Fetch((string)a["photoUrl"])).Item3;
        var a2 = (await Fetch((string)a["photoUrl"])).Item3;
        var b1 = (await Fetch((string)b["photoUrl"])).Item3;
        Assert.Equal(a1, a2);
        Assert.NotEqual(a1, b1);
    }

    [Fact]
    public async Task A_google_sign_in_gives_the_firebase_user_the_picture_address()
    {
        var acct = await NewAccount("google.com", "Gia");
        var (_, cred, _) = await _t.Send(HttpMethod.Post, _t.Url("/local-idp/v1/token"), $$"""{"id":"{{acct["id"]}}","secret":"open sesame"}""");
        var postBody = "id_token=" + Uri.EscapeDataString((string)cred["idToken"]) + "&providerId=google.com";
        var signIn = await _t.Auth("accounts:signInWithIdp", new { requestUri = "http://localhost", postBody, returnSecureToken = true });
        Assert.Equal((string)acct["photoUrl"], (string)signIn["photoUrl"]);
        // A token's payload is base64url without padding, which FromBase64String rejects, so the
        // alphabet is swapped and the padding put back. A length of 10 gets two '='; a length of
        // 12 gets none, thanks to the outer % 4.
        var payload = ((string)signIn["idToken"]).Split('.')[1].Replace('-', '+').Replace('_', '/');
        payload += new string('=', (4 - payload.Length % 4) % 4);
        Assert.Equal((string)acct["photoUrl"], (string)JsonNode.Parse(Convert.FromBase64String(payload))["picture"]);
    }

    [Fact]
    public void The_picture_is_a_disc_on_a_clear_square()
    {
        const int size = 64;
        // Four bytes a pixel with alpha last, so pixel (x, y) has its alpha at (y * size + x) * 4
        // + 3. For x = 3, y = 32 that is 8207.
        var px = Cadence.Online.Auth.LocalIdpPictures.Draw("123456789012345", size);
        Assert.Equal(0, px[3]);                                   // corner
        Assert.Equal(255, px[((size / 2) * size + 3) * 4 + 3]);    // near the left edge, mid height
        Assert.Equal(255, px[((size / 2) * size + size / 2) * 4 + 3]);
    }

    [Fact]
    public void Every_chunk_of_the_png_carries_its_crc()
    {
        var png = Cadence.Online.Auth.LocalIdpPictures.Png(2, 2, new byte[16]);
        int at = 8, chunks = 0;
        while (at < png.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            uint stored = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length));
            // The CRC covers the type and the data but not the length field, hence the start at +
            // 4 and the 4 extra bytes.
            Assert.Equal(System.IO.Hashing.Crc32.HashToUInt32(png.AsSpan(at + 4, length + 4)), stored);
            if (length == 0) Assert.Equal(0xAE426082u, stored);   // IEND's is the same in every PNG
            at += 12 + length;
            chunks++;
        }
        Assert.Equal(3, chunks);
    }
}
