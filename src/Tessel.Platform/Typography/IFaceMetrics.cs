namespace Tessel.Platform.Typography;

/// <summary>What text layout needs to know of one font face, in ems (multiples of the font size).</summary>
public interface IFaceMetrics
{
    bool Has(int codepoint);

    float AdvanceEm(int codepoint);

    /// <summary>Height above the baseline.</summary>
    float ascentEm { get; }

    /// <summary>Depth below the baseline, positive.</summary>
    float descentEm { get; }

    float lineGapEm { get; }
}
