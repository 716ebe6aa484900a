using System.Globalization;
using System.Text;
using Tessel.Scripts;

namespace Tessel.Puzzle.Tests;

/// <summary>Shared with the game's tests (linked there), so both compare boards the same way.</summary>
internal static class BoardFingerprint
{
    /// <summary>Everything a move may touch: the grid cell by cell (which node object holds it) and every node's fields, in list order.</summary>
    public static string Of(Map map)
    {
        var text = new StringBuilder();
        for (int y = 0; y < Map.Size; y++)
        {
            for (int x = 0; x < Map.Size; x++)
            {
                var node = map.nodes[x, y];
                text.Append(node is null ? "." : map.nodesList.IndexOf(node).ToString(CultureInfo.InvariantCulture)).Append(',');
            }
        }

        foreach (var n in map.nodesList)
        {
            text.Append(CultureInfo.InvariantCulture, $"|{n.x} {n.y} {n.linksTop} {n.linksRight} {n.linksBottom} {n.linksLeft} {n.nodeType}");
        }

        return text.ToString();
    }
}
