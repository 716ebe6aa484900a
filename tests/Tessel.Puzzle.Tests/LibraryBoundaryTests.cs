using Tessel.Scripts;

namespace Tessel.Puzzle.Tests;

public class LibraryBoundaryTests
{
    // The game, the server and these tests all run the same rules, so the rules may lean on nothing of ours: no
    // engine, no host, no game, no wire format, and no drawing library.
    [Fact]
    public void The_rules_reference_only_the_base_library()
    {
        string[] references = [.. typeof(PlaySession).Assembly.GetReferencedAssemblies().Select(a => a.Name ?? "")];

        Assert.NotEmpty(references);
        Assert.All(references, name => Assert.True(
            name.StartsWith("System", StringComparison.Ordinal) || name is "netstandard" or "mscorlib",
            $"the puzzle library references {name}"));
    }
}
