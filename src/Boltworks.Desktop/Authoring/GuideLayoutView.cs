using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Orvane.VeskGuide;

namespace Boltworks.Desktop.Authoring;

/// <summary>
/// --guide-layout LEVEL: the scene laid out for an author instead of played. The world runs
/// outside play, so the guide shows its scenario and refreshes it every frame (step numbers,
/// drag arrows) over the level's board; the pre-game panel is put away, the pointer is not fed
/// and nothing starts, so what is drawn is the scenario exactly as authored.
/// </summary>
public static class GuideLayoutView
{
    /// <summary>Puts the freshly composed scene into layout: call after the main scene is loaded, before the first frame.</summary>
    public static bool Open(World world, int level, TextWriter output, TextWriter errors)
    {
        world.IsPlaying = false;
        world.FindObjectOfType<GameStateManager>()?.pregame?.SetActive(false);
        var guide = world.FindObjectOfType<VeskGuide>();
        if (guide is null)
        {
            errors.WriteLine("error: --guide-layout: the scene has no tutorial guide to lay out");
            return false;
        }
        int markers = guide.scenarioTransform?.GetComponentsInChildren<VeskGuideMarker>().Count ?? 0;
        output.WriteLine($"guide layout: level {level}, scenario '{guide.scenarioTransform?.Name ?? "(none)"}' with {markers} marker(s), outside play");
        return true;
    }
}
