using System.Buffers.Binary;
using System.Text;

namespace Glimmerly.ContentGen.Tests;

/// <summary>A sound file read back from its bytes, with the measurements the sound tests make on it.</summary>
internal sealed class tSoundAnalysis
{
    public const double c_fullScale = 32768.0;

    private tSoundAnalysis(int format, int channels, int sampleRate, int bits, short[] samples)
    {
        Format = format;
        Channels = channels;
        SampleRate = sampleRate;
        Bits = bits;
        Samples = samples;
    }

    public int Format { get; }
    public int Channels { get; }
    public int SampleRate { get; }
    public int Bits { get; }
    public short[] Samples { get; }
    public double Seconds => Samples.Length / (double)SampleRate;

    /// <summary>Reads a RIFF/WAVE file chunk by chunk; fails the test when it is not one.</summary>
    public static tSoundAnalysis Read(byte[] wav)
    {
        Assert.True(wav.Length >= 44, "a WAVE file has at least a 44-byte header");
        Assert.Equal("RIFF", Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal("WAVE", Encoding.ASCII.GetString(wav, 8, 4));
        int format = 0, channels = 0, rate = 0, bits = 0;
        int pos = 12;
        while (pos + 8 <= wav.Length)
        {
            string id = Encoding.ASCII.GetString(wav, pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(pos + 4));
            int body = pos + 8;
            Assert.True(size >= 0 && body + size <= wav.Length, $"chunk {id} fits in the file");
            if (id == "fmt ")
            {
                format = BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(body));
                channels = BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(body + 4));
                int byteRate = BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(body + 8));
                int blockAlign = BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(body + 12));
                bits = BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(body + 14));
                Assert.Equal(rate * channels * bits / 8, byteRate);
                Assert.Equal(channels * bits / 8, blockAlign);
            }
            else if (id == "data")
            {
                Assert.True(format != 0, "the format chunk comes before the data");
                var samples = new short[size / 2];
                for (int i = 0; i < samples.Length; i++)
                {
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(body + i * 2));
                }
                return new tSoundAnalysis(format, channels, rate, bits, samples);
            }
            pos = body + size + (size & 1);
        }
        Assert.Fail("no data chunk");
        return null!;
    }

    public static double Db(double level) => 20 * Math.Log10(Math.Max(level, 1e-12));

    /// <summary>The largest sample, as a fraction of full scale.</summary>
    public double Peak => Samples.Max(s => Math.Abs((int)s)) / c_fullScale;

    /// <summary>The mean sample, as a fraction of full scale.</summary>
    public double Offset => Samples.Average(s => (double)s) / c_fullScale;

    /// <summary>How loud the sound gets: the highest RMS over 50 ms windows (half overlapping), as a fraction of full scale.</summary>
    public double Loudness
    {
        get
        {
            int window = Math.Min(Samples.Length, SampleRate / 20);
            double loudest = 0;
            for (int start = 0; start + window <= Samples.Length; start += window / 2)
            {
                loudest = Math.Max(loudest, Rms(start, window));
            }
            return loudest;
        }
    }

    public double Rms(int start, int count)
    {
        double sum = 0;
        for (int i = start; i < start + count; i++)
        {
            sum += (double)Samples[i] * Samples[i];
        }
        return Math.Sqrt(sum / count) / c_fullScale;
    }

    public double PeakOf(int start, int count) => Samples.Skip(start).Take(count).Max(s => Math.Abs((int)s)) / c_fullScale;

    /// <summary>
    /// Where the sound clicks: samples whose second difference stands out far above the second differences around them
    /// (within ±1.5 ms, not counting the few samples next to it). Tones and noise never do this; a step in the wave does.
    /// Differences below 1% of full scale are too small to hear and are ignored. On a loop the wave is read round the seam.
    /// </summary>
    public List<int> Clicks(bool bLoop = false)
    {
        int n = Samples.Length;
        double Sample(int i) => bLoop ? Samples[((i % n) + n) % n] : (i < 0 || i >= n ? 0 : Samples[i]);
        int first = bLoop ? 0 : 1;
        int last = bLoop ? n : n - 1;
        var second = new double[n];
        for (int i = first; i < last; i++)
        {
            second[i] = (Sample(i + 1) - 2 * Sample(i) + Sample(i - 1)) / c_fullScale;
        }
        double Squared(int i) => bLoop ? second[((i % n) + n) % n] * second[((i % n) + n) % n] : (i < 0 || i >= n ? 0 : second[i] * second[i]);

        const int near = 2;
        int half = SampleRate * 3 / 2000;
        int counted = 2 * (half - near);
        double windowSum = 0;
        for (int k = -half; k <= half; k++)
        {
            windowSum += Math.Abs(k) > near ? Squared(k) : 0;
        }
        var clicks = new List<int>();
        for (int i = 0; i < n; i++)
        {
            double local = Math.Sqrt(Math.Max(windowSum, 0) / counted);
            if (Math.Abs(second[i]) > 0.01 && Math.Abs(second[i]) > 10 * local)
            {
                clicks.Add(i);
            }
            // Slide the window on by one: its far ends move, and so do the inner samples it leaves out.
            windowSum += Squared(i + half + 1) - Squared(i - half) + Squared(i - near) - Squared(i + near + 1);
        }
        return clicks;
    }
}
