/*
 * Compares picture decoders on a JPEG taken from a pack, then measures how much memory the real
 * program needs when its packs hold very large pictures. Run does the decoding part first and goes
 * on to memory only if the Release build exists. For memory, each variant of the packs is written
 * to a temporary folder, the program is started on it under the time tool, and the peak is parsed
 * from that tool's output. The large JPEG and PNG are generated here, so no big files need to be
 * kept.
 */
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Text.Json.Nodes;
using Glimmerly.Engine;
using SixLabors.ImageSharp.PixelFormats;
using SkiaSharp;

namespace Glimmerly.Bench;

/// <summary>
/// Pictures: the game's decoder beside StbImageSharp and SixLabors.ImageSharp on a 1024² JPEG of a pack, in one run;
/// then the real program's peak memory on a first start whose packs carry 8192² pictures, beside the same start with
/// the packs as built.
/// </summary>
public static class PictureBench
{
    /// <summary>
    /// Decoded to four bytes per pixel, a picture of this size takes 256 MiB.
    /// </summary>
    private const int Side = 8192;

    /// <param name="otherGame">another build of the game to measure the peak memory of, beside this one</param>
    public static void Run(string root, string? otherGame = null)
    {
        var packs = Path.Combine(root, "artifacts/content/Resources/Packs");
        var game = Path.Combine(root, "src/Glimmerly.Desktop/bin/Release/net10.0/Glimmerly.dll");
        Decoders(FirstWordPicture(Path.Combine(packs, "126.zip")));
        Console.WriteLine();
        if (!File.Exists(game))
        {
            Console.WriteLine("Peak memory: build the game in Release first (bench/run.sh does).");
            return;
        }
        PeakMemory(game, packs);
        if (otherGame == null) return;
        Console.WriteLine();
        Console.WriteLine("The same for " + otherGame + ":");
        PeakMemory(Path.GetFullPath(otherGame), packs);
    }

    // ----- Decoding speed -----

    private static void Decoders(byte[] jpeg)
    {
        var info = SKCodec.Create(new SKMemoryStream(jpeg))!.Info;
        Console.WriteLine($"Decoding a {info.Width} x {info.Height} JPEG of a pack ({jpeg.Length / 1024} KB) to RGBA pixels, median of 60 runs after 15:");
        var results = new (string Name, Measure.Result Result)[]
        {
            ("StbImageSharp 2.30.16", Measure.Time(() => StbImageSharp.ImageResult.FromMemory(jpeg, StbImageSharp.ColorComponents.RedGreenBlueAlpha), 15, 60)),
            ("SixLabors.ImageSharp 2.1.13", Measure.Time(() => SixLabors.ImageSharp.Image.Load<Rgba32>(jpeg).Dispose(), 15, 60)),
            ("SkiaSharp 4.155.0", Measure.Time(() => SkiaDecode(jpeg), 15, 60)),
            ("the game's decoder (SkiaSharp, board size)", Measure.Time(() => ImageDecoder.Decode(jpeg, 2048, 2048, out _), 15, 60)),
        };
        // The ratios pick their entries by position: 0 is StbImageSharp, 1 ImageSharp and 2
        // SkiaSharp. Reordering the array above means changing these indexes too.
        var skia = results[2].Result.MedianMs;
        foreach (var (name, r) in results)
            Console.WriteLine($"  {name,-44} {r.MedianMs,7:0.00} ms (p90 {r.P90Ms:0.00})   {r.MedianMs / skia:0.00}x SkiaSharp");
        var stb = results[0].Result.MedianMs;
        Console.WriteLine($"  StbImageSharp / SkiaSharp = {stb / skia:0.00}, ImageSharp / SkiaSharp = {results[1].Result.MedianMs / skia:0.00}");

        // Both pictures are made before the timing starts, so only decoding is measured. The few
        // runs below reflect how large they are.
        var bigJpeg = Jpeg(Side, Side);
        var bigPng = Png(Side, Side);
        var scaledJpeg = Measure.Time(() => ImageDecoder.Decode(bigJpeg, 2048, 2048, out _), 1, 5);
        var scaledPng = Measure.Time(() => ImageDecoder.Decode(bigPng, 2048, 2048, out _), 1, 3);
        Console.WriteLine($"  an {Side}² JPEG ({bigJpeg.Length / 1048576.0:0.0} MB) to the board's 2048²: {scaledJpeg.MedianMs:0} ms; " +
                          $"an {Side}² PNG ({bigPng.Length / 1048576.0:0.0} MB): {scaledPng.MedianMs:0} ms");
    }

    /// <summary>
    /// Allocates its pixel buffer on every call, so that cost is part of the timing.
    /// </summary>
    private static void SkiaDecode(byte[] data)
    {
        using var codec = SKCodec.Create(new SKMemoryStream(data))!;
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = new byte[info.BytesSize];
        // A failed decode throws, since it would otherwise count as a very fast run.
        if (codec.GetPixels(info, pixels) != SKCodecResult.Success) throw new InvalidOperationException("Skia did not decode the picture");
    }

    // ----- Peak memory -----

    private static void PeakMemory(string game, string packs)
    {
        Console.WriteLine($"Peak memory of the real program (headless, Release), a first start into the tutorial pack's size cards, 300 frames:");
        // A fresh GUID gives each benchmark run its own folder, so runs at the same time do not
        // touch each other's packs and the cleanup deletes only its own.
        var work = Path.Combine(Path.GetTempPath(), "glimmerly-picture-bench", Guid.NewGuid().ToString("N"));
        try
        {
            var bigJpeg = Jpeg(Side, Side);
            var bigPng = Png(Side, Side);
            var variants = new (string Name, Func<byte[], byte[]> Pack)[]
            {
                ("packs as built (512² pack picture, 1024² JPEGs)", a => a),
                ($"{Side}² PNG pack picture, {Side}² JPEG first picture", a => Replace(a, bigPng, bigJpeg)),
                ($"{Side}² PNG pack picture, {Side}² PNG first picture", a => Replace(a, bigPng, bigPng)),
            };
            // Set by the first variant and then kept, so the packs as built must stay first in the
            // list. If they peak at 400 MiB and a later variant at 500, that one prints 1.25x.
            double? normal = null;
            foreach (var (name, pack) in variants)
            {
                // The hash stands in for a name with spaces and symbols. String hashes differ from
                // process to process, which does no harm because the folder is used only within
                // this pass.
                var dir = Path.Combine(work, name.GetHashCode().ToString("x", CultureInfo.InvariantCulture));
                Directory.CreateDirectory(Path.Combine(dir, "Packs"));
                // Every pack is rewritten, not just the one the program opens first.
                foreach (var archive in Directory.GetFiles(packs, "*.zip"))
                    File.WriteAllBytes(Path.Combine(dir, "Packs", Path.GetFileName(archive)), pack(File.ReadAllBytes(archive)));
                // Two runs each, the larger peak kept: a start's peak varies a little with the collector's timing.
                var peak = Math.Max(PeakMiB(game, dir), PeakMiB(game, dir));
                normal ??= peak;
                Console.WriteLine($"  {name,-56} {peak,6:0} MiB   {peak / normal.Value:0.00}x the packs as built   (target: within 1.3x)");
            }
        }
        finally
        {
            // A failed cleanup is ignored, so that it does not replace an exception already on its
            // way out of the try block.
            try { Directory.Delete(work, true); } catch (IOException) { }
        }
    }

    private static double PeakMiB(string game, string dataDir)
    {
        // With %M the time tool reports the largest resident set of the program it ran, in
        // kilobytes, and writes it to standard error.
        var start = new ProcessStartInfo("/usr/bin/time") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-f", "peak-rss-kb: %M", "dotnet", game, "--headless", "--frames", "300", "--debug", "--data-dir", dataDir })
            start.ArgumentList.Add(a);
        // Selects OpenAL Soft's null output, so the run needs no sound device.
        start.Environment["ALSOFT_DRIVERS"] = "null";
        using var process = Process.Start(start)!;
        // Standard output is drained in the background while standard error is read here. Reading
        // them one after the other could deadlock once the child filled the pipe not being read.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        var lines = (output.Result + "\n" + errors).Split('\n');
        // The word picture must have been loaded, or the run measured nothing.
        if (!lines.Any(l => l.Contains("Init Zip:", StringComparison.Ordinal)))
            throw new InvalidOperationException("the start never opened a pack:\n" + string.Join("\n", lines.TakeLast(20)));
        // A refused picture was never held in memory at full size, so the peak would say nothing
        // about it.
        if (lines.Any(l => l.Contains("does not decode", StringComparison.Ordinal)))
            throw new InvalidOperationException("a picture was refused:\n" + string.Join("\n", lines.Where(l => l.Contains("decode"))));
        var peak = lines.Select(l => l.Trim()).First(l => l.StartsWith("peak-rss-kb: ", StringComparison.Ordinal));
        // Kilobytes to MiB: 524288 gives 512.
        return long.Parse(peak["peak-rss-kb: ".Length..], CultureInfo.InvariantCulture) / 1024.0;
    }

    // ----- Pictures and archives made for the benchmark -----

    private static byte[] FirstWordPicture(string archive)
    {
        using var zip = ZipFile.OpenRead(archive);
        var words = JsonNode.Parse(Read(zip.GetEntry("pack.json")!))!["words"]!.AsArray();
        // Entries are matched by file name without their folder, so imageFile has to be a bare
        // name. A pack without that entry makes First throw.
        return Read(zip.Entries.First(e => e.Name == words[0]!["imageFile"]!.GetValue<string>()));
    }

    /// <summary>The archive with its pack picture and its first word's picture replaced (under the same names).</summary>
    private static byte[] Replace(byte[] archive, byte[] packPicture, byte[] firstPicture)
    {
        using var input = new ZipArchive(new MemoryStream(archive), ZipArchiveMode.Read);
        var words = JsonNode.Parse(Read(input.GetEntry("pack.json")!))!["words"]!.AsArray();
        var first = words[0]!["imageFile"]!.GetValue<string>();
        using var output = new MemoryStream();
        // The archive's directory is written when this block disposes the archive, so the bytes
        // may be taken only after it. Leaving the stream open keeps the memory stream usable for
        // that.
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var entry in input.Entries)
            {
                // Only the bytes change and the entry names stay, so the copied pack.json still
                // points at the right files.
                var bytes = entry.Name == "pack@2x.png" ? packPicture : entry.Name == first ? firstPicture : Read(entry);
                // Stored without compression, as JPEG and PNG data hardly shrinks further. The
                // stream closes at the end of each pass, which a ZipArchive in create mode
                // requires before the next entry is opened.
                using var stream = zip.CreateEntry(entry.FullName, CompressionLevel.NoCompression).Open();
                stream.Write(bytes);
            }
        }
        return output.ToArray();
    }

    private static byte[] Read(ZipArchiveEntry entry)
    {
        using var stream = entry.Open();
        using var memory = new MemoryStream();
        stream.CopyTo(memory);
        return memory.ToArray();
    }

    /// <summary>A photograph-like JPEG: soft colour gradients with some shapes on them.</summary>
    private static byte[] Jpeg(int width, int height)
    {
        using var bitmap = new SKBitmap(width, height);
        using (var canvas = new SKCanvas(bitmap))
        {
            using var sky = new SKPaint
            {
                Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(width, height),
                    [SKColors.SkyBlue, SKColors.Orange, SKColors.SeaGreen], SKShaderTileMode.Clamp),
            };
            canvas.DrawRect(0, 0, width, height, sky);
            // The fixed seed draws the same circles on each run. Their radius goes from 20 up to a
            // tenth of the width, so the width must be at least 200 or Next throws.
            var random = new Random(3);
            using var paint = new SKPaint { IsAntialias = true };
            for (var i = 0; i < 300; i++)
            {
                paint.Color = new SKColor((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), 160);
                canvas.DrawCircle(random.Next(width), random.Next(height), random.Next(20, width / 10), paint);
            }
        }
        using var data = bitmap.Encode(SKEncodedImageFormat.Jpeg, 85);
        return data.ToArray();
    }

    /// <summary>An RGBA PNG of colour gradients, written row by row.</summary>
    private static byte[] Png(int width, int height)
    {
        using var compressed = new MemoryStream();
        // Disposing the stream writes the last compressed data and the checksum, so the buffer is
        // complete only after this block.
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
        {
            // One filter byte and then four bytes per pixel: 32,769 bytes for a width of 8192.
            var row = new byte[1 + width * 4];
            for (var y = 0; y < height; y++)
            {
                // Filter type 0 means that the row's bytes are stored as they are.
                row[0] = 0;
                for (var x = 0; x < width; x++)
                {
                    row[1 + x * 4] = (byte)(x * 255 / width);
                    row[2 + x * 4] = (byte)(y * 255 / height);
                    // At 8192 by 8192 the largest sum is 16382, which gives 255 and just fits a
                    // byte; larger pictures would wrap around.
                    row[3 + x * 4] = (byte)((x + y) / 64);
                    row[4 + x * 4] = 255;
                }
                z.Write(row);
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Eight bits per channel and colour type 6, RGBA, must match the row layout above. The
        // last three header bytes stay 0: standard compression, standard filtering and no
        // interlacing.
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Writes one PNG chunk: the data length in big-endian order, the type, the data and a
    /// checksum. The type has to be four ASCII letters to fill the second half of the head.
    /// </summary>
    private static void Chunk(Stream png, string type, byte[] data)
    {
        var head = new byte[8];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        png.Write(head);
        png.Write(data);
        var crc = 0xFFFFFFFFu;
        // The CRC-32 covers the type and the data but not the length, hence the slice from 4. For
        // the empty IEND chunk it runs over the four letters alone.
        foreach (var b in head.AsSpan(4).ToArray().Concat(data))
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        var tail = new byte[4];
        // The CRC starts with all bits set and is inverted at the end, as PNG requires; readers
        // reject a chunk whose value differs.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(tail, ~crc);
        png.Write(tail);
    }
}
