using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Tessel.Scripts;

/// <summary>
/// Prints generated levels for tools and level designers: JSON Lines (one object per level, keys in a fixed order)
/// or text art. Runs the recipes only, so it needs no window, audio or scene.
/// </summary>
public static class LevelExport
{
    private const int CellWidth = 7;
    private const string Gap = "    ";

    private static readonly JsonWriterOptions JsonOptions = new() { Indented = false, SkipValidation = false };

    /// <summary>
    /// Prints levels <paramref name="from"/> to <paramref name="to"/> (inclusive) of a collection, one piece of text
    /// per level for the caller to write out in order: JSON Lines, one line per level, or text art with a blank line
    /// between levels. Each level is made only when its piece is asked for.
    /// </summary>
    public static IEnumerable<string> Print(int collection, int from, int to, LevelExportFormat format)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(collection);
        ArgumentOutOfRangeException.ThrowIfNegative(from);
        ArgumentOutOfRangeException.ThrowIfLessThan(to, from);
        return PrintLevels(collection, from, to, format);
    }

    private static IEnumerable<string> PrintLevels(int collection, int from, int to, LevelExportFormat format)
    {
        LevelRecipes recipes = new();
        StringBuilder text = new();
        // A long counter, so that a range ending at int.MaxValue still ends.
        for (long i = from; i <= to; i++)
        {
            Map map = recipes.PrepareLevel(collection, (int)i);
            if (format == LevelExportFormat.Text)
            {
                text.Clear();
                if (i > from)
                {
                    text.Append('\n');
                }

                AppendText(map, text);
                yield return text.ToString();
            }
            else
            {
                yield return ToJsonLine(map) + "\n";
            }
        }
    }

    /// <summary>One level as a JSON object, without a line break.</summary>
    public static string ToJsonLine(Map map)
    {
        ArrayBufferWriter<byte> buffer = new(2048);
        using (Utf8JsonWriter json = new(buffer, JsonOptions))
        {
            WriteJson(map, json);
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>One level as a JSON object. The key order is part of the format: tools compare lines as text.</summary>
    public static void WriteJson(Map map, Utf8JsonWriter json)
    {
        ArgumentNullException.ThrowIfNull(map);
        ArgumentNullException.ThrowIfNull(json);
        json.WriteStartObject();
        if (map.name is null)
        {
            json.WriteNull("name");
        }
        else
        {
            json.WriteString("name", map.name);
        }

        json.WriteNumber("index", map.index);
        json.WriteNumber("collectionIndex", map.collectionIndex);
        json.WriteNumber("moves3stars", map.moves3stars);
        json.WriteNumber("moves2stars", map.moves2stars);
        WriteNodes(json, "nodes", map.nodesList);
        WriteNodes(json, "solution", map.solution);
        json.WriteEndObject();
    }

    private static void WriteNodes(Utf8JsonWriter json, string key, List<Node> nodes)
    {
        json.WriteStartArray(key);
        foreach (Node node in nodes)
        {
            json.WriteStartObject();
            json.WriteNumber("x", node.x);
            json.WriteNumber("y", node.y);
            json.WriteNumber("linksTop", node.linksTop);
            json.WriteNumber("linksRight", node.linksRight);
            json.WriteNumber("linksBottom", node.linksBottom);
            json.WriteNumber("linksLeft", node.linksLeft);
            json.WriteNumber("nodeType", (int)node.nodeType);
            json.WriteEndObject();
        }

        json.WriteEndArray();
    }

    /// <summary>
    /// One level as text art: its identity and thresholds, then the scrambled board beside the solution. Each cell
    /// shows the node's type letter with its link counts on the four sides ('.' for no links).
    /// </summary>
    public static string ToText(Map map)
    {
        StringBuilder output = new();
        AppendText(map, output);
        return output.ToString();
    }

    private static void AppendText(Map map, StringBuilder output)
    {
        ArgumentNullException.ThrowIfNull(map);
        output.Append(Invariant(
            $"{map.name ?? "(no name)"}  collection {map.collectionIndex}  index {map.index}  nodes {map.nodesList.Count}\n"));
        output.Append(Invariant(
            $"3 stars within {map.moves3stars} moves, 2 stars within {map.moves2stars} moves\n"));
        output.Append("S static  R turns  H row  V column  M anywhere  X anywhere and turns\n");

        Node?[,] board = map.nodes;
        Node?[,] solved = PlaceOnGrid(map.solution);
        int width = (Map.Size * (CellWidth + 1)) + 1;
        output.Append("board".PadRight(width)).Append(Gap).Append("solution\n");
        StringBuilder line = new(2 * width + Gap.Length);
        for (int y = 0; y < Map.Size; y++)
        {
            WriteBorderLine(output, line, width);
            for (int row = 0; row < 3; row++)
            {
                line.Clear();
                AppendCellRow(line, board, y, row);
                line.Append(Gap);
                AppendCellRow(line, solved, y, row);
                output.Append(line).Append('\n');
            }
        }

        WriteBorderLine(output, line, width);
    }

    private static Node?[,] PlaceOnGrid(List<Node> nodes)
    {
        Node?[,] grid = new Node?[Map.Size, Map.Size];
        foreach (Node node in nodes)
        {
            if (node.x is >= 0 and < Map.Size && node.y is >= 0 and < Map.Size)
            {
                grid[node.x, node.y] = node;
            }
        }

        return grid;
    }

    private static void WriteBorderLine(StringBuilder output, StringBuilder line, int width)
    {
        line.Clear();
        for (int side = 0; side < 2; side++)
        {
            if (side == 1)
            {
                line.Append(Gap);
            }

            for (int x = 0; x < Map.Size; x++)
            {
                line.Append('+').Append('-', CellWidth);
            }

            line.Append('+');
        }

        output.Append(line).Append('\n');
    }

    // Row 0 holds the top count, row 1 "left type right", row 2 the bottom count.
    private static void AppendCellRow(StringBuilder line, Node?[,] grid, int y, int row)
    {
        for (int x = 0; x < Map.Size; x++)
        {
            line.Append('|');
            Node? node = grid[x, y];
            if (node is null)
            {
                line.Append(' ', CellWidth);
                continue;
            }

            switch (row)
            {
                case 0:
                    line.Append("   ").Append(Count(node.linksTop)).Append("   ");
                    break;
                case 1:
                    line.Append(' ').Append(Count(node.linksLeft)).Append(' ').Append(Letter(node.nodeType))
                        .Append(' ').Append(Count(node.linksRight)).Append(' ');
                    break;
                default:
                    line.Append("   ").Append(Count(node.linksBottom)).Append("   ");
                    break;
            }
        }

        line.Append('|');
    }

    private static char Count(int links) => links switch
    {
        < 1 => '.',
        <= 9 => (char)('0' + links),
        _ => '+',
    };

    private static char Letter(NodeType type) => type switch
    {
        NodeType.Static => 'S',
        NodeType.Rotatable => 'R',
        NodeType.MoveHorizontal => 'H',
        NodeType.MoveVertical => 'V',
        NodeType.Moveable => 'M',
        NodeType.MoveableRotatable => 'X',
        _ => '?',
    };

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
