using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Security.Cryptography;
using System.Text;
using Cadence.Online.Hosting;
using Microsoft.AspNetCore.Http;

namespace Cadence.Online.Auth;

/// <summary>
/// The local sign-in provider's profile pictures: "{id}/picture?type=large|normal" answers a PNG
/// made from the account id (a gradient disc with a mirrored pattern of tiles), so every local
/// account has a picture of its own without any art on disk; an unknown id gets 404.
/// </summary>
internal static class LocalIdpPictures
{
    public const int LargeSize = 200, NormalSize = 100;

    /// <summary>Where the pictures of this server are, for the address a local account carries.</summary>
    public static string Base(HttpContext ctx) => $"{ctx.Request.Scheme}://{ctx.Request.Host}/local-idp/v1/";

    /// <summary>The picture address a local account gets when it has none of its own.</summary>
    public static string AddressOf(HttpContext ctx, IdpAccount a)
    {
        if (!string.IsNullOrEmpty(a.PhotoUrl)) return a.PhotoUrl;
        // A Google profile carries its full picture address; a Facebook one carries it without the
        // size, which the game adds.
        return Base(ctx) + Uri.EscapeDataString(a.Id) + (a.Provider == "google.com" ? "/picture?type=large" : "/picture");
    }

    public static Task Serve(ServerContext s, HttpContext ctx, string id)
    {
        var account = string.IsNullOrEmpty(id) ? null : s.Auth.Accounts.IdpAccount(id);
        if (account == null)
            return Http.SendJson(ctx, 404, new Dictionary<string, object> { ["error"] = new Dictionary<string, object> { ["code"] = 404, ["message"] = "ACCOUNT_NOT_FOUND" } });
        int size = Http.Query(ctx, "type") == "large" ? LargeSize : NormalSize;
        ctx.Response.Headers.CacheControl = "public, max-age=3600";
        return Http.Send(ctx, 200, Png(size, size, Draw(account.Id, size)), "image/png");
    }

    /// <summary>RGBA pixels of the picture of <paramref name="id"/>, <paramref name="size"/> square.</summary>
    public static byte[] Draw(string id, int size)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(id));
        float hue = hash[0] / 255f * 360f;
        var (r0, g0, b0) = Hsv(hue, 0.62f, 0.95f);
        var (r1, g1, b1) = Hsv((hue + 38f) % 360f, 0.78f, 0.62f);
        // Five columns of tiles, the right two mirroring the left two; at least a few are on.
        var on = new bool[5, 5];
        int count = 0;
        for (int y = 0; y < 5; y++)
            for (int x = 0; x < 3; x++)
            {
                bool bit = (hash[1 + y] >> x & 1) == 1;
                on[x, y] = on[4 - x, y] = bit;
                if (bit) count++;
            }
        if (count < 3) { on[2, 1] = on[2, 2] = on[2, 3] = on[1, 2] = on[3, 2] = true; }
        // No empty row, so the pattern fills the middle of the disc rather than one edge of it.
        for (int y = 0; y < 5; y++)
            if (!on[0, y] && !on[1, y] && !on[2, y]) on[2, y] = true;

        var px = new byte[size * size * 4];
        float c = size / 2f, radius = size / 2f - 1f;
        float grid = size * 0.52f, tile = grid / 5f, left = c - grid / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float fx = x + 0.5f, fy = y + 0.5f;
                float d = MathF.Sqrt((fx - c) * (fx - c) + (fy - c) * (fy - c));
                float cover = Math.Clamp(radius - d + 0.5f, 0f, 1f);
                if (cover <= 0f) continue;
                float t = Math.Clamp((fx + fy) / (2f * size), 0f, 1f);
                float r = r0 + (r1 - r0) * t, g = g0 + (g1 - g0) * t, b = b0 + (b1 - b0) * t;
                // A soft light from the top left gives the disc some depth.
                float shine = Math.Clamp(1f - MathF.Sqrt((fx - size * 0.3f) * (fx - size * 0.3f) + (fy - size * 0.25f) * (fy - size * 0.25f)) / size, 0f, 1f) * 0.18f;
                r += (1f - r) * shine; g += (1f - g) * shine; b += (1f - b) * shine;
                int tx = (int)MathF.Floor((fx - left) / tile), ty = (int)MathF.Floor((fy - left) / tile);
                if (tx is >= 0 and < 5 && ty is >= 0 and < 5 && on[tx, ty])
                {
                    // Tiles with a small gap between them, nearly white.
                    float ix = (fx - left) / tile - tx, iy = (fy - left) / tile - ty;
                    if (ix > 0.08f && ix < 0.92f && iy > 0.08f && iy < 0.92f) { r += (1f - r) * 0.88f; g += (1f - g) * 0.88f; b += (1f - b) * 0.88f; }
                }
                int i = (y * size + x) * 4;
                px[i] = (byte)(r * 255f + 0.5f); px[i + 1] = (byte)(g * 255f + 0.5f); px[i + 2] = (byte)(b * 255f + 0.5f);
                px[i + 3] = (byte)(cover * 255f + 0.5f);
            }
        return px;
    }

    static (float, float, float) Hsv(float h, float s, float v)
    {
        float cc = v * s, x = cc * (1 - Math.Abs(h / 60f % 2 - 1)), m = v - cc;
        var (r, g, b) = (h / 60f) switch
        {
            < 1 => (cc, x, 0f), < 2 => (x, cc, 0f), < 3 => (0f, cc, x), < 4 => (0f, x, cc), < 5 => (x, 0f, cc), _ => (cc, 0f, x),
        };
        return (r + m, g + m, b + m);
    }

    /// <summary>An 8-bit RGBA PNG of the pixels (no filtering; the pictures are small).</summary>
    public static byte[] Png(int width, int height, byte[] rgba)
    {
        var raw = new byte[(width * 4 + 1) * height];
        for (int y = 0; y < height; y++) Buffer.BlockCopy(rgba, y * width * 4, raw, y * (width * 4 + 1) + 1, width * 4);
        using var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; ihdr[9] = 6;
        using var png = new MemoryStream();
        png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        s.Write(head);
        s.Write(data);
        var crc = new Crc32();
        crc.Append(head.AsSpan(4));
        crc.Append(data);
        var tail = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc.GetCurrentHashAsUInt32());
        s.Write(tail);
    }
}
