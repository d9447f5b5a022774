using System.Security.Cryptography;

namespace Cadence.Online.Database;

/// <summary>
/// Time-ordered child keys: 8 characters of milliseconds then 12 random ones, strictly increasing
/// within the process even when the clock stands still or steps back.
/// </summary>
internal sealed class PushIdGenerator
{
    const string Alphabet = "-0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ_abcdefghijklmnopqrstuvwxyz";
    readonly object _gate = new();
    long _last = long.MinValue;
    readonly int[] _rnd = new int[12];

    public string Next(long nowMs)
    {
        lock (_gate)
        {
            if (nowMs < _last) nowMs = _last;
            bool dup = nowMs == _last;
            if (dup)
            {
                int i = 11;
                while (i >= 0 && _rnd[i] == 63) _rnd[i--] = 0;
                if (i < 0) { nowMs++; dup = false; }
                else _rnd[i]++;
            }
            _last = nowMs;
            if (!dup) for (int i = 0; i < 12; i++) _rnd[i] = RandomNumberGenerator.GetInt32(64);
            var c = new char[20];
            long t = nowMs;
            for (int i = 7; i >= 0; i--) { c[i] = Alphabet[(int)(t % 64)]; t /= 64; }
            for (int i = 0; i < 12; i++) c[8 + i] = Alphabet[_rnd[i]];
            return new string(c);
        }
    }
}
