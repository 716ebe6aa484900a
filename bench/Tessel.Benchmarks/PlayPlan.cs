using System.Globalization;
using Tessel.Scripts;

namespace Tessel.Benchmarks;

/// <summary>
/// The moves that solve levels from their start, one line per level, for scripts that play the real window with
/// X input (bench/memory-play.sh): "C:L turn X Y drop X Y TX TY ...", collection and level from 1 as the game's
/// --start takes them, cells from 0 (x the column, y the row).
/// </summary>
public static class PlayPlan
{
    public static int Run(string[] args)
    {
        LevelRecipes recipes = new();
        foreach (string arg in args)
        {
            string[] parts = arg.Split(':');
            if (parts.Length is < 2 or > 3
                || !int.TryParse(parts[0], CultureInfo.InvariantCulture, out int collection)
                || !int.TryParse(parts[1], CultureInfo.InvariantCulture, out int first))
            {
                Console.Error.WriteLine($"play-plan: give levels as C:L or C:FIRST:LAST, from 1 (got \"{arg}\")");
                return 2;
            }

            int last = parts.Length == 3 && int.TryParse(parts[2], CultureInfo.InvariantCulture, out int l) ? l : first;
            for (int level = first; level <= last; level++)
            {
                Map map = recipes.PrepareLevel(collection - 1, level - 1).Clone();
                IReadOnlyList<Move>? plan = NextMovePlanner.Plan(map, NextMovePlanner.Pair(map));
                if (plan is null)
                {
                    Console.Error.WriteLine($"play-plan: no plan for {collection}:{level}");
                    return 1;
                }

                List<string> words = [string.Create(CultureInfo.InvariantCulture, $"{collection}:{level}")];
                foreach (Move move in plan)
                {
                    words.Add(move.kind == MoveKind.Turn
                        ? string.Create(CultureInfo.InvariantCulture, $"turn {move.x} {move.y}")
                        : string.Create(CultureInfo.InvariantCulture, $"drop {move.x} {move.y} {move.toX} {move.toY}"));
                }

                Console.WriteLine(string.Join(' ', words));
            }
        }

        return 0;
    }
}
