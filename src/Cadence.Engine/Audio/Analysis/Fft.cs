/*
 * Turns complex samples into their unscaled spectrum. The constructor builds a bit-reversal table
 * and the roots of unity; Forward reorders the input by the first, then merges blocks of doubling
 * length with the second. The tables stay unchanged after that, and results overwrite the caller's
 * arrays, which need at least size elements each.
 */
namespace Cadence.Engine.Audio.Analysis;

/// <summary>
/// In-place radix-2 FFT of one fixed size with its tables made once, so the thousands of frames
/// of a song's analysis allocate nothing and recompute no sine.
/// </summary>
public sealed class Fft
{
    private readonly int size;
    private readonly int[] reversed;
    private readonly float[] cos, sin;

    public Fft(int size)
    {
        if (size < 2 || (size & (size - 1)) != 0) throw new ArgumentException("size must be a power of two");
        this.size = size;
        int bits = System.Numerics.BitOperations.Log2((uint)size);
        reversed = new int[size];
        for (int i = 0; i < size; i++)
        {
            int r = 0;
            // Mirrors the low bits of i: for size 8, 3 (011) becomes 6 (110).
            for (int b = 0; b < bits; b++) if ((i & (1 << b)) != 0) r |= 1 << (bits - 1 - b);
            reversed[i] = r;
        }
        cos = new float[size / 2];
        sin = new float[size / 2];
        for (int i = 0; i < size / 2; i++)
        {
            cos[i] = (float)Math.Cos(2 * Math.PI * i / size);
            sin[i] = (float)-Math.Sin(2 * Math.PI * i / size);
        }
    }

    public int Size => size;

    /// <summary>Forward transform of (re, im) in place.</summary>
    public void Forward(float[] re, float[] im)
    {
        for (int i = 0; i < size; i++)
        {
            int j = reversed[i];
            // Swaps each pair once; a second swap at j would undo it.
            if (j > i)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }
        for (int len = 2; len <= size; len <<= 1)
        {
            // The tables are spaced for the full size, so shorter blocks stride through them: size
            // 1024 and len 8 give step 128.
            int half = len >> 1, step = size / len;
            for (int start = 0; start < size; start += len)
            {
                for (int k = 0, t = 0; k < half; k++, t += step)
                {
                    int a = start + k, b = a + half;
                    float wr = cos[t], wi = sin[t];
                    float xr = re[b] * wr - im[b] * wi;
                    float xi = re[b] * wi + im[b] * wr;
                    // b is written first because it needs the old value at a.
                    re[b] = re[a] - xr; im[b] = im[a] - xi;
                    re[a] += xr; im[a] += xi;
                }
            }
        }
    }
}
