/*
 * Checks how the desktop app's command line becomes a DesktopOptions value or a refusal. Each test
 * hands an argument array to OptionsParser.Parse and reads the result: on success Ok is true and
 * Options is filled, on refusal Ok is false, Options is null and Error holds the message. The
 * tests share no state, so their order does not matter. Good input is checked field by field, bad
 * input by a fragment of the message, which leaves the rest of the wording free to change.
 */
using Boltworks.Desktop;

namespace Boltworks.Desktop.Tests;

public class OptionsParserTests
{
    [Fact]
    public void NoArgumentsGivesDefaults()
    {
        var result = OptionsParser.Parse([]);
        Assert.True(result.Ok);
        // Holds only while DesktopOptions compares by value, since the two sides are different
        // instances.
        Assert.Equal(new DesktopOptions(), result.Options);
        // The comparison above would still pass if a default changed on the type itself, so these
        // two are pinned as literals.
        Assert.Equal(60, result.Options!.TargetFps);
        Assert.Null(result.Options.Frames);
    }

    [Fact]
    public void EveryFlagLandsInItsField()
    {
        var result = OptionsParser.Parse([
            "--data-dir", "content", "--seed", "-7", "--level", "12", "--frames", "30",
            "--screenshot", "/tmp/shot.png", "--headless", "--stats", "--record", "/tmp/rec.txt",
            "--replay", "/tmp/in.txt", "--test-tone", "--test-scene", "--fps", "0", "--no-msaa",
        ]);
        Assert.True(result.Ok, result.Error);
        var o = result.Options!;
        // The data folder comes back as typed, unlike the screenshot and report paths, which are
        // made absolute.
        Assert.Equal("content", o.DataDir);
        // A value may begin with a single dash: -7 is read as the seed, while a following word
        // such as --stats counts as a missing value.
        Assert.Equal(-7, o.Seed);
        Assert.Equal(12, o.Level);
        Assert.Equal(30, o.Frames);
        Assert.Equal("/tmp/shot.png", o.ScreenshotPath);
        Assert.True(o.Headless && o.Stats && o.TestTone && o.TestScene);
        Assert.Equal("/tmp/rec.txt", o.RecordPath);
        Assert.Equal("/tmp/in.txt", o.ReplayPath);
        // 0 is within range here because --fps starts at 0, while --frames and --level start at 1.
        Assert.Equal(0, o.TargetFps);
        Assert.Equal(MsaaChoice.Off, o.Msaa);
        // No --quality was passed, so this is the default, left alone by the other flags.
        Assert.Equal(RenderQuality.High, o.Quality);
    }

    [Fact]
    public void AutoplayFlagsLandInTheirFieldsAndDashMeansTheStandardOutput()
    {
        var o = OptionsParser.Parse(["--autoplay", "--levels", "20", "--report", "-"]).Options!;
        // The dash must survive as it is: turned into a full path like r.jsonl below, it would
        // name a file in the working folder.
        Assert.Equal((true, 20, "-"), (o.Autoplay, o.Levels, o.ReportPath));
        Assert.Equal(Path.GetFullPath("r.jsonl"), OptionsParser.Parse(["--autoplay", "--report", "r.jsonl"]).Options!.ReportPath);
    }

    [Fact]
    public void The_guide_layout_flag_opens_its_level()
    {
        var options = OptionsParser.Parse(new[] { "--guide-layout", "3" }).Options!;
        // One flag fills both fields. A --level beside it is accepted if it names the same level,
        // as below; 1 with 2 is refused.
        Assert.Equal((3, 3), (options.GuideLayoutLevel, options.Level));
        Assert.Equal(1, OptionsParser.Parse(new[] { "--level", "1", "--guide-layout", "1" }).Options!.Level);
    }

    [Fact]
    public void RelativePathsBecomeAbsoluteSoTheWorkingFolderDoesNotMatter()
    {
        var o = OptionsParser.Parse(["--screenshot", "shots/a.png"]).Options!;
        Assert.True(Path.IsPathRooted(o.ScreenshotPath));
        Assert.Equal(Path.GetFullPath("shots/a.png"), o.ScreenshotPath);
    }

    [Fact]
    public void HelpIsRecognisedAndTheUsageNamesEveryFlag()
    {
        Assert.True(OptionsParser.Parse(["--help"]).Options!.ShowHelp);
        Assert.True(OptionsParser.Parse(["-h"]).Options!.ShowHelp);
        // The list is kept by hand, so a new flag is checked only once it is added here.
        foreach (var flag in new[] { "--data-dir", "--seed", "--level", "--frames", "--screenshot", "--headless",
                     "--stats", "--record", "--replay", "--fps", "--no-msaa", "--msaa", "--quality", "--test-tone", "--help",
                     "--autoplay", "--levels", "--report", "--showcase-shots" })
            Assert.Contains(flag, OptionsParser.Usage);
    }

    /// <summary>
    /// The first string is the expected fragment and the rest become the arguments. Bounds are
    /// inclusive: --icon-size refuses 8 with a minimum of 16 and 2048 with a maximum of 1024. A
    /// number too large for 32 bits gets the range message, whose lower end follows the flag (1 for
    /// --frames), while 'ten' or '1.5' is told that an integer is needed.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--frames2'", "--frames2")]
    [InlineData("needs a value", "--seed")]
    [InlineData("needs a value", "--data-dir", "--stats")]
    [InlineData("needs an integer, got 'ten'", "--level", "ten")]
    [InlineData("needs an integer, got '1.5'", "--frames", "1.5")]
    [InlineData("must be at least 1, got 0", "--frames", "0")]
    [InlineData("must be at least 1, got -3", "--level", "-3")]
    [InlineData("must be at least 0", "--fps", "-1")]
    [InlineData("--seed must be a whole number from -2147483648 to 2147483647, got 99999999999", "--seed", "99999999999")]
    [InlineData("--frames must be a whole number from 1 to 2147483647, got 99999999999", "--frames", "99999999999")]
    [InlineData("--screenshot writes a PNG: give a path ending in .png, got 'shot.jpg'", "--screenshot", "shot.jpg")]
    [InlineData("must be at most 16, got 17", "--content-copies", "17")]
    [InlineData("must be at least 1, got 0", "--content-copies", "0")]
    [InlineData("must be at most 1024, got 2048", "--render-icon", "icon.png", "--icon-size", "2048")]
    [InlineData("must be at least 16, got 8", "--icon-size", "8")]
    [InlineData("--icon-size needs --render-icon", "--icon-size", "64")]
    [InlineData("--render-icon writes a PNG: give a path ending in .png, got 'icon.ico'", "--render-icon", "icon.ico")]
    [InlineData("--msaa needs auto, off or 4, got '2'", "--msaa", "2")]
    [InlineData("--quality needs low or high, got 'ultra'", "--quality", "ultra")]
    [InlineData("needs a value", "--quality")]
    [InlineData("--screen needs one of map, shop, shelf, finale, workshop, daily, got 'garden'", "--screen", "garden")]
    [InlineData("--screen needs one of map, shop", "--screen")]
    [InlineData("name the same file", "--record", "x.txt", "--replay", "x.txt")]
    [InlineData("--levels needs --autoplay", "--levels", "3")]
    [InlineData("--report needs --autoplay", "--report", "-")]
    [InlineData("--showcase-shots needs --autoplay", "--showcase-shots", "shots")]
    [InlineData("must be at least 1, got 0", "--autoplay", "--levels", "0")]
    [InlineData("give one", "--autoplay", "--replay", "x.txt")]
    [InlineData("takes no --autoplay", "--guide-layout", "1", "--autoplay")]
    [InlineData("takes no --autoplay", "--replay", "x.txt", "--guide-layout", "2")]
    [InlineData("name two levels", "--guide-layout", "1", "--level", "2")]
    [InlineData("must be at least 1, got 0", "--guide-layout", "0")]
    [InlineData("--draw-only-shots is for a window", "--headless", "--draw-only-shots")]
    [InlineData("needs a folder, got a blank value", "--data-dir", " ")]
    [InlineData("needs a folder, got a blank value", "--data-dir", "\t")]
    public void BadInputIsRefusedWithAMessageNamingTheFlag(string expected, params string[] args)
    {
        var result = OptionsParser.Parse(args);
        Assert.False(result.Ok);
        // A refusal carries no half-read options that a caller could start the game with.
        Assert.Null(result.Options);
        Assert.Contains(expected, result.Error);
    }
}
