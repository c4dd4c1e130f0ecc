/*
 * Tests how tWideText fits a string to a width, by wrapping or by shrinking, and copies the result
 * to its shadow text. Make builds a label whose measurer counts one unit per character, so widths
 * and expected breaks can be checked by counting letters. SetString fits at once, while text
 * already in the mesh waits for the first frame, so the later tests run frames to tell the two
 * paths apart.
 */
using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.Game.UI;
using Glimmerly.TestSupport;

namespace Glimmerly.Game.Tests.UI;

public class WideTextTests
{
    /// <summary>
    /// The new world becomes the current one, so a second call within a test leaves the first world
    /// behind. The initial text is put in the mesh before the component is added, because the
    /// component takes its string from there.
    /// </summary>
    private static (World World, tWideText Text, TextMesh Shadow) Make(float width, Dictionary<char, float>? wide = null, string initial = "")
    {
        var world = UiRig.CreateWorld(new CharCountMeasurer(wide));
        var mesh = UiRig.UnitText("Label", initial);
        var shadow = UiRig.UnitText("LabelShadow", "", mesh.Transform);
        var text = mesh.GameObject.AddComponent<tWideText>();
        text.m_wordWrapWidth = width;
        text.m_shadowObject = shadow;
        return (world, text, shadow);
    }

    /// <summary>
    /// A line of whole words may be exactly 8 wide, but a piece cut from a long word must stay
    /// below it. Twenty letters therefore give 7, 7 and 6.
    /// </summary>
    [Theory]
    // Two words of 5 with a space of 1 measure 11, wider than 8.
    [InlineData("AAAAA BBBBB", 8f, "AAAAA\nBBBBB")]
    // Exactly the width still fits.
    [InlineData("AA BB CC", 8f, "AA BB CC")]
    [InlineData("AA BB CC DD", 8f, "AA BB CC\nDD")]
    // A word too wide alone is cut into the longest pieces narrower than the width.
    [InlineData("ABCDEFGHIJKLMNOPQRST", 8f, "ABCDEFG\nHIJKLMN\nOPQRST")]
    [InlineData("go ABCDEFGHIJ", 8f, "go\nABCDEFG\nHIJ")]
    // Only spaces separate words: two in a row give an empty word, a line break stays inside its word.
    [InlineData("a  b", 8f, "a  b")]
    [InlineData("ab\ncd ef", 8f, "ab\ncd ef")]
    [InlineData("", 8f, "")]
    public void WrappingBreaksAtSpacesAndCutsOverlongWords(string input, float width, string expected)
    {
        var (_, text, shadow) = Make(width);
        text.SetString(input);
        Assert.Equal(expected, text.m_textMesh!.Text);
        Assert.Equal(expected, shadow.Text);
        // GetString returns the text as it was given, without the added breaks.
        Assert.Equal(input, text.GetString());
        Assert.All(expected.Split('\n'), line => Assert.True(line.Length <= width));
    }

    [Fact]
    public void ACharacterWiderThanTheWidthStillTakesALineOfItsOwnAndTheTextEnds()
    {
        // W measures 10 against a width of 8. Each piece must take at least one character, or the
        // cutting would never move on. The rest, \"ab cd\", measures 5 and shares a line.
        var (_, text, _) = Make(8f, new Dictionary<char, float> { ['W'] = 10f });
        text.SetString("WWab cd");
        Assert.Equal("W\nW\nab cd", text.m_textMesh!.Text);
    }

    [Fact]
    public void AtMostAHundredLinesAreMadeAndTheRestIsDropped()
    {
        var (_, text, _) = Make(8f);
        // Each word has 7 characters, so two with a space measure 15 and each word takes its own
        // line: 150 words would need 150 lines.
        var words = Enumerable.Range(0, 150).Select(i => "w" + i.ToString("D6")).ToArray();
        text.SetString(string.Join(' ', words));
        var lines = text.m_textMesh!.Text.Split('\n');
        Assert.Equal(tWideText.c_maxLines, lines.Length);
        Assert.Equal(words.Take(100), lines);
    }

    [Fact]
    public void SquashingShrinksToFitAndNeverGrowsBack()
    {
        var (_, text, shadow) = Make(8f);
        text.m_bSquash = true;
        text.SetString(new string('A', 16));
        // Sixteen units into a width of 8 gives a scale of 0.5, and the text gets no line breaks.
        Assert.Equal(new Vector3(0.5f, 0.5f, 1f), text.Transform.LocalScale);
        Assert.Equal(new string('A', 16), text.m_textMesh!.Text);
        Assert.Equal(new string('A', 16), shadow.Text);

        text.SetString("AAAA");
        // Four letters would fit at full size, yet the scale stays at 0.5.
        Assert.Equal(0.5f, text.Transform.LocalScale.X);
        Assert.Equal("AAAA", text.m_textMesh.Text);
    }

    [Fact]
    public void MeasuringIncludesTheObjectsScale()
    {
        var (_, text, _) = Make(8f);
        text.Transform.LocalScale = new Vector3(2, 2, 1);
        // Three characters at double scale measure 6. A fourth makes 8, which is not below the
        // width, so the cut comes after three.
        Assert.Equal(6f, text.GetLengthInPixels("ABC"), 4);
        // At double scale only three characters fit below 8.
        text.SetString("ABCDEFGH");
        Assert.Equal("ABC\nDEF\nGH", text.m_textMesh!.Text);
    }

    [Fact]
    public void NoTextEmptiesBothMeshes()
    {
        var (_, text, shadow) = Make(8f, initial: "old");
        shadow.Text = "old";
        text.SetString(null);
        Assert.Equal("", text.m_textMesh!.Text);
        Assert.Equal("", shadow.Text);
        // The null is kept as given, although both meshes show an empty string.
        Assert.Null(text.GetString());
    }

    [Fact]
    public void ATextTypedIntoTheMeshIsFittedOnTheFirstFrameAndASetTextIsNotFittedAgain()
    {
        var (world, text, shadow) = Make(8f, initial: "AAAAA BBBBB");
        // The typed text is known before any frame has run; only the fitting waits.
        Assert.Equal("AAAAA BBBBB", text.GetString());
        world.Frame();
        Assert.Equal("AAAAA\nBBBBB", text.m_textMesh!.Text);
        Assert.Equal("AAAAA\nBBBBB", shadow.Text);
        Assert.False(text.m_bDirty);

        // A set text clears the dirty flag; the next frame leaves it as it was fitted.
        var (world2, text2, _) = Make(8f, initial: "x");
        text2.SetString("CCCCC DDDDD");
        world2.Frame();
        // Had the frame read the mesh again, the string would now contain the line break.
        Assert.Equal("CCCCC DDDDD", text2.GetString());
        Assert.Equal("CCCCC\nDDDDD", text2.m_textMesh!.Text);

        // Marking it dirty refits whatever the mesh shows now.
        text2.m_textMesh.Text = "EE FF GG HH";
        text2.SetDirty(true);
        world2.Frame();
        // \"EE FF GG\" measures exactly 8 and stays on one line; with HH it would be 11.
        Assert.Equal("EE FF GG\nHH", text2.m_textMesh.Text);
    }

    [Fact]
    public void ATextSetBeforeTheObjectFirstWakesIsKept()
    {
        var world = UiRig.CreateWorld(new CharCountMeasurer());
        var holder = new GameObject("Hidden");
        // Under an inactive parent the label has not woken when SetString is called. Waking later
        // must not replace the set string with the mesh's \"scene text\".
        holder.SetActive(false);
        var mesh = UiRig.UnitText("Label", "scene text", holder.Transform);
        var text = mesh.GameObject.AddComponent<tWideText>();
        text.m_wordWrapWidth = 8f;
        text.SetString("AAAAA BBBBB");
        holder.SetActive(true);
        world.Frame();
        Assert.Equal("AAAAA BBBBB", text.GetString());
        Assert.Equal("AAAAA\nBBBBB", mesh.Text);
    }
}
