/*
 * Feeds oversized images to a real pack manager through a pack archive, a local icon file and the
 * scripted cloud, then compares the decoded widths and heights with the expected limits. Each test
 * builds its own PackWorld and disposes it at the end. The images are generated at known sizes, so
 * both the limit and the kept proportions can be checked.
 */
using Glimmerly.Game.Packs;
using Glimmerly.Game.Tests.Data;
using SkiaSharp;
using static Glimmerly.Game.Tests.Store.StoreFixtures;
using static Glimmerly.TestSupport.DataFixtures;

namespace Glimmerly.Game.Tests.Store;

/// <summary>Every picture the game loads is decoded no larger than it is drawn, whatever size its file is.</summary>
[Collection(DataCollection.Name)]
public sealed class PictureSizeTests
{
    [Fact]
    public void APacksPicturesAreDecodedNoLargerThanTheBoardAndTheCardShowThem()
    {
        using var w = new PackWorld(Catalogue(Entry(1)));
        var manifest = "{\"title\": \"Big\", \"words\": [{\"word\": \"wide\", \"imageFile\": \"w0.jpg\"}, {\"word\": \"small\", \"imageFile\": \"w1.png\"}]}";
        // Pack 5 is not in the catalogue, so its archive must be on disk before InitPack opens it.
        File.WriteAllBytes(tPackZip.GetZipName(5), Zip(("pack.json", Text(manifest)), ("pack@2x.png", Png(1500, 1500)),
            ("w0.jpg", Jpeg(4096, 2048)), ("w1.png", Png(300, 200))));

        Assert.True(w.Manager.InitPack(5));
        var zip = w.Manager.GetPackZip()!;
        Assert.Equal((512, 512), (zip.GetTexture()!.Width, zip.GetTexture()!.Height));
        var wide = zip.GetWordImage(0)!;
        // The longer side is held to 2048, so 4096x2048 halves to 2048x1024.
        Assert.Equal((2048, 1024), (wide.Width, wide.Height));
        // A picture smaller than the board keeps its own size.
        var small = zip.GetWordImage(1)!;
        Assert.Equal((300, 200), (small.Width, small.Height));
    }

    [Fact]
    public void StoreIconsAndPreviewsAreDecodedNoLargerThanTheCardAndTheDialogShowThem()
    {
        using var w = new PackWorld(Catalogue(Entry(1)));
        var item = w.Manager.GetStoreItemFromID(1)!;
        File.WriteAllBytes(item.GetLocalIconPath(), Jpeg(2048, 2048));
        item.SetPicRequired(true);
        Assert.Equal((tPictureSizes.iconSide, tPictureSizes.iconSide), (item.GetIconRaw()!.Width, item.GetIconRaw()!.Height));

        // Serve comes before the request, and the download stays pending until Complete.
        w.Cloud.Serve("packpreviewimages/1.jpg", Jpeg(3000, 2000));
        Assert.True(w.Manager.StartPreviewDownload(1));
        w.Cloud.Complete("packpreviewimages/1.jpg");
        Assert.True(w.StepUntil(() => item.GetPreview() != null));
        // 3000 shrinks to 1280, so the height is 2000 * 1280 / 3000 = 853.3, expected as 853.
        Assert.Equal((1280, 853), (item.GetPreview()!.Width, item.GetPreview()!.Height));
    }

    private static byte[] Jpeg(int width, int height)
    {
        using var bitmap = new SKBitmap(width, height);
        bitmap.Erase(SKColors.SkyBlue);
        using var data = bitmap.Encode(SKEncodedImageFormat.Jpeg, 80);
        return data.ToArray();
    }
}
