using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Tessel.Scene;

namespace Tessel.Tests;

/// <summary>
/// The game's folders are layers: a source file may name a type declared in its own folder or in a folder below
/// it, never one above (docs/ARCHITECTURE.md gives the order). The namespaces come from the game's design and say
/// nothing of the layers, so each type is judged by the folder of the file that declares it: the game's sources are
/// bound here as the build binds them, and every name in them is resolved to where it is declared.
/// </summary>
public sealed class FolderLayerTests
{
    // Lowest first: a folder may reach every folder before it in this list, and none after it.
    internal static readonly string[] Layers =
        ["assets", "app", "net", "framework", "services", "ui", "puzzle/view", "scene"];

    [Fact]
    public void Each_folder_names_only_types_of_its_own_folder_or_of_a_lower_one()
    {
        var game = GameSources.Bind();
        var problems = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var (tree, folder) in game.folderOfTree)
        {
            var model = game.compilation.GetSemanticModel(tree);
            foreach (var node in tree.GetRoot().DescendantNodes())
            {
                if (node is not SimpleNameSyntax name)
                {
                    continue;
                }

                foreach (var (target, targetFolder) in game.TargetsOf(model.GetSymbolInfo(name)))
                {
                    if (!Allowed(folder, targetFolder))
                    {
                        var line = name.GetLocation().GetLineSpan().StartLinePosition.Line + 1;
                        problems.Add($"{game.PathOf(tree)}:{line}: {folder}/ names {target} of {targetFolder}/");
                    }
                }
            }
        }

        Assert.True(problems.Count == 0, "References against the layers:\n" + string.Join('\n', problems));
    }

    internal static bool Allowed(string from, string to) => Rank(to) <= Rank(from);

    private static int Rank(string folder)
    {
        var rank = Array.IndexOf(Layers, folder);
        return rank >= 0 ? rank : throw new InvalidOperationException($"{folder}/ has no place among the layers");
    }
}

/// <summary>The game's sources, parsed and bound against the libraries it is built with.</summary>
internal sealed class GameSources
{
    public required CSharpCompilation compilation { get; init; }
    public required Dictionary<SyntaxTree, string> folderOfTree { get; init; }
    public required string root { get; init; }

    public string PathOf(SyntaxTree tree) => Path.GetRelativePath(root, tree.FilePath).Replace('\\', '/');

    public static GameSources Bind()
    {
        var root = FindGameFolder();
        var trees = new Dictionary<SyntaxTree, string>();
        var options = new CSharpParseOptions(LanguageVersion.Latest);
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (relative.StartsWith("obj/", StringComparison.Ordinal) || relative.StartsWith("bin/", StringComparison.Ordinal))
            {
                continue;
            }

            var tree = CSharpSyntaxTree.ParseText(File.ReadAllText(file), options, file);
            trees[tree] = FolderOf(relative);
        }

        // The SDK's implicit usings for a plain library, as the game's project enables them.
        var usings = CSharpSyntaxTree.ParseText(
            "global using System; global using System.Collections.Generic; global using System.IO; " +
            "global using System.Linq; global using System.Net.Http; global using System.Threading; " +
            "global using System.Threading.Tasks;",
            options);
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!)
            .Split(Path.PathSeparator)
            .Concat(typeof(GameScene).Assembly.GetReferencedAssemblies()
                .Where(static name => name.Name!.StartsWith("Tessel.", StringComparison.Ordinal))
                .Select(static name => System.Reflection.Assembly.Load(name).Location))
            .Distinct(StringComparer.Ordinal)
            .Select(static path => MetadataReference.CreateFromFile(path));
        var compilation = CSharpCompilation.Create(
            // The game's own name, which the libraries open their internals to.
            typeof(GameScene).Assembly.GetName().Name,
            [.. trees.Keys, usings],
            references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true,
                nullableContextOptions: NullableContextOptions.Enable));

        // A name the binder cannot resolve is a reference this check cannot judge: it must see what the build sees.
        // CS8795: a partial method that a source generator fills in the build.
        var errors = compilation.GetDiagnostics()
            .Where(static d => d.Severity == DiagnosticSeverity.Error && d.Id != "CS8795")
            .Take(10)
            .Select(static d => d.ToString())
            .ToList();
        Assert.True(errors.Count == 0, "The game's sources do not bind here:\n" + string.Join('\n', errors));
        return new GameSources { compilation = compilation, folderOfTree = trees, root = root };
    }

    /// <summary>
    /// Each type of the game a resolved name stands for (itself, or the type of the member it names), with its folder.
    /// </summary>
    public IEnumerable<(string type, string folder)> TargetsOf(SymbolInfo info)
    {
        var symbols = info.Symbol is { } symbol ? [symbol] : info.CandidateSymbols;
        foreach (var found in symbols)
        {
            var type = found as INamedTypeSymbol ?? found.ContainingType;
            if (type is null)
            {
                continue;
            }

            type = type.OriginalDefinition;
            foreach (var reference in type.DeclaringSyntaxReferences)
            {
                if (folderOfTree.TryGetValue(reference.SyntaxTree, out var folder))
                {
                    yield return (type.ToDisplayString(), folder);
                }
            }
        }
    }

    // assets/Audio/Synth.cs is in assets; puzzle/view/MapScript.cs in puzzle/view.
    internal static string FolderOf(string relative)
    {
        var parts = relative.Split('/');
        return parts.Length switch
        {
            1 => "",
            _ when parts[0] == "puzzle" && parts.Length > 2 => "puzzle/" + parts[1],
            _ => parts[0],
        };
    }

    private static string FindGameFolder()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            var game = Path.Combine(folder.FullName, "src", "Tessel");
            if (File.Exists(Path.Combine(game, "Tessel.csproj")))
            {
                return game;
            }
        }

        throw new InvalidOperationException("src/Tessel not found above " + AppContext.BaseDirectory);
    }
}
