using Tessel.Platform.Logging;

namespace Tessel.Platform.UI;

/// <summary>An event list seen apart from its listeners' type: where it reports a listener that fails.</summary>
internal interface IReportingEventList
{
    Log? log { get; set; }
}
