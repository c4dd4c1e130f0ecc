/*
 * Checks how tSeed packs a tab into one word and how RandomSeed draws it under a mask of allowed
 * corners. The low byte holds x, the next byte y, and the sign bit the flip. Draw supplies
 * repeatable series of seeds with the claims RandomSeed returned, and X and Y unpack the bytes for
 * the assertions.
 */
using Glimmerly.Game.Geometry;

namespace Glimmerly.Game.Tests.Geometry;

[Collection("Geometry")]
public class SeedTests
{
    private static IEnumerable<(tSeed seed, int claims)> Draw(int allowedBits, int count, int randomSeed = 1)
    {
        // As an iterator, this method runs only once enumeration starts, so the shared random
        // source is replaced then and not at the call.
        tSeed.s_random = new Random(randomSeed);
        for (var i = 0; i < count; i++)
        {
            var seed = new tSeed();
            var claims = seed.RandomSeed(allowedBits);
            yield return (seed, claims);
        }
    }

    private static int X(tSeed s) => s.GetSeed() & 0xFF;
    private static int Y(tSeed s) => (s.GetSeed() >> 8) & 0xFF;

    /// <summary>
    /// For flipped tabs the mask bit and the claim differ: mask 4 gives a high x and claim 8, mask
    /// 8 a low x and claim 4. Mask 0 acts like mask 1.
    /// </summary>
    [Theory]
    // allowed bits, flip, lowest x, highest x, claims the tab can return
    [InlineData(1, false, 0, 62, new[] { 1 })]
    [InlineData(0, false, 0, 62, new[] { 1 })]
    [InlineData(4, true, 192, 254, new[] { 8 })]
    [InlineData(2, false, 192, 254, new[] { 2 })]
    [InlineData(8, true, 0, 62, new[] { 4 })]
    [InlineData(3, false, 0, 254, new[] { 1, 2, 3 })]
    public void A_mask_with_one_side_free_keeps_the_tab_in_its_corner(int allowed, bool flip, int minX, int maxX, int[] claims)
    {
        foreach (var (seed, claim) in Draw(allowed, 400))
        {
            Assert.Equal(flip, seed.GetFlip());
            Assert.InRange(X(seed), minX, maxX);
            Assert.InRange(Y(seed), 0, 254);
            Assert.Contains(claim, claims);
            // Bits 16 to 30 must stay clear; above the two bytes only the sign bit is used.
            Assert.Equal(0, seed.GetSeed() & 0x7FFF0000);
        }
    }

    [Fact]
    public void An_open_mask_draws_every_choice_and_claims_match_the_tab_position()
    {
        var flips = new HashSet<bool>();
        var claimsSeen = new HashSet<int>();
        foreach (var (seed, claims) in Draw(15, 4000))
        {
            // Byte 63 scales to about -0.101 and 192 to 0.101, so bytes 64 to 191 form the middle
            // band that claims both corners.
            var x = X(seed);
            Assert.True(x is >= 0 and <= 126 or >= 128 and <= 254, $"x {x}");
            Assert.InRange(Y(seed), 0, 254);
            flips.Add(seed.GetFlip());
            claimsSeen.Add(claims);
            // A tab within 0.1 of the middle claims both corners of its side, one further out the nearer one.
            var expected = seed.GetFlip()
                ? (x < 64 ? 4 : x > 191 ? 8 : 12)
                : (x < 64 ? 1 : x > 191 ? 2 : 3);
            Assert.Equal(expected, claims);
        }
        Assert.Equal([false, true], flips.Order());
        // Claims combine only within one flip state: 1 + 2 = 3 unflipped, 4 + 8 = 12 flipped.
        Assert.Equal([1, 2, 3, 4, 8, 12], claimsSeen.Order());
    }

    [Fact]
    public void SetFlip_keeps_the_position_and_SetSeed_packs_the_word()
    {
        var seed = new tSeed(10, 20, false);
        Assert.Equal(10 | 20 << 8, seed.GetSeed());
        seed.SetFlip(true);
        Assert.True(seed.GetFlip());
        Assert.True(seed.GetSeed() < 0);
        Assert.Equal((10, 20), (X(seed), Y(seed)));
        seed.SetFlip(false);
        Assert.Equal(10 | 20 << 8, seed.GetSeed());

        // Values above a byte are cut to their low eight bits. An uncut 0x1FF would spill into the
        // lowest bit of y and turn 0xFE into 0xFF.
        seed.SetSeed(0x1FF, 0x1FE, true);
        Assert.Equal((0xFF, 0xFE), (X(seed), Y(seed)));
    }

    /// <summary>
    /// x runs linearly from -0.2 to 0.2 and y from -0.1 to 0.02 over 0 to 255, so x = 127 gives 127
    /// / 255 * 0.4 - 0.2 = -0.0008. The seed is flipped, which must not affect either value.
    /// </summary>
    [Theory]
    [InlineData(0, 0, -0.2f, -0.1f)]
    [InlineData(255, 255, 0.2f, 0.02f)]
    [InlineData(127, 0, -0.0008f, -0.1f)]
    public void The_word_scales_into_cell_units(int x, int y, float expectedX, float expectedY)
    {
        var seed = new tSeed(x, y, true);
        Assert.Equal(expectedX, seed.GetX(), 1e-4f);
        Assert.Equal(expectedY, seed.GetY(), 1e-6f);
    }
}
