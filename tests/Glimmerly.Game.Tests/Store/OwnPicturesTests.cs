/*
 * Drives the own-pictures chooser on a running store: folders on disk are listed, imported into
 * packs, played and removed again. The constructor lays out the same picture folder for each test,
 * with good pictures, a false one, an empty folder and links that lead outside, and Dispose
 * removes it. Each test starts a rig, points the chooser's static folder delegate at that layout,
 * and then waits for the dialog to pass through Choosing, Importing and Telling. The result box
 * has to be answered before the store can be used again.
 */
using Glimmerly.Engine;
using Glimmerly.Game.Packs;
using Glimmerly.Game.Platform;
using Glimmerly.Game.Puzzle;
using Glimmerly.Game.UI;
using static Glimmerly.Game.Tests.Store.StoreRig;

namespace Glimmerly.Game.Tests.Store;

/// <summary>The player's own pictures as a pack, played on the real store and game scenes with taps, keys and drops.</summary>
public sealed class OwnPicturesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each one gets a folder of its own under a new
    /// Guid.
    /// </summary>
    private readonly string m_pictures = Path.Combine(Path.GetTempPath(), "glimmerly-own-pictures", Guid.NewGuid().ToString("N"));
    private readonly string m_outside;

    public OwnPicturesTests()
    {
        // The outside folder is a sibling and not a child, so a picture from it can reach a pack
        // only through a link or a drop.
        m_outside = m_pictures + "-outside";
        Directory.CreateDirectory(Path.Combine(m_pictures, "Holiday"));
        Directory.CreateDirectory(Path.Combine(m_pictures, "Garden"));
        Directory.CreateDirectory(Path.Combine(m_pictures, "Empty"));
        Directory.CreateDirectory(m_outside);
        File.WriteAllBytes(Path.Combine(m_pictures, "Holiday", "Sunset_at_sea.jpg"), Picture(900, 500, jpeg: true));
        File.WriteAllBytes(Path.Combine(m_pictures, "Holiday", "beach.png"), Picture(400, 400, jpeg: false));
        // The name promises a JPEG but the content is text: the file is counted in the folder's
        // row and refused only at import.
        File.WriteAllText(Path.Combine(m_pictures, "Holiday", "notes.jpg"), "not a picture");
        File.WriteAllBytes(Path.Combine(m_pictures, "Garden", "rose.png"), Picture(300, 500, jpeg: false));
        File.WriteAllBytes(Path.Combine(m_outside, "secret.png"), Picture(300, 300, jpeg: false));
        // Neither a linked folder nor a linked file leads out of what the player chose.
        Directory.CreateSymbolicLink(Path.Combine(m_pictures, "Linked"), m_outside);
        File.CreateSymbolicLink(Path.Combine(m_pictures, "Garden", "secret.png"), Path.Combine(m_outside, "secret.png"));
    }

    public void Dispose()
    {
        foreach (var dir in new[] { m_pictures, m_outside })
        {
            // A folder that cannot be deleted must not turn a passed test into a failed one.
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Draws a picture whose colour tells the column: red rises from 0 at the left edge to almost
    /// 255 at the right, and blue falls the same way. A test can therefore read one pixel of a
    /// cropped picture and know which source column it came from.
    /// </summary>
    internal static byte[] Picture(int width, int height, bool jpeg)
    {
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < width * height; i++)
        {
            var x = i % width;
            // The product is divided last, in integers: column 200 of 900 gives 200 × 255 / 900 =
            // 56, where dividing first would give 0.
            pixels[i * 4] = (byte)(x * 255 / width);
            pixels[i * 4 + 1] = 120;
            pixels[i * 4 + 2] = (byte)(255 - x * 255 / width);
            pixels[i * 4 + 3] = 255;
        }
        var image = new DecodedImage(width, height, pixels, false);
        return jpeg ? ImageEncoder.EncodeJpeg(image, 90) : ImageEncoder.EncodePng(image);
    }

    private static tOwnPicturesDialog Chooser => tOwnPicturesDialog.Get()!;

    /// <summary>
    /// Finds a store entry by its object's name among the list items that are still alive; First
    /// throws when there is none, which fails the test at that point.
    /// </summary>
    private static GameObject Entry(string name) =>
        S.m_scrollInPlay!.m_listItems.Where(b => b.IsAlive()).Select(b => b!.GameObject).First(o => o.Name == name);

    /// <summary>
    /// Answers the message box as a player would. The box must have reached Open and stood for half
    /// a second before the tap, and two more frames let the answer take effect before the caller
    /// looks at the result.
    /// </summary>
    private static void AnswerBox(StoreRig rig, tMessageBox.eButtonID answer)
    {
        var box = tMessageBox.Get()!;
        Assert.True(rig.StepUntil(() => box.m_state.Is(tMessageBox.eState.Open)));
        rig.Host.StepSeconds(0.5f);
        rig.Tap(box.m_buttons[(int)answer]!.GameObject);
        rig.Host.Step(2);
    }

    [Fact]
    public void AChosenFolderBecomesAPackThatPlaysWithoutTheFolder()
    {
        using var rig = Start(width: 1280, height: 800);
        // The delegate is static and is set after the store has started but before the chooser
        // opens, which is when the folders are listed.
        tOwnPicturesDialog.s_picturesFolder = () => m_pictures;
        rig.Tap(Entry(tStoreEntries.c_picturesName));
        Assert.True(rig.StepUntil(() => Chooser.m_state.Is(tOwnPicturesDialog.eState.Choosing)));
        // Empty holds no picture and Linked is a symbolic link, so neither gets a row. The order
        // by name fixes the row indexes used below: Garden is 0 and Holiday is 1.
        Assert.Equal(["Garden", "Holiday"], Chooser.m_folders.Select(f => f.Name));
        // Garden counts 1 because its linked secret.png is passed over. Holiday counts 3 because
        // the count does not look inside notes.jpg.
        Assert.Equal([1, 3], Chooser.m_folders.Select(f => f.PictureCount));
        Assert.Equal("3 pictures", Chooser.m_rowCounts[1]!.GetString());

        rig.Host.StepSeconds(0.4f);
        rig.Tap(Chooser.m_rows[1]!.GameObject);
        Assert.True(Chooser.m_state.Is(tOwnPicturesDialog.eState.Importing));
        Assert.True(Chooser.m_progressSet!.ActiveSelf);
        Assert.True(rig.StepUntil(() => Chooser.m_state.Is(tOwnPicturesDialog.eState.Telling)));
        var result = Chooser.m_lastResult!;
        // Of the three files counted, two become words and the third is named in the report with
        // its reason.
        Assert.Equal(2, result.Added);
        Assert.Equal([("notes.jpg", eOwnPictureProblem.NotAPicture)], result.LeftOut);
        Assert.Contains("notes.jpg (not a PNG or JPEG picture)", Chooser.Report());
        AnswerBox(rig, tMessageBox.eButtonID.Ok);
        Assert.True(rig.StepUntil(() => !Chooser.IsOpen()));

        // The pack stands among the player's packs, under the folder's name, and the folder may go.
        var id = Manager.m_ownItems.Single().m_packID;
        Assert.True(tPackManager.IsOwnPackID(id));
        Assert.Contains(id, Ids(S.m_scrollInPlay));
        Assert.Equal("Holiday", Card(id).m_titleText!.GetString());
        Assert.Contains("\"title\":\"Holiday\"", World.Current!.Services.Find<ISaveStore>()!.GetString(tPackManager.c_ownPacksKey));
        // The source folder goes before the pack is first played, so the pack can only show
        // pictures it holds itself.
        Directory.Delete(Path.Combine(m_pictures, "Holiday"), true);

        rig.Host.StepSeconds(0.3f);
        rig.Tap(Card(id).GameObject);
        Assert.True(rig.StepUntil(() => tPuzzleSelectScreen.Get() != null && tGameScreen.Get()?.GetCurrentPicTexture() != null));
        // In the order of their names, each cut to the board's square from its middle, named by its file.
        var zip = tPackManager.Get()!.GetPackZip()!;
        // The word is the file name without its extension, with underscores as spaces and a
        // capital first letter. The order ignores case: by character codes, "Sunset" would come
        // before "beach".
        Assert.Equal(["Beach", "Sunset at sea"], Enumerable.Range(0, zip.GetNumWords()).Select(zip.GetWordText));
        var picture = tGameScreen.Get()!.GetCurrentPicTexture()!;
        Assert.Equal((400, 400), (picture.Width, picture.Height));
        // Word 1 is the 900 × 500 JPEG: the square takes the shorter side, 500, and leaves out
        // (900 - 500) / 2 = 200 columns at each side.
        var wide = zip.GetWordImage(1)!;
        Assert.Equal((500, 500), (wide.Width, wide.Height));
        // The 900-wide gradient lost 200 columns on each side: its left edge is the source's column 200.
        Assert.InRange((int)(wide.GetPixel(0, 250).R * 255), 48, 66);
    }

    [Fact]
    public void TheKeysChooseAFolder_ADropMakesAPack_AndALongPressRemovesIt()
    {
        using var rig = Start(width: 1280, height: 800);
        tOwnPicturesDialog.s_picturesFolder = () => m_pictures;
        rig.Host.Type("p");
        rig.Host.Step();
        Assert.True(rig.StepUntil(() => Chooser.m_state.Is(tOwnPicturesDialog.eState.Choosing)));
        // Back closes the chooser without importing, and the store is open again at once.
        rig.Host.Back();
        rig.Host.Step(2);
        Assert.False(Chooser.IsOpen());
        Assert.Equal(tStoreScene.eState.Open, rig.State);

        // The number keys take a folder of the page; Tab and Enter reach the rows as any button.
        rig.Host.Type("p");
        rig.Host.Step();
        Assert.True(rig.StepUntil(() => Chooser.m_state.Is(tOwnPicturesDialog.eState.Choosing)));
        rig.Host.StepSeconds(0.4f);
        // The loop ends after 12 presses even if the row is never reached, so a focus error shows
        // in the assertion below and not as a hang.
        for (var i = 0; i < 12 && tKeyboardFocus.Get()!.GetFocus() != Chooser.m_rows[0]; i++) rig.Host.PressKeys(InputKeys.Tab);
        Assert.Same(Chooser.m_rows[0], tKeyboardFocus.Get()!.GetFocus());
        // Nothing of the store under the chooser is reached.
        var reached = new HashSet<tButton>();
        // Twelve more presses collect the buttons the focus passes over while the chooser is open.
        // Both rows may appear among them, but no pack button or daily card from the store below.
        for (var i = 0; i < 12; i++)
        {
            rig.Host.PressKeys(InputKeys.Tab);
            reached.Add(tKeyboardFocus.Get()!.GetFocus()!);
        }
        Assert.Contains(Chooser.m_rows[1]!, reached);
        Assert.DoesNotContain(reached, b => b is tPackButton or tDailyEntryCard);
        // The walk above may have ended on any button, so the focus is brought back to the first
        // row before Enter.
        for (var i = 0; i < 12 && tKeyboardFocus.Get()!.GetFocus() != Chooser.m_rows[0]; i++) rig.Host.PressKeys(InputKeys.Tab);
        rig.Host.PressKeys(InputKeys.Enter);
        Assert.True(rig.StepUntil(() => Chooser.m_state.Is(tOwnPicturesDialog.eState.Telling)));
        // One picture was added from Garden: rose.png, and not the linked secret.png.
        Assert.Equal((1, "Garden"), (Chooser.m_lastResult!.Added, Chooser.m_lastTitle));
        AnswerBox(rig, tMessageBox.eButtonID.Ok);
        rig.Host.Type("p");
        rig.Host.Step();
        Assert.True(rig.StepUntil(() => Chooser.m_state.Is(tOwnPicturesDialog.eState.Choosing)));
        // The digit counts rows from 1, so "2" takes row index 1, Holiday.
        rig.Host.Type("2");
        rig.Host.Step();
        Assert.True(rig.StepUntil(() => Chooser.m_state.Is(tOwnPicturesDialog.eState.Telling)));
        Assert.Equal("Holiday", Chooser.m_lastTitle);
        AnswerBox(rig, tMessageBox.eButtonID.Ok);
        // Single also proves that the import made exactly one pack with this title. The id is kept
        // for the removal at the end.
        var garden = Manager.m_ownItems.Single(i => i.m_title == "Garden").m_packID;

        // Dropped files: the pictures go in, the rest is named; the pack takes the name of their folder.
        var drop = Path.Combine(m_outside, "Trip");
        // The dropped files lie outside the chosen folder, because a drop goes by its own paths
        // and not by the folder delegate.
        Directory.CreateDirectory(drop);
        File.WriteAllBytes(Path.Combine(drop, "hill.png"), Picture(256, 256, jpeg: false));
        // With sides of 100 and 60 the picture is readable but too small, which is a different
        // refusal from that of a file that is no picture.
        File.WriteAllBytes(Path.Combine(drop, "tiny.png"), Picture(100, 60, jpeg: false));
        World.Current!.Services.Find<FileDrops>()!.Report([Path.Combine(drop, "hill.png"), Path.Combine(drop, "tiny.png"), Path.Combine(drop, "missing.png")]);
        Assert.True(rig.StepUntil(() => Chooser.m_state.Is(tOwnPicturesDialog.eState.Telling)));
        Assert.Equal((1, "Trip"), (Chooser.m_lastResult!.Added, Chooser.m_lastTitle));
        // Only tiny.png is named: the path of missing.png has no file behind it and does not
        // appear among the files left out.
        Assert.Equal([("tiny.png", eOwnPictureProblem.TooSmall)], Chooser.m_lastResult.LeftOut);
        AnswerBox(rig, tMessageBox.eButtonID.Ok);
        var trip = Manager.m_ownItems.Single(i => i.m_title == "Trip").m_packID;
        Assert.NotEqual(garden, trip);

        // Delete on the own pack the keyboard's focus is on asks the same question as a long press; on a
        // catalogue pack it does nothing.
        rig.Host.StepSeconds(0.5f);
        var focus = tKeyboardFocus.Get()!;
        for (var i = 0; i < 30 && focus.GetFocus() != Card(77); i++) rig.Host.PressKeys(InputKeys.Tab);
        rig.Host.PressKeys(InputKeys.Delete);
        // Time passes before the check, so that a box that was still opening would be seen.
        rig.Host.StepSeconds(0.3f);
        Assert.False(tMessageBox.Get()!.m_state.Is(tMessageBox.eState.Open));
        for (var i = 0; i < 30 && focus.GetFocus() != Card(trip); i++) rig.Host.PressKeys(InputKeys.Tab);
        Assert.Same(Card(trip), focus.GetFocus());
        rig.Host.PressKeys(InputKeys.Delete);
        // Answering No must leave the pack in the list. The same pack is checked once more after
        // Garden is removed.
        AnswerBox(rig, tMessageBox.eButtonID.No);
        Assert.Contains(trip, Ids(S.m_scrollInPlay));

        rig.Host.StepSeconds(0.5f);
        rig.LongPress(Card(garden).GameObject);
        AnswerBox(rig, tMessageBox.eButtonID.Yes);
        // Yes removes the pack everywhere it is recorded: the list on screen, the archive on disk,
        // the player's profile and the saved list of own packs. One left behind would bring back a
        // pack that cannot be played, or keep a file nobody can reach.
        Assert.DoesNotContain(garden, Ids(S.m_scrollInPlay));
        Assert.False(tPackZip.Exists(garden));
        Assert.Null(Profile.GetPackFromID(garden));
        Assert.Contains(trip, Ids(S.m_scrollInPlay));
        Assert.DoesNotContain("Garden", World.Current!.Services.Find<ISaveStore>()!.GetString(tPackManager.c_ownPacksKey));
        // A catalogue pack's long press still offers its download again.
        rig.LongPress(Card(77).GameObject);
        Assert.Equal(tStoreScene.eState.ReloadPack, rig.State);
    }

    [Fact]
    public void ManyFoldersTurnPages_AndNoFoldersSaysWhereToPutThem()
    {
        // Eight more folders join Garden and Holiday to make ten, which is more than the six rows
        // of one page.
        for (var i = 0; i < 8; i++)
        {
            var folder = Path.Combine(m_pictures, "Trip " + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(Path.Combine(folder, "a.png"), Picture(200, 200, jpeg: false));
        }
        using var rig = Start(width: 1280, height: 800);
        tOwnPicturesDialog.s_picturesFolder = () => m_pictures;
        rig.Tap(Entry(tStoreEntries.c_picturesName));
        Assert.True(rig.StepUntil(() => Chooser.m_state.Is(tOwnPicturesDialog.eState.Choosing)));
        Assert.Equal(10, Chooser.m_folders.Count);
        Assert.True(Chooser.m_pageSet!.ActiveSelf);
        Assert.Equal("1 / 2", Chooser.m_pageText!.Text);
        rig.Host.StepSeconds(0.4f);
        // The button is looked up among the page set's direct children by its object name, so
        // renaming or nesting it breaks this step.
        rig.Tap(Chooser.m_pageSet.Transform.Children.First(c => c.GameObject.Name == "ButtonNextPage").GameObject);
        Assert.Equal("2 / 2", Chooser.m_pageText.Text);
        // Page 1 takes Garden, Holiday and Trip 0 to 3; the four left, Trip 4 to 7, fill rows 0 to
        // 3 of page 2, and the last two rows are hidden.
        Assert.Equal([true, true, true, true, false, false], Chooser.m_rows.Select(r => r!.GameObject.ActiveSelf));
        Assert.EndsWith("Trip 7", Chooser.m_rowNames[3]!.GetString());
        // The digit goes by the page on show: "4" on page 2 is the tenth folder, Trip 7, and not
        // the fourth of the whole list, Trip 1.
        rig.Host.Type("4");
        rig.Host.Step();
        Assert.True(rig.StepUntil(() => Chooser.m_state.Is(tOwnPicturesDialog.eState.Telling)));
        Assert.Equal("Trip 7", Chooser.m_lastTitle);
        AnswerBox(rig, tMessageBox.eButtonID.Ok);

        // The delegate is asked again when the chooser next opens, so the new path takes effect
        // without a restart. The folder does not exist, which must give the empty text with that
        // path in it and no error.
        tOwnPicturesDialog.s_picturesFolder = () => Path.Combine(m_pictures, "nowhere");
        rig.Host.StepSeconds(0.5f);
        rig.Tap(Entry(tStoreEntries.c_picturesName));
        Assert.True(rig.StepUntil(() => Chooser.m_state.Is(tOwnPicturesDialog.eState.Choosing)));
        Assert.True(Chooser.m_emptyText!.GameObject.ActiveSelf);
        Assert.Contains(Path.Combine(m_pictures, "nowhere"), Chooser.m_emptyText.GetString());
        Assert.All(Chooser.m_rows, r => Assert.False(r!.GameObject.ActiveSelf));
    }
}
