using System.Text;

namespace Cadence.Tests.Fuzz;

/// <summary>
/// Seeded mutations of sample inputs: the same seed gives the same inputs on every machine, so a
/// failure found in CI or by the bench can be replayed. Besides flips, cuts and splices, a
/// mutation can repeat a piece or a format token thousands of times, since floods of separators
/// and deep nesting are what make a parser slow or greedy rather than wrong.
/// </summary>
public sealed class Mutator
{
    private static readonly int[] InterestingInts = { 0, 1, -1, 2, 127, 128, 255, 256, 32767, 65535, 0x7FFFFFFF, int.MinValue, 100_000, 10_000_000 };
    private static readonly string[] InterestingTexts =
    {
        "0", "-1", "1e38", "3e38", "-1e38", "NaN", "Infinity", "1e999", "2147483648", "99999999999999999999", "true", "false", "null",
        "\"", "\"\"", ",", ",,", "\r", "\n", "\r\n", "\t", " ", "\0", "\uFFFD", "\ud800", "\udc00", "\\ud800", "\\u0000", "{", "}", "[", "]", ":",
    };

    private readonly Random random;
    private readonly string[] tokens;

    /// <summary>Longest input a mutation may grow; beyond it a mutation is skipped.</summary>
    public int MaxLength { get; init; } = 1 << 18;

    /// <param name="tokens">Pieces of the format (separators, keys, markers) worth inserting and repeating.</param>
    public Mutator(int seed, IEnumerable<string> tokens = null)
    {
        random = new Random(seed);
        this.tokens = (tokens ?? Array.Empty<string>()).Concat(InterestingTexts).ToArray();
    }

    public Random Random => random;

    /// <summary>One to four stacked mutations of a text, char by char (so lone surrogates and NULs appear too).</summary>
    public string MutateText(string sample)
    {
        var sb = new StringBuilder(sample ?? "");
        int count = 1 + random.Next(4);
        for (int i = 0; i < count; i++) MutateOnce(sb);
        return sb.ToString();
    }

    /// <summary>One to four stacked mutations of bytes, with byte-level flips and whole numbers written over.</summary>
    public byte[] MutateBytes(byte[] sample)
    {
        var bytes = new List<byte>(sample ?? Array.Empty<byte>());
        int count = 1 + random.Next(4);
        for (int i = 0; i < count; i++) MutateOnce(bytes);
        return bytes.ToArray();
    }

    private void MutateOnce(StringBuilder sb)
    {
        int n = sb.Length;
        switch (random.Next(10))
        {
            case 0 when n > 0: // replace one char
                sb[random.Next(n)] = RandomChar();
                break;
            case 1 when n > 0: // delete a range
            {
                int at = random.Next(n);
                sb.Remove(at, 1 + random.Next(Math.Min(n - at, 64)));
                break;
            }
            case 2: // insert a token
                Insert(sb, tokens[random.Next(tokens.Length)]);
                break;
            case 3: // repeat a token many times
                Insert(sb, Repeat(tokens[random.Next(tokens.Length)], RepeatCount()));
                break;
            case 4 when n > 0: // duplicate a piece of the input, possibly many times
            {
                int at = random.Next(n);
                string piece = sb.ToString(at, 1 + random.Next(Math.Min(n - at, 256)));
                Insert(sb, random.Next(4) == 0 ? Repeat(piece, RepeatCount()) : piece);
                break;
            }
            case 5 when n > 0: // cut the end off
                sb.Length = random.Next(n);
                break;
            case 6: // a number where a number may be read
                Insert(sb, random.Next(2) == 0 ? InterestingInts[random.Next(InterestingInts.Length)].ToString(System.Globalization.CultureInfo.InvariantCulture)
                                               : InterestingTexts[random.Next(11)]);
                break;
            case 7 when n > 1: // swap two pieces
            {
                int a = random.Next(n), b = random.Next(n);
                (sb[a], sb[b]) = (sb[b], sb[a]);
                break;
            }
            case 8: // random chars
            {
                int len = 1 + random.Next(16);
                var chars = new char[len];
                for (int i = 0; i < len; i++) chars[i] = RandomChar();
                Insert(sb, new string(chars));
                break;
            }
            default: // replace a token with another one where one stands
            {
                string from = tokens[random.Next(tokens.Length)];
                string text = sb.ToString();
                int at = from.Length == 0 ? -1 : text.IndexOf(from, random.Next(n + 1), StringComparison.Ordinal);
                if (at < 0) { Insert(sb, from); break; }
                sb.Remove(at, from.Length);
                sb.Insert(at, tokens[random.Next(tokens.Length)]);
                break;
            }
        }
    }

    private void MutateOnce(List<byte> bytes)
    {
        int n = bytes.Count;
        switch (random.Next(10))
        {
            case 0 when n > 0: // flip a bit
            {
                int at = random.Next(n);
                bytes[at] ^= (byte)(1 << random.Next(8));
                break;
            }
            case 1 when n > 0: // set a byte
                bytes[random.Next(n)] = (byte)random.Next(256);
                break;
            case 2 when n >= 4: // write a whole number over four bytes (either byte order)
            {
                int at = random.Next(n - 3);
                var v = BitConverter.GetBytes(InterestingInts[random.Next(InterestingInts.Length)]);
                if (random.Next(2) == 0) Array.Reverse(v);
                for (int i = 0; i < 4; i++) bytes[at + i] = v[i];
                break;
            }
            case 3 when n > 0: // delete a range
            {
                int at = random.Next(n);
                bytes.RemoveRange(at, 1 + random.Next(Math.Min(n - at, 64)));
                break;
            }
            case 4 when n > 0: // duplicate a range, possibly many times
            {
                int at = random.Next(n);
                var piece = bytes.GetRange(at, 1 + random.Next(Math.Min(n - at, 256)));
                int times = random.Next(4) == 0 ? RepeatCount() : 1;
                if (n + piece.Count * (long)times > MaxLength) break;
                var block = new byte[piece.Count * times];
                for (int t = 0; t < times; t++) piece.CopyTo(block, t * piece.Count);
                bytes.InsertRange(random.Next(bytes.Count + 1), block);
                break;
            }
            case 5 when n > 0: // cut the end off
            {
                int keep = random.Next(n);
                bytes.RemoveRange(keep, n - keep);
                break;
            }
            case 6: // insert random bytes
            {
                int len = 1 + random.Next(16);
                int where = random.Next(n + 1);
                for (int i = 0; i < len; i++) bytes.Insert(where, (byte)random.Next(256));
                break;
            }
            case 7 when n > 0: // insert a token's bytes
            {
                var t = Encoding.UTF8.GetBytes(tokens[random.Next(tokens.Length)]);
                bytes.InsertRange(random.Next(n + 1), t);
                break;
            }
            default: // boundary bytes
                if (n > 0) bytes[random.Next(n)] = random.Next(3) switch { 0 => 0, 1 => 0xFF, _ => 0x7F };
                break;
        }
    }

    // Now and then a flood as long as the input may grow: costs that grow with the square of a
    // run of separators only show at that length.
    private int RepeatCount() => random.Next(8) == 0 ? 1_000 + random.Next(Math.Max(1, MaxLength / 2)) : 2 + random.Next(200);

    private char RandomChar() => random.Next(6) switch
    {
        0 => (char)random.Next(0x20),
        1 => (char)(0xD800 + random.Next(0x800)),
        2 => (char)random.Next(0x10000),
        _ => (char)(0x20 + random.Next(0x5F)),
    };

    private void Insert(StringBuilder sb, string piece)
    {
        if (sb.Length + piece.Length > MaxLength) return;
        sb.Insert(random.Next(sb.Length + 1), piece);
    }

    private string Repeat(string piece, int times)
    {
        if (piece.Length == 0) return "";
        times = (int)Math.Min(times, MaxLength / piece.Length);
        return new StringBuilder(piece.Length * times).Insert(0, piece, times).ToString();
    }
}
