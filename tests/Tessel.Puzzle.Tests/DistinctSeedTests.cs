/*
 * Guards the seeds that boards grow from: no two levels of a collection may share one, and boards
 * whose seed was left alone must stay identical to the recorded ones. LevelSeeds.For gives a level
 * its seed, LevelRecipes builds the board, and two texts are made from it. The digest of the
 * exported JSON is compared with the fixture, while BoardText holds what a player sees and exposes
 * repeats.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Tessel.Scripts;

namespace Tessel.Puzzle.Tests;

public class DistinctSeedTests
{
    private static readonly string BeforePath =
        Path.Combine(AppContext.BaseDirectory, "Fixtures", "shipped-boards-v0.2.0.sha256");

    /// <summary>
    /// Levels per shipped collection, 300 boards in all; the fixture needs an entry for each of
    /// them.
    /// </summary>
    private static readonly (int collection, int levels)[] Shipped = [(0, 60), (1, 120), (2, 120)];

    private readonly LevelRecipes recipes = new();

    [Theory]
    [InlineData(0, 60)]
    [InlineData(1, 120)]
    [InlineData(2, 120)]
    [InlineData(4, 300)]
    [InlineData(BoardNames.DailyCollection, 730)]
    [InlineData(11, 500)]
    [InlineData(12, 500)]
    [InlineData(13, 500)]
    public void No_two_boards_of_a_collection_share_an_effective_seed(int collection, int boards)
    {
        // Raw seeds may differ and still clash: 5 and -5 have the same absolute value and so drive
        // the generator alike. Distinctness is therefore checked on the effective seed.
        int[] effective = Enumerable.Range(0, boards).Select(i => LevelSeeds.Effective(LevelSeeds.For(collection, i))).ToArray();
        Assert.Equal(boards, effective.Distinct().Count());
    }

    /// <summary>
    /// The smallest int has no positive counterpart, so it maps to int.MaxValue instead of
    /// overflowing.
    /// </summary>
    [Theory]
    [InlineData(int.MinValue, int.MaxValue)]
    [InlineData(-5, 5)]
    [InlineData(7, 7)]
    [InlineData(0, 0)]
    public void The_effective_seed_is_the_generators_absolute_value(int seed, int effective) =>
        Assert.Equal(effective, LevelSeeds.Effective(seed));

    [Fact]
    public void Every_shipped_board_is_new_and_every_other_board_kept_exactly()
    {
        // Each fixture line holds collection, zero-based level index and digest, parted by single
        // spaces. ToDictionary throws on a repeated pair, so a doubled entry cannot pass
        // unnoticed.
        Dictionary<(int, int), string> before = File.ReadAllLines(BeforePath)
            .Select(line => line.Split(' '))
            .ToDictionary(p => (int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[1], CultureInfo.InvariantCulture)), p => p[2]);
        HashSet<string> boards = [];
        List<(int, int)> moved = [];
        foreach ((int collection, int levels) in Shipped)
        {
            for (int i = 0; i < levels; i++)
            {
                Map map = recipes.PrepareLevel(collection, i);
                // The set spans all three collections, so a board repeated in another collection
                // fails as well.
                Assert.True(boards.Add(BoardText(map)), $"collection {collection} level {i + 1} repeats a board");

                // A level counts as moved when its seed is no longer the one derived from its
                // name. Its digest must then differ from the record; for all others a single
                // changed character in the export fails the test.
                bool collided = LevelSeeds.For(collection, i) != Map.SeedFor(map.name, collection, i);
                string line = Digest(Line(collection, i));
                if (collided)
                {
                    moved.Add((collection, i));
                    Assert.NotEqual(before[(collection, i)], line);
                }
                else
                {
                    Assert.Equal(before[(collection, i)], line);
                }
            }
        }

        // The repeats a player met in 0.2.0: Easy 2, 3, 5-7, 9; Normal and Hard 2, 3, 5-7, 9 and more further on.
        Assert.Equal(34, moved.Count);
        // Indexes are zero-based: (0, 1) is level 2 of the first collection and (1, 102) is level
        // 103 of the second.
        Assert.Contains((0, 1), moved);
        Assert.Contains((1, 102), moved);
    }

    [Fact]
    public void Daily_and_endless_boards_have_their_sizes_and_names()
    {
        Map daily = recipes.PrepareLevel(BoardNames.DailyCollection, DailyPuzzle.IndexOf(new DateOnly(2027, 1, 4)));
        // Index 3 for the fourth day of the month makes the first day index 0, so the day before
        // that, used below, has no index and is refused.
        Assert.Equal(("Daily 2027-01-04", 3, 16), (daily.name, daily.index, daily.nodesList.Count));
        Assert.DoesNotContain(daily.nodesList, n => n.nodeType == NodeType.Static);

        foreach (EndlessTrack track in EndlessTracks.All)
        {
            Map board = recipes.PrepareLevel(track.collectionIndex, 41);
            // Index 41 is shown as 42, since names count from one.
            Assert.Equal(("Endless 42", track.nodes), (board.name, board.nodesList.Count));
        }

        Assert.Throws<ArgumentOutOfRangeException>(() => DailyPuzzle.IndexOf(new DateOnly(2026, 12, 31)));
    }

    private static string Line(int collection, int index)
    {
        // The same index as both ends of the range exports one level. Trailing newlines are cut so
        // that the digest covers the level's text alone.
        return string.Concat(LevelExport.Print(collection, index, index, LevelExportFormat.Json)).TrimEnd('\n');
    }

    private static string Digest(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    // What a player sees of a board: its nodes, the solved board and the thresholds; not its name.
    private static string BoardText(Map map)
    {
        StringBuilder text = new();
        foreach (Node n in map.nodesList.Concat(map.solution))
        {
            // The separators keep neighbouring numbers apart, so 1 and 12 cannot read like 11 and
            // 2. Nodes are written in list order, so the same layout listed in another order
            // counts as a different board.
            text.Append(n.x).Append(',').Append(n.y).Append(',').Append(n.linksTop).Append(',').Append(n.linksRight)
                .Append(',').Append(n.linksBottom).Append(',').Append(n.linksLeft).Append(',').Append((int)n.nodeType).Append(';');
        }

        return text.Append(map.moves3stars).Append('/').Append(map.moves2stars).ToString();
    }
}
