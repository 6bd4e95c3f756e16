namespace Boltworks.Game.Analytics;

/// <summary>What the privacy view needs from the analytics service: the reporting switch and the stored reports.</summary>
public interface IAnalyticsPrivacy
{
    /// <summary>Off: reports are dropped and nothing is written. The choice is kept across runs.</summary>
    bool ReportingEnabled { get; set; }

    /// <summary>How many reports are stored on this machine now.</summary>
    int StoredReportCount { get; }

    /// <summary>Deletes every stored report (and whatever links them together).</summary>
    void DeleteStored();
}
