using Boltworks.Engine;
using Boltworks.Engine.Ui;
using Orvane.VeskAudio;

namespace Boltworks.Game.Analytics;

/// <summary>
/// The analytics service's own screen, on the view's panel node: what is collected (the authored
/// text of the panel), the reporting switch, how many reports are stored and a button that deletes
/// them. It reads and changes the registered service through <see cref="IAnalyticsPrivacy"/>.
/// Opened by <see cref="AnalyticsReports.OpenPrivacySettings"/>; its buttons call the operations.
/// </summary>
public sealed class PrivacySettingsView : Component
{
    public const string OnText = "ON";
    public const string OffText = "OFF";

    public UiLabel? reportingToggle;
    public UiLabel? storedText;
    /// <summary>The delete button: not interactable while nothing is stored.</summary>
    public UiButton? deleteButton;

    public void Show()
    {
        Node.SetActive(true);
        Refresh();
    }

    public void OnReportingPressed()
    {
        PlayButton();
        var privacy = AnalyticsReports.Privacy;
        privacy.ReportingEnabled = !privacy.ReportingEnabled;
        Refresh();
    }

    public void OnDeletePressed()
    {
        PlayButton();
        AnalyticsReports.Privacy.DeleteStored();
        Refresh();
    }

    public void OnClosePressed()
    {
        PlayButton();
        Node.SetActive(false);
    }

    /// <summary>Writes the switch and the stored count from the service as it is now.</summary>
    public void Refresh()
    {
        var privacy = AnalyticsReports.Privacy;
        if (reportingToggle is not null) reportingToggle.Text = privacy.ReportingEnabled ? OnText : OffText;
        int stored = privacy.StoredReportCount;
        if (storedText is not null) storedText.Text = StoredTextFor(stored);
        if (deleteButton is not null)
        {
            deleteButton.Interactable = stored > 0;
            // A button that cannot be pressed looks faded.
            if (deleteButton.Node.GetComponent<UiGroup>() is { } fade) fade.Alpha = stored > 0 ? 1f : 0.45f;
        }
    }

    public static string StoredTextFor(int count) => count switch
    {
        0 => "No reports are stored",
        1 => "1 report is stored",
        _ => $"{count} reports are stored",
    };

    private static void PlayButton() => VeskAudio.Play(VeskAudio.lib?.buttonPress);
}
