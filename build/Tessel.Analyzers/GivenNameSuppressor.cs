using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.IO;
using System.Threading;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Diagnostics;
using Microsoft.CodeAnalysis.Text;

namespace Tessel.Analyzers;

/// <summary>
/// Exempts the names the game's design gives from the rules on names and shapes: a naming warning (IDE1006), or
/// one of the analyzer rules below that a given name or shape trips, reported on an identifier listed in
/// build/GivenNames.txt, is suppressed. Every other name follows the rules, and the rules stay on everywhere.
/// </summary>
[DiagnosticAnalyzer(LanguageNames.CSharp)]
public sealed class GivenNameSuppressor : DiagnosticSuppressor
{
    public const string AllowListFileName = "GivenNames.txt";

    private const string Justification = "The name is given by the game's design and listed in build/GivenNames.txt.";

    // The rules a given name or shape trips, each reported on the identifier that carries it.
    private static readonly string[] RuleIds =
    [
        "IDE1006", // naming rules of .editorconfig
        "CA1000",  // a static member of a generic type (BaseNet<T>.Instance)
        "CA1001",  // a type owning a disposable field without being disposable
        "CA1050",  // a type in the global namespace
        "CA1051",  // a visible instance field (Map.nodesList, Node.linksTop)
        "CA1707",  // an underscore in a name (NetMap.Heart_GetInfo, NetException.HR_ERROR_DISK_FULL)
        "CA1708",  // names that differ by case only (VibrateManagerScript.vibrate and Vibrate)
        "CA1711",  // a type name with a reserved suffix (Collection, NetException)
        "CA1716",  // a name that is a keyword of another .NET language (Partial)
        "CA1822",  // an instance member that uses no instance data (ShopNet.GetShopInfo)
        "CA2211",  // a visible static field that is not constant (the managers' instance, NetTool.useAes)
    ];

    private static readonly ImmutableDictionary<string, SuppressionDescriptor> Suppressions = BuildSuppressions();

    private static readonly char[] NameSeparators = [',', '.', ' ', '(', ')'];

    public override ImmutableArray<SuppressionDescriptor> SupportedSuppressions { get; } = ImmutableArray.CreateRange(Suppressions.Values);

    public override void ReportSuppressions(SuppressionAnalysisContext context)
    {
        HashSet<string>? given = null;
        foreach (Diagnostic diagnostic in context.ReportedDiagnostics)
        {
            Location location = diagnostic.Location;
            if (!location.IsInSource || location.SourceTree is null || !Suppressions.TryGetValue(diagnostic.Id, out SuppressionDescriptor? suppression))
            {
                continue;
            }

            given ??= ReadAllowList(context.Options.AdditionalFiles, context.CancellationToken);
            if (IsGiven(diagnostic, location, given, context.CancellationToken))
            {
                context.ReportSuppression(Suppression.Create(suppression, diagnostic));
            }
        }
    }

    private static bool IsGiven(Diagnostic diagnostic, Location location, HashSet<string> given, CancellationToken cancel)
    {
        if (diagnostic.Id == "CA1708")
        {
            // Reported on the type, naming the members that clash: a given member forces the clash.
            foreach (string name in QuotedNames(diagnostic.GetMessage(System.Globalization.CultureInfo.InvariantCulture)))
            {
                if (given.Contains(name))
                {
                    return true;
                }
            }

            return false;
        }

        SourceText text = location.SourceTree!.GetText(cancel);
        return given.Contains(text.ToString(location.SourceSpan).TrimStart('@'));
    }

    // The names in a message such as "Names of 'a, A' should differ by more than case", split at commas and dots.
    private static IEnumerable<string> QuotedNames(string message)
    {
        string[] parts = message.Split('\'');
        for (int i = 1; i < parts.Length; i += 2)
        {
            foreach (string name in parts[i].Split(NameSeparators, StringSplitOptions.RemoveEmptyEntries))
            {
                yield return name;
            }
        }
    }

    private static ImmutableDictionary<string, SuppressionDescriptor> BuildSuppressions()
    {
        var builder = ImmutableDictionary.CreateBuilder<string, SuppressionDescriptor>(StringComparer.Ordinal);
        foreach (string id in RuleIds)
        {
            string number = id.Substring(id.IndexOfAny("0123456789".ToCharArray()));
            builder[id] = new SuppressionDescriptor(id: "TSL" + number, suppressedDiagnosticId: id, justification: Justification);
        }

        return builder.ToImmutable();
    }

    private static HashSet<string> ReadAllowList(ImmutableArray<AdditionalText> files, CancellationToken cancel)
    {
        // Names match by exact case, although the list's file name below is matched in any case.
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (AdditionalText file in files)
        {
            if (!string.Equals(Path.GetFileName(file.Path), AllowListFileName, StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }

            SourceText? text = file.GetText(cancel);
            if (text is null)
            {
                continue;
            }

            foreach (TextLine line in text.Lines)
            {
                string entry = line.ToString().Trim();
                // Blank lines and lines starting with # are skipped; a # later in a line becomes
                // part of the name.
                if (entry.Length > 0 && entry[0] != '#')
                {
                    names.Add(entry);
                }
            }
        }

        return names;
    }
}
