/*
 * Reads the version from the build properties beside the solution and expects the same text from
 * the app's version flag, run as a separate process, and from the settings panel, opened in an
 * in-process world.
 */
using System.Text.RegularExpressions;
using Boltworks.Engine.Content;
using Boltworks.Engine.Ui;
using Boltworks.Game;

namespace Boltworks.Desktop.Tests.Shipping;

/// <summary>The solution's one version number, as the player meets it.</summary>
[Collection(InProcessWorld.Name)]
public sealed class VersionTests
{
    /// <summary>The version written in the repository's Directory.Build.props (the one beside the solution).</summary>
    private static string SolutionVersion()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            // Build properties can also sit in nested folders, so the solution file must be beside
            // them for a folder to count.
            var props = Path.Combine(dir.FullName, "Directory.Build.props");
            if (File.Exists(props) && File.Exists(Path.Combine(dir.FullName, "Boltworks.sln")))
                return Regex.Match(File.ReadAllText(props), "<Version>([^<]+)</Version>").Groups[1].Value;
        }
        throw new InvalidOperationException("no solution folder above the test binaries");
    }

    [Fact]
    public void The_version_flag_and_the_settings_panel_show_the_solutions_version()
    {
        string version = SolutionVersion();
        // A missing Version element yields an empty match, which stops here rather than in the
        // comparisons below.
        Assert.Matches(@"^\d+\.\d+\.\d+", version);

        var run = AppProcess.RunDirect("--version");
        Assert.Equal(0, run.ExitCode);
        Assert.Equal($"Boltworks {version}", run.Output.Trim());

        using var world = MainScene.Open(new FolderContentSource(FolderContentSource.FindDefaultRoot()!));
        // The panel must be shown first: the controller is looked up among inactive objects too,
        // but the label search below does not ask for them.
        world.FindObjectOfType<_GameData.Scripts.Controllers.SettingsController>(includeInactive: true)!.ShowPanel();
        var label = world.FindObjectsOfType<UiLabel>().Single(l => l.Node.GetComponent<VersionLabel>() is not null);
        Assert.Equal($"Boltworks {version}", label.Text);
    }
}
