/*
 * Checks AtlasPacker.Pack with random batches against the rules a packing must keep, then with
 * input it must refuse. For each batch the test compares names and sizes with the input, checks
 * the page borders, tests the pairs on a shared page for overlap and packs once more to see the
 * same result.
 */
using Platform.Art;

namespace Platform.Tests.Art;

public sealed class AtlasPackerTests
{
    [Theory]
    [InlineData(1, 512, 2)]
    [InlineData(2, 256, 0)]
    [InlineData(3, 1024, 4)]
    [InlineData(4, 300, 1)]
    public void Random_pictures_all_fit_without_overlap(int seed, int pageSize, int padding)
    {
        // The fixed seed makes the 40 batches repeat exactly, so a failing case can be run again.
        var random = new Random(seed);
        for (var round = 0; round < 40; round++)
        {
            var count = random.Next(1, 120);
            // The largest side that fits with padding at both edges: 512 - 2 * 2 = 508.
            var limit = pageSize - 2 * padding;
            // Size draws an upper bound first and then a side up to it, so sides run from 1 to
            // limit - 1 and lean towards small.
            var items = Enumerable.Range(0, count)
                .Select(i => ($"p{i}", Size(random, limit), Size(random, limit)))
                .ToList();
            var result = AtlasPacker.Pack(items, pageSize, padding);

            Assert.Equal(count, result.Items.Count);
            for (var i = 0; i < count; i++)
            {
                // Results must come back in the order of the input, whatever order the packer
                // places them in.
                var placed = result.Items[i];
                Assert.Equal(items[i].Item1, placed.Name);
                Assert.Equal(items[i].Item2, placed.Rect.Width);
                Assert.Equal(items[i].Item3, placed.Rect.Height);
                var (pw, ph) = result.PageSizes[placed.Page];
                Assert.True(pw <= pageSize && ph <= pageSize);
                Assert.True(placed.Rect.X >= padding && placed.Rect.Y >= padding, "padding at the page's top-left");
                Assert.True(placed.Rect.Right + padding <= pw && placed.Rect.Bottom + padding <= ph, "inside the page with padding");
            }
            for (var i = 0; i < count; i++)
                for (var j = i + 1; j < count; j++)
                {
                    var a = result.Items[i]; var b = result.Items[j];
                    if (a.Page != b.Page)
                        continue;
                    // Grown by the padding, two pictures still must not meet: the gap between them is at least the padding.
                    static AtlasRect Grown(AtlasRect r, int pad) => new(r.X, r.Y, r.Width + pad, r.Height + pad);
                    // Growing to the right and below is enough, since the left or upper picture of
                    // a pair then covers the gap. At x 2, 10 wide with padding 2, it reaches 14,
                    // where the next may start.
                    Assert.False(Grown(a.Rect, padding).Intersects(Grown(b.Rect, padding)), $"{a} overlaps {b}");
                }
            Assert.Equal(result.Items, AtlasPacker.Pack(items, pageSize, padding).Items);
        }
    }

    // Mostly small pictures with the odd large one, as real atlases have.
    private static int Size(Random random, int limit) => random.Next(1, random.Next(1, limit) + 1);

    [Fact]
    public void Bad_input_is_refused()
    {
        // Refused are a picture wider than the page, a repeated name and a zero height.
        // Assert.Throws wants exactly ArgumentException, so a derived type would fail. An empty
        // list is valid and gives no pages.
        Assert.Throws<ArgumentException>(() => AtlasPacker.Pack([("big", 300, 10)], 256, 2));
        Assert.Throws<ArgumentException>(() => AtlasPacker.Pack([("a", 10, 10), ("a", 5, 5)], 256, 2));
        Assert.Throws<ArgumentException>(() => AtlasPacker.Pack([("flat", 10, 0)], 256, 2));
        Assert.Empty(AtlasPacker.Pack([], 256, 2).PageSizes);
    }
}
