/*
 * Lays out a 44-byte header and then the samples, little-endian as BinaryWriter writes them, and
 * returns the finished bytes.
 */
namespace Glimmerly.ContentGen.Sound;

/// <summary>Writes 16-bit mono PCM RIFF/WAVE files, the form the game's audio reads.</summary>
internal static class tWavFile
{
    public static byte[] Write(short[] samples, int sampleRate)
    {
        using var stream = new MemoryStream(44 + samples.Length * 2);
        using var writer = new BinaryWriter(stream);
        int dataBytes = samples.Length * 2;
        writer.Write("RIFF"u8);
        // The RIFF size leaves out the 8 bytes of the tag and of this field: 44 - 8 = 36, so 100
        // samples give 236.
        writer.Write(36 + dataBytes);
        writer.Write("WAVE"u8);
        writer.Write("fmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)1);
        writer.Write(sampleRate);
        writer.Write(sampleRate * 2);
        writer.Write((short)2);
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(dataBytes);
        foreach (short s in samples)
        {
            writer.Write(s);
        }
        writer.Flush();
        return stream.ToArray();
    }
}
