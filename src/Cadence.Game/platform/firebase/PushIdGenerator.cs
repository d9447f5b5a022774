using System.Security.Cryptography;

namespace Cadence.Game.PlatformServices.Firebase;

/// <summary>
/// Child keys that sort in creation order: 8 characters of milliseconds, then 12 random
/// characters that count up within one millisecond, over an alphabet in ASCII order, so ordinal
/// order is creation order. The clock never runs backwards here.
/// </summary>
public sealed class PushIdGenerator
{
    public const string Alphabet = "-0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ_abcdefghijklmnopqrstuvwxyz";

    private readonly object gate = new();
    private readonly int[] random = new int[12];
    private long last = -1;

    public Func<long> Clock { get; set; } = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public string Next()
    {
        lock (gate)
        {
            long now = Math.Max(Clock(), last);
            bool same = now == last;
            last = now;
            var c = new char[20];
            long t = now;
            for (int i = 7; i >= 0; i--) { c[i] = Alphabet[(int)(t % 64)]; t /= 64; }
            if (!same)
            {
                for (int i = 0; i < 12; i++) random[i] = RandomNumberGenerator.GetInt32(64);
            }
            else
            {
                int i = 11;
                while (i >= 0 && random[i] == 63) random[i--] = 0;
                if (i < 0)
                {
                    // Every id of this millisecond is used: move on to the next one.
                    last = now + 1;
                    return NextLocked(last);
                }
                random[i]++;
            }
            for (int i = 0; i < 12; i++) c[8 + i] = Alphabet[random[i]];
            return new string(c);
        }
    }

    private string NextLocked(long now)
    {
        var c = new char[20];
        long t = now;
        for (int i = 7; i >= 0; i--) { c[i] = Alphabet[(int)(t % 64)]; t /= 64; }
        for (int i = 0; i < 12; i++) { random[i] = RandomNumberGenerator.GetInt32(64); c[8 + i] = Alphabet[random[i]]; }
        return new string(c);
    }
}
