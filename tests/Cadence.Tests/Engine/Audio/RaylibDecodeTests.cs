/*
 * Writes small WAV files to the temporary folder and decodes them from disk, checking the rate,
 * the length and the mixed level. Wav builds the bytes in memory; the tests delete their files in
 * finally blocks, so a failed assertion leaves nothing behind.
 */
using System.Text;
using Cadence.Engine.RaylibBackend;
using Xunit;

namespace Cadence.Tests.Engine.Audio;

/// <summary>Decoding needs neither a window nor a sound card; these run the native decoder in-process.</summary>
public class RaylibDecodeTests
{
    // A 16-bit PCM WAV whose left and right channels are given per frame.
    private static byte[] Wav(int rate, short[] left, short[] right)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // Two bytes per sample: 22050 stereo frames make 88200 bytes of data.
        int channels = right == null ? 1 : 2, data = left.Length * channels * 2;
        // The RIFF size leaves out its own first 8 bytes, so a 44-byte header counts as 36.
        // BinaryWriter writes little-endian, as the format requires.
        w.Write(Encoding.ASCII.GetBytes("RIFF")); w.Write(36 + data); w.Write(Encoding.ASCII.GetBytes("WAVE"));
        w.Write(Encoding.ASCII.GetBytes("fmt ")); w.Write(16); w.Write((short)1); w.Write((short)channels);
        // The short casts matter, because the argument's type decides how many bytes are written
        // and a wider field would shift the rest of the header.
        w.Write(rate); w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write(Encoding.ASCII.GetBytes("data")); w.Write(data);
        // Samples interleave left then right, so right must be at least as long as left.
        for (int i = 0; i < left.Length; i++) { w.Write(left[i]); if (right != null) w.Write(right[i]); }
        return ms.ToArray();
    }

    [Fact]
    public void AStereoFileDecodesToOneSamplePerFrameAtItsOwnRate()
    {
        int frames = 22050;
        var left = new short[frames];
        var right = new short[frames];
        // 16384 is half of the 16-bit full scale, or 0.5; averaged with a silent right channel it
        // gives 0.25.
        for (int i = 0; i < frames; i++) { left[i] = 16384; right[i] = 0; }
        string path = Path.Combine(Path.GetTempPath(), "cadence-decode-" + Guid.NewGuid().ToString("N") + ".wav");
        File.WriteAllBytes(path, Wav(22050, left, right));
        try
        {
            float[] mono = RaylibAudioDevice.DecodeFile(path, out int rate);

            Assert.NotNull(mono);
            Assert.Equal(22050, rate);
            Assert.Equal(frames, mono.Length);
            // Both channels mixed: half of the left channel's level.
            Assert.InRange(mono[frames / 2], 0.2f, 0.3f);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void AMissingOrCorruptFileGivesNull()
    {
        // The name and the first four bytes look like a WAV, so the decoder has to reject the
        // content itself.
        string bad = Path.Combine(Path.GetTempPath(), "cadence-bad-" + Guid.NewGuid().ToString("N") + ".wav");
        File.WriteAllBytes(bad, Encoding.ASCII.GetBytes("RIFF not really a wave file"));
        try
        {
            Assert.Null(RaylibAudioDevice.DecodeFile(bad, out _));
            Assert.Null(RaylibAudioDevice.DecodeFile(bad + ".missing", out int rate));
            Assert.Equal(0, rate);
        }
        finally { File.Delete(bad); }
    }
}
