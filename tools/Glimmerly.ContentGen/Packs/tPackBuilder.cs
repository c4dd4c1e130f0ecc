using Glimmerly.ContentGen.Pictures;
using SkiaSharp;

namespace Glimmerly.ContentGen.Packs;

/// <summary>Sizes and qualities of the generated pictures.</summary>
internal sealed record tPictureOptions(int PictureSize = 1024, int JpegQuality = 85, int IconSize = 256, int PackPictureSize = 512,
    int PreviewWidth = 1024, int PreviewHeight = 768, int WordsPerPack = 100)
{
    public static tPictureOptions Full { get; } = new();
}

/// <summary>Everything generated for one pack.</summary>
internal sealed record tBuiltPack(int PackID, byte[] Archive, byte[] IconPng, byte[] PreviewJpeg);

/// <summary>
/// Builds one pack: chooses the play order of its pictures, renders each word picture, the pack picture,
/// the store icon and the preview, and writes the archive. Word pictures can be rendered in parallel
/// through <see cref="RenderWordPicture"/>; <see cref="Assemble"/> puts the pack together.
/// </summary>
internal sealed class tPackBuilder
{
    private const int c_previewSamples = 6;

    private readonly tContentInputs m_inputs;
    private readonly tPictureComposer m_composer;
    private readonly tPictureOptions m_options;

    public tPackBuilder(tContentInputs inputs, tPictureOptions options)
    {
        m_inputs = inputs;
        m_options = options;
        m_composer = new tPictureComposer(inputs.Art);
    }

    /// <summary>The art names of the pack's words in play order (at most the configured count).</summary>
    public IReadOnlyList<string> PlayOrder(tPackDefinition pack)
    {
        var order = pack.Icons.ToList();
        if (pack.Shuffle)
        {
            // The first picture stays first: it is picked to open the pack well.
            new tRandom(tRandom.Mix(pack.PackID, 0x5EED)).Shuffle(order, keepFirst: 1);
        }
        return order.Take(m_options.WordsPerPack).ToList();
    }

    public static string ImageFileName(string artName) => artName + ".jpg";

    /// <summary>Renders word picture <paramref name="index"/> as JPEG bytes.</summary>
    public byte[] RenderWordPicture(tPackDefinition pack, IReadOnlyList<string> order, int index)
    {
        using var image = ComposeWord(pack, order, index);
        return EncodeJpeg(image);
    }

    public tBuiltPack Assemble(tPackDefinition pack, IReadOnlyList<string> order, IReadOnlyList<byte[]> wordJpegs)
    {
        var entries = order.Select(name => new tPackEntry(ImageFileName(name), m_inputs.Words.Get(name))).ToList();
        string manifest = tPackManifest.Write(pack.Titles[0], entries);

        byte[] packPicture;
        using (var image = m_composer.ComposePackPicture(pack, m_options.PackPictureSize))
        {
            packPicture = EncodePng(image);
        }
        byte[] icon;
        using (var image = m_composer.ComposePackPicture(pack, m_options.IconSize))
        {
            icon = EncodePng(image);
        }

        var samples = new List<SKImage>();
        try
        {
            for (int i = 0; i < Math.Min(c_previewSamples, wordJpegs.Count); i++)
            {
                samples.Add(SKImage.FromEncodedData(wordJpegs[i]) ?? throw new InvalidDataException("A rendered picture could not be read back."));
            }
            byte[] preview;
            using (var image = m_composer.ComposePreview(pack, samples, m_options.PreviewWidth, m_options.PreviewHeight))
            {
                preview = EncodeJpeg(image);
            }

            var pictures = order.Select((name, i) => (ImageFileName(name), wordJpegs[i])).ToList();
            byte[] archive = tPackArchiveWriter.Write(manifest, packPicture, pictures);
            return new tBuiltPack(pack.PackID, archive, icon, preview);
        }
        finally
        {
            foreach (var sample in samples)
            {
                sample.Dispose();
            }
        }
    }

    /// <summary>Builds a whole pack on the calling thread (small packs and tests).</summary>
    public tBuiltPack Build(tPackDefinition pack)
    {
        var order = PlayOrder(pack);
        var jpegs = order.Select((_, i) => RenderWordPicture(pack, order, i)).ToList();
        return Assemble(pack, order, jpegs);
    }

    private SKImage ComposeWord(tPackDefinition pack, IReadOnlyList<string> order, int index)
    {
        var random = new tRandom(tRandom.Mix(pack.PackID, index, 0x3071F));
        var others = pack.Icons.Where(i => i != order[index]).ToList();
        random.Shuffle(others);
        var motifs = others.Take(6).ToList();
        bool bBold = pack.Theme == "first";
        return m_composer.ComposeWordPicture(pack, index, order[index], motifs, m_options.PictureSize, bBold);
    }

    private byte[] EncodeJpeg(SKImage image)
    {
        using var data = image.Encode(SKEncodedImageFormat.Jpeg, m_options.JpegQuality);
        return data.ToArray();
    }

    private static byte[] EncodePng(SKImage image)
    {
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
