/*
 * Suppresses naming warnings by looking up the flagged identifier in a plain text list. For each
 * reported diagnostic, ReportSuppressions cuts the identifier out of the source text at the
 * diagnostic's span and reports a suppression when the set built by ReadAllowList contains it. The
 * list reaches the analyzer through the compilation's additional files, so without such a file the
 * set is empty and every warning stands.
 */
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
/// Exempts the names the game's design gives from the naming rules of .editorconfig: a naming warning (IDE1006)
/// on an identifier listed in build/GivenNames.txt is suppressed. Every other name follows the rules.
/// </summary>
[DiagnosticAnalyzer(LanguageNames.CSharp)]
public sealed class GivenNameSuppressor : DiagnosticSuppressor
{
    public const string AllowListFileName = "GivenNames.txt";

    private static readonly SuppressionDescriptor GivenName = new(
        id: "TSL1006",
        suppressedDiagnosticId: "IDE1006",
        justification: "The name is given by the game's design and listed in build/GivenNames.txt.");

    public override ImmutableArray<SuppressionDescriptor> SupportedSuppressions { get; } = ImmutableArray.Create(GivenName);

    public override void ReportSuppressions(SuppressionAnalysisContext context)
    {
        // Filled at the first diagnostic that lies in source and reused for the rest of this call,
        // so the list is not read when there is nothing to check.
        HashSet<string>? given = null;
        foreach (Diagnostic diagnostic in context.ReportedDiagnostics)
        {
            Location location = diagnostic.Location;
            if (!location.IsInSource || location.SourceTree is null)
            {
                continue;
            }

            given ??= ReadAllowList(context.Options.AdditionalFiles, context.CancellationToken);
            SourceText text = location.SourceTree.GetText(context.CancellationToken);
            string name = text.ToString(location.SourceSpan).TrimStart('@');
            if (given.Contains(name))
            {
                context.ReportSuppression(Suppression.Create(GivenName, diagnostic));
            }
        }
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
