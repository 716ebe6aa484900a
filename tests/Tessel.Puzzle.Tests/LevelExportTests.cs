using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Tessel.Scripts;

namespace Tessel.Puzzle.Tests;

public class LevelExportTests
{
    private static readonly string GoldenPath = Path.Combine(AppContext.BaseDirectory, "Fixtures", "levels.golden.jsonl");

    // Any change to a draw, its order or a recipe changes these boards; a deliberate change rewrites the fixture
    // (tessel levels) and says why in its commit.
    [Fact]
    public void Output_matches_the_committed_boards()
    {
        string output = Print(0, 0, 2) + Print(0, 60, 60) + Print(1, 0, 0) + Print(2, 0, 0) + Print(5, 0, 0)
            // Boards with many movers stuck in full rows and columns: their thousands of failed tries are pinned too.
            + Print(2, 83, 83) + Print(1, 119, 119);

        Assert.Equal(File.ReadAllText(GoldenPath), output);
    }

    // The fixture above holds a few readable boards; these digests pin every board a player can reach, so that a
    // reordered type list or a shifted table row in the middle of a collection cannot slip through. The values were
    // checked against a separate implementation of the generator and recipes, then moved once on purpose when
    // repeated seeds were made distinct (DistinctSeedTests pins which boards that changed). To see what changed after
    // a deliberate change: tessel levels --collection C --from 0 --to N | sha256sum.
    [Theory]
    [InlineData(0, 59, "887f1716d994ed1a501198516c2f64eeccef7c18b0a4d06f45a2e54c48e3bd65")]
    [InlineData(1, 119, "9189255f85ec33f168ef82620d62c5f3007fe94faf6ea2f4fec69abd1fa59be3")]
    [InlineData(2, 119, "82e928793ff0f77d68a326a7d4e6782c8b74691b95889b37000a7d8eb6adb6e7")]
    [InlineData(4, 40, "44609032dd71491b3a5a9656d7868935b38edb5ce4a2c61df7d49d07ed202ddc")]
    public void Every_board_of_a_collection_is_pinned(int collection, int last, string sha256)
    {
        string output = Print(collection, 0, last, LevelExportFormat.Json);

        byte[] digest = SHA256.HashData(Encoding.UTF8.GetBytes(output));
        Assert.Equal(sha256, Convert.ToHexStringLower(digest));
    }

    [Fact]
    public void Each_line_has_exactly_the_agreed_keys_in_order()
    {
        string output = Print(2, 10, 12, LevelExportFormat.Json);
        string[] lines = output.Split('\n');
        Assert.Equal(4, lines.Length);
        Assert.Equal("", lines[3]);

        LevelRecipes recipes = new();
        for (int i = 0; i < 3; i++)
        {
            using JsonDocument document = JsonDocument.Parse(lines[i]);
            JsonElement level = document.RootElement;
            Assert.Equal(["name", "index", "collectionIndex", "moves3stars", "moves2stars", "nodes", "solution"],
                level.EnumerateObject().Select(p => p.Name));

            Map map = recipes.PrepareLevel(2, 10 + i);
            Assert.Equal(map.name, level.GetProperty("name").GetString());
            Assert.Equal(10 + i, level.GetProperty("index").GetInt32());
            Assert.Equal(2, level.GetProperty("collectionIndex").GetInt32());
            Assert.Equal(map.moves3stars, level.GetProperty("moves3stars").GetInt32());
            Assert.Equal(map.moves2stars, level.GetProperty("moves2stars").GetInt32());
            AssertNodes(map.nodesList, level.GetProperty("nodes"));
            AssertNodes(map.solution, level.GetProperty("solution"));
        }
    }

    [Fact]
    public void A_range_reaching_the_largest_index_ends()
    {
        string output = Print(0, int.MaxValue - 1, int.MaxValue, LevelExportFormat.Json);
        Assert.Equal(2, output.Count(c => c == '\n'));
    }

    [Fact]
    public void Text_art_shows_identity_thresholds_types_and_links()
    {
        LevelRecipes recipes = new();
        Map map = recipes.PrepareLevel(0, 0);
        string output = Print(0, 0, 1, LevelExportFormat.Text);
        string text = output;

        string[] lines = text.Split('\n');
        Assert.StartsWith("Level 1  collection 0  index 0  nodes 2", lines[0]);
        Assert.Equal($"3 stars within {map.moves3stars} moves, 2 stars within {map.moves2stars} moves", lines[1]);
        Assert.Contains(lines, l => l.StartsWith("Level 2  collection 0  index 1", StringComparison.Ordinal));

        // The board of level 1 is the first 21 grid lines after the three header lines and the column titles.
        string[] grid = lines[4..25];
        Assert.All(grid, l => Assert.Equal(2 * 41 + 4, l.Length));
        foreach (Node node in map.nodesList)
        {
            string middle = grid[(4 * node.y) + 2];
            string cell = middle.Substring((8 * node.x) + 1, 7);
            Assert.Equal($" {Count(node.linksLeft)} {(node.nodeType == NodeType.Rotatable ? 'R' : 'S')} {Count(node.linksRight)} ", cell);
            Assert.Equal($"   {Count(node.linksTop)}   ", grid[(4 * node.y) + 1].Substring((8 * node.x) + 1, 7));
            Assert.Equal($"   {Count(node.linksBottom)}   ", grid[(4 * node.y) + 3].Substring((8 * node.x) + 1, 7));
        }
    }

    private static char Count(int links) => links < 1 ? '.' : (char)('0' + links);

    private static void AssertNodes(List<Node> nodes, JsonElement array)
    {
        Assert.Equal(nodes.Count, array.GetArrayLength());
        int i = 0;
        foreach (JsonElement element in array.EnumerateArray())
        {
            Assert.Equal(["x", "y", "linksTop", "linksRight", "linksBottom", "linksLeft", "nodeType"],
                element.EnumerateObject().Select(p => p.Name));
            Node node = nodes[i++];
            Assert.Equal(
                (node.x, node.y, node.linksTop, node.linksRight, node.linksBottom, node.linksLeft, (int)node.nodeType),
                (element.GetProperty("x").GetInt32(), element.GetProperty("y").GetInt32(),
                    element.GetProperty("linksTop").GetInt32(), element.GetProperty("linksRight").GetInt32(),
                    element.GetProperty("linksBottom").GetInt32(), element.GetProperty("linksLeft").GetInt32(),
                    element.GetProperty("nodeType").GetInt32()));
        }
    }

    private static string Print(int collection, int from, int to, LevelExportFormat format = LevelExportFormat.Json) =>
        string.Concat(LevelExport.Print(collection, from, to, format));
}
