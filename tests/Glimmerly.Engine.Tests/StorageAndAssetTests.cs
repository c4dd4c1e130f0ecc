/*
 * Checks stored preferences, resource lookup in folders, and the loading of pictures and wave
 * files from bytes. Files are written to a fresh temporary folder, and wave data is assembled by a
 * helper whose header fields can be varied. Unusable input is expected to give a default, null or
 * false and not an exception.
 */
using Glimmerly.Engine;

namespace Glimmerly.Engine.Tests;

public class StorageAndAssetTests
{
    private static string TempDir()
    {
        // A new identifier per call keeps tests that run side by side out of each other's files.
        var d = Path.Combine(Path.GetTempPath(), "glimmerly-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    [Fact]
    public void MemoryPreferencesAnswerWithTheirTypeOrTheDefault()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("SfxOn", 0);
        prefs.SetString("Name", "Ådne");
        prefs.SetFloat("Scale", 2.5f);
        // The default differs from the stored 0, so this shows that a stored zero does not count
        // as missing.
        Assert.Equal(0, prefs.GetInt("SfxOn", 1));
        Assert.Equal("Ådne", prefs.GetString("Name"));
        Assert.Equal(2.5f, prefs.GetFloat("Scale"));
        Assert.Equal(7, prefs.GetInt("Missing", 7));
        Assert.Equal(3, prefs.GetInt("Name", 3)); // a string read as an int gives the default
        prefs.DeleteKey("SfxOn");
        Assert.False(prefs.HasKey("SfxOn"));
    }

    [Fact]
    public void ResourcesResolveByNameWithoutExtensionAndNeverLeaveTheirFolder()
    {
        var dir = TempDir();
        Directory.CreateDirectory(Path.Combine(dir, "Packs"));
        File.WriteAllText(Path.Combine(dir, "Packs", "defaultPacks.txt"), "11,77");
        File.WriteAllText(Path.Combine(dir, "secret.txt"), "no");
        // The first folder does not exist, so the lookup must pass over it and find the file in
        // the second.
        var store = new FolderResourceStore(Path.Combine(dir, "missing"), dir);
        Assert.Equal("11,77", store.LoadText("Packs/defaultPacks"));
        Assert.Null(store.LoadText("Packs/none"));
        // The file does exist one level above this store's folder, so null means that the path was
        // refused.
        Assert.Null(new FolderResourceStore(Path.Combine(dir, "Packs")).LoadText("../secret"));
    }

    [Fact]
    public void PicturesThatDoNotDecodeLeaveTheTextureAsItWas()
    {
        var t = new Texture(128, 128);
        Assert.False(t.LoadImage([1, 2, 3, 4, 5]));
        Assert.False(t.LoadImage([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0]));
        Assert.Equal(128, t.Width);
    }

    [Fact]
    public void WaveFilesOf16BitPcmLoadAndOthersAreRefused()
    {
        var samples = new short[] { 0, 1000, -1000, 32767 };
        var wav = Wav(samples, 22050, 1, 16);
        var clip = AudioClip.FromWav("beep", wav)!;
        Assert.Equal(samples, clip.Samples);
        Assert.Equal(4f / 22050, clip.Length, 6);
        // Just the declared depth changes; the data still holds 16-bit samples.
        Assert.Null(AudioClip.FromWav("eight-bit", Wav(samples, 22050, 1, 8)));
        // The format fields occupy bytes 20 to 35, so a cut at 30 ends inside them.
        Assert.Null(AudioClip.FromWav("truncated", wav[..30]));
        Assert.Null(AudioClip.FromWav("noise", [1, 2, 3]));
    }

    private static byte[] Wav(short[] samples, int rate, int channels, int bits)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // Counts the bytes after this field: 36 of header plus the data, so 44 for four samples in
        // a 52-byte file.
        w.Write(36 + samples.Length * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(rate);
        // Bytes per second, then bytes per sample frame: 44100 and 2 for mono 16-bit at 22050.
        w.Write(rate * channels * bits / 8);
        w.Write((short)(channels * bits / 8));
        w.Write((short)bits);
        w.Write("data"u8);
        w.Write(samples.Length * 2);
        foreach (var s in samples) w.Write(s);
        return ms.ToArray();
    }
}
