using System.Numerics;
using _GameData.Scripts.Helpers;
using _GameData.Scripts.Managers;
using Boltworks.Engine;
using static Boltworks.Testing.MainScenePlay;

namespace Boltworks.Play.Tests;

/// <summary>
/// The moment the showcase has its object whole and facing the player, the one its picture is
/// taken at: the object stands in its resting pose, and only then does the spin turn it away.
/// </summary>
public class ShowcasePoseTests
{
    [Theory]
    [InlineData(2)]  // a resting pose facing straight on
    [InlineData(26)] // a resting pose turned and tilted to show the mug's handle and cocoa
    public void The_object_is_posed_facing_the_player_before_its_spin_begins(int level)
    {
        var content = Content;
        var solved = Solve(content, $"Levels/Level{level:00}");
        using var game = OpenMainScene(content, () => LevelManager.LevelNumber = level);
        game.StepFrames(3, Frame);
        Press(game, PlayButton.Start);
        game.StepFrames(3, Frame);
        PlayLine(game, solved.Line);
        var driver = PlayDriver.For(game);
        Assert.True(game.StepUntil(() => driver.ShowcaseStarted, 60 * 30, Frame), "the showcase never started");
        Assert.False(driver.ShowcasePosed, "posed the very frame the showcase started, before the object moved");

        Assert.True(game.StepUntil(() => driver.ShowcasePosed, 60 * 5, Frame), "the showcase never posed the object");
        var data = TargetZoneManager.instance!.objectData!;
        var root = data.Node;
        Approx.Near(data.defaultPos, root.LocalPosition, 1e-3f);
        float facing = Math.Abs(Quaternion.Dot(data.defaultRot, root.LocalRotation));
        Assert.True(facing > 0.9999f, $"the object is not in its resting pose when posed (dot {facing})");
        Approx.Near(new Vector3(data.defaultScale), root.LocalScale, 1e-3f);

        // The spin follows: a moment later the object has turned away from that pose.
        game.StepFrames(40, Frame);
        Assert.True(Math.Abs(Quaternion.Dot(data.defaultRot, root.LocalRotation)) < 0.9999f, "the spin did not follow the pose");
        Assert.Empty(game.Logger.Errors);
    }
}
