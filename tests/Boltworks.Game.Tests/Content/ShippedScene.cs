using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Boltworks.Engine.Content;
using Boltworks.Engine.Rendering;
using Boltworks.Game.Analytics;
using Boltworks.Game.Tests.Managers;

namespace Boltworks.Game.Tests.Content;

/// <summary>The shipped main scene at one of the shipped levels, in a window of a given size, reports recorded in memory.</summary>
internal static class ShippedScene
{
    public static readonly string ContentRoot = FolderContentSource.FindDefaultRoot(AppContext.BaseDirectory)
        ?? throw new InvalidOperationException("no content folder above the test binaries");

    public static World Open(int level, int width = Screen.DefaultWidth, int height = Screen.DefaultHeight) =>
        MainScene.Open(new FolderContentSource(ContentRoot), world =>
        {
            world.SetService<IAnalyticsService>(new RecordingAnalytics());
            Screen.Of(world).SetSize(width, height);
            LevelManager.LevelNumber = level;
        });
}
