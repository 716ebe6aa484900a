/*
 * Checks the boards that LevelRecipes.PrepareLevel builds from a collection number and a level
 * index: name, node count, node types, star limits and solution. Tables of cases sit at the
 * indexes where the recipe changes, so a band that shifts by one level fails. Collections 0, 1 and
 * 2 have recipes of their own, and 5 stands for those that take the generic one. The last tests
 * run whole collections through their own solutions, compare two recipe objects and try the
 * largest index.
 */
using Tessel.Scripts;

namespace Tessel.Puzzle.Tests;

public class LevelRecipesTests
{
    private const NodeType R = NodeType.Rotatable;
    private const NodeType M = NodeType.Moveable;
    private const NodeType H = NodeType.MoveHorizontal;
    private const NodeType V = NodeType.MoveVertical;
    private const NodeType X = NodeType.MoveableRotatable;

    /// <summary>
    /// The order matters: Other_collections_take_the_generic_formula accepts only the first
    /// typeCount entries, so a count of 2 means R and M.
    /// </summary>
    private static readonly NodeType[] AllChanges = [R, M, H, V, X];

    private readonly LevelRecipes recipes = new();

    /// <summary>
    /// Each row is a level index, its node count and the types its non-static nodes may have. Rows
    /// come in pairs, the first and last level of a band: 0 and 4 allow only R and go from 2 nodes
    /// to 6, while bands that mix types have 6 at both ends.
    /// </summary>
    public static TheoryData<int, int, NodeType[]> EasyTable => new()
    {
        { 0, 2, [R] }, { 4, 6, [R] },
        { 5, 2, [M] }, { 9, 6, [M] },
        { 10, 6, [R, M] }, { 19, 6, [R, M] },
        { 20, 2, [X] }, { 24, 6, [X] },
        { 25, 6, [R, M, X] }, { 39, 6, [R, M, X] },
        { 40, 2, [H] }, { 44, 6, [H] },
        { 45, 2, [V] }, { 49, 6, [V] },
        { 50, 6, [H, V] }, { 59, 6, [H, V] },
    };

    [Theory]
    [MemberData(nameof(EasyTable))]
    public void Easy_levels_leave_one_node_static(int levelIndex, int nodes, NodeType[] allowed)
    {
        Map map = recipes.PrepareLevel(0, levelIndex);

        // The name counts from 1 and the index from 0, so index 59 is "Level 60".
        Assert.Equal(("Level " + (levelIndex + 1), levelIndex, 0), (map.name, map.index, map.collectionIndex));
        Assert.Equal(nodes, map.nodesList.Count);
        Assert.Single(map.nodesList, n => n.nodeType == NodeType.Static);
        // This asks that each type is permitted, not that each permitted type occurs on the board.
        Assert.All(map.nodesList.Where(n => n.nodeType != NodeType.Static), n => Assert.Contains(n.nodeType, allowed));
    }

    [Fact]
    public void First_easy_level_has_one_rotatable_and_one_static_node()
    {
        Map map = recipes.PrepareLevel(0, 0);
        Assert.Equal("Level 1", map.name);
        // Sorting by enum value makes the check independent of the order in which the nodes were
        // listed.
        Assert.Equal([NodeType.Static, NodeType.Rotatable], map.nodesList.Select(n => n.nodeType).Order());
    }

    [Theory]
    [InlineData(60)]
    [InlineData(61)]
    [InlineData(500)]
    public void Easy_levels_past_the_table_are_empty(int levelIndex)
    {
        Map map = recipes.PrepareLevel(0, levelIndex);
        Assert.Equal("Level " + (levelIndex + 1), map.name);
        Assert.Empty(map.nodesList);
        Assert.Empty(map.solution);
        Assert.Equal((0, 0), (map.moves3stars, map.moves2stars));
        // A board without nodes counts as completed.
        Assert.True(map.CheckLevelCompleted());
    }

    /// <summary>
    /// The rows fit 8 + index / 10 nodes in collection 1 and 12 + index / 10 in collection 2, in
    /// whole numbers: index 79 of collection 2 gives 12 + 7 = 19 and index 80 gives 20.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 8)]
    [InlineData(1, 9, 8)]
    [InlineData(1, 10, 9)]
    [InlineData(1, 119, 19)]
    [InlineData(1, 120, 20)]
    [InlineData(1, 125, 20)]
    [InlineData(2, 0, 12)]
    [InlineData(2, 79, 19)]
    [InlineData(2, 80, 20)]
    [InlineData(2, 85, 20)]
    public void Normal_and_hard_levels_grow_and_type_every_node(int collection, int levelIndex, int nodes)
    {
        Map map = recipes.PrepareLevel(collection, levelIndex);

        Assert.Equal(("Level " + (levelIndex + 1), levelIndex, collection), (map.name, map.index, map.collectionIndex));
        Assert.Equal(nodes, map.nodesList.Count);
        // AllChanges leaves out Static, so unlike an easy board these have no fixed node.
        Assert.All(map.nodesList, n => Assert.Contains(n.nodeType, AllChanges));
    }

    /// <summary>
    /// typeCount is how many leading entries of AllChanges may appear. Index 29 still allows only R
    /// and M, and index 30 adds H as the third.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 1)]
    [InlineData(1, 2, 1)]
    [InlineData(2, 3, 2)]
    [InlineData(4, 3, 2)]
    [InlineData(5, 3, 2)]
    [InlineData(9, 4, 2)]
    [InlineData(10, 4, 2)]
    [InlineData(29, 6, 2)]
    [InlineData(30, 6, 3)]
    [InlineData(70, 11, 4)]
    [InlineData(110, 16, 5)]
    [InlineData(200, 24, 5)]
    public void Other_collections_take_the_generic_formula(int levelIndex, int nodes, int typeCount)
    {
        Map map = recipes.PrepareLevel(5, levelIndex);

        Assert.Equal(("Level " + (levelIndex + 1), levelIndex, 5), (map.name, map.index, map.collectionIndex));
        Assert.Equal(nodes, map.nodesList.Count);
        Assert.Single(map.nodesList, n => n.nodeType == NodeType.Static);
        Assert.All(map.nodesList.Where(n => n.nodeType != NodeType.Static),
            n => Assert.Contains(n.nodeType, AllChanges.Take(typeCount)));
    }

    [Fact]
    public void Generic_first_level_has_one_rotatable_node()
    {
        Map map = recipes.PrepareLevel(5, 0);
        Assert.Equal(5, map.collectionIndex);
        Assert.Equal([NodeType.Static, NodeType.Rotatable], map.nodesList.Select(n => n.nodeType).Order());
    }

    [Fact]
    public void Every_level_of_the_three_collections_is_solved_by_its_own_solution()
    {
        foreach ((int collection, int count) in new[] { (0, 60), (1, 120), (2, 120) })
        {
            for (int i = 0; i < count; i++)
            {
                Map map = recipes.PrepareLevel(collection, i);
                Boards.AssertInvariants(map);
                Assert.True(Boards.FromSolution(map).CheckLevelCompleted(), $"collection {collection} level {i}");
                // Types are compared position by position, so nodesList and solution must keep the
                // same order.
                Assert.Equal(map.nodesList.Select(n => n.nodeType), map.solution.Select(n => n.nodeType));
                Assert.Equal(map.moves3stars + 5, map.moves2stars);
                Assert.True(map.moves3stars >= 1);
            }
        }
    }

    [Fact]
    public void The_same_level_is_the_same_every_time()
    {
        LevelRecipes other = new();
        foreach ((int collection, int level) in new[] { (0, 0), (0, 33), (1, 77), (2, 119), (5, 40), (-3, 2) })
        {
            // The JSON line covers nodes, solution and star limits at once, and the pair (-3, 2)
            // shows that a negative collection is repeatable too.
            Assert.Equal(LevelExport.ToJsonLine(recipes.PrepareLevel(collection, level)),
                LevelExport.ToJsonLine(other.PrepareLevel(collection, level)));
        }
    }

    [Fact]
    public void Huge_level_indexes_are_named_without_overflow()
    {
        Map map = recipes.PrepareLevel(5, int.MaxValue);
        // The number is int.MaxValue + 1, which does not fit in an int, so the name has to be
        // worked out in a wider type.
        Assert.Equal("Level 2147483648", map.name);
        Assert.Equal(24, map.nodesList.Count);
    }
}
