/*
 * Checks the command-line parser through its two results: the options object, null when the
 * arguments are refused, and the error text handed back through the out parameter. Accepted lines
 * are compared field by field, refused ones by the null result and a fragment of the message, so
 * the wording around that fragment may change. The tests share no state, and each hands its own
 * argument array straight to Parse.
 */
namespace CarrotKeep.Desktop.Tests;

public class OptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        // Both spellings are mixed here on purpose: a value as the next argument, and "--seed=42"
        // joined by an equals sign.
        var o = DesktopOptions.Parse(new[]
        {
            "--data-dir", "saves", "--server", "rooms.example:5055", "--touch", "--offline", "--scene", "demo",
            "--seed=42", "--screenshot", "shot.png", "--frames", "30", "--log-level", "warning",
            "--day-timer", "40.5", "--carrots", "3", "--window-size", "1920x1080",
        }, out var error)!;

        Assert.Null(error);
        // A relative path comes back absolute, resolved against the current directory, which
        // parser and test share within one process.
        Assert.Equal(Path.GetFullPath("saves"), o.DataDir);
        Assert.Equal(("rooms.example", 5055), (o.ServerHost, o.ServerPort));
        Assert.True(o.Touch);
        Assert.True(o.Offline);
        Assert.Equal("demo", o.Scene);
        Assert.Equal(42, o.Seed);
        Assert.Equal(Path.GetFullPath("shot.png"), o.ScreenshotPath);
        Assert.Equal(30, o.FrameLimit);
        Assert.Equal(Engine.LogLevel.Warning, o.LogLevel);
        Assert.Equal(40.5f, o.DayTimer);
        Assert.Equal(3, o.Carrots);
        Assert.Equal((1920, 1080), o.WindowSize);
    }

    /// <summary>
    /// With neither option there is no limit; a screenshot alone brings 60 frames, so such a run
    /// still ends.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "--screenshot", "a.png" }, 60)]
    [InlineData(new[] { "--frames", "5" }, 5)]
    public void A_run_counted_in_frames_ends_on_its_own(string[] args, int? limit)
    {
        Assert.Equal(limit, DesktopOptions.Parse(args, out _)!.FrameLimit);
    }

    /// <summary>
    /// Several rows sit just past a limit: 351 against 350, 0 frames against 1, port 70000 against
    /// the highest possible 65535. "--name Ann" is well formed and refused only because --play is
    /// absent.
    /// </summary>
    [Theory]
    [InlineData("--server", "nohost", "is not HOST:PORT")]
    [InlineData("--server", "h:70000", "is not HOST:PORT")]
    [InlineData("--seed", "ten", "--seed needs a whole number")]
    [InlineData("--frames", "0", "--frames needs a number of frames of at least 1")]
    [InlineData("--screenshot", "shot.jpg", "must name a .png file")]
    [InlineData("--log-level", "loud", "--log-level needs debug, info, warning or error")]
    [InlineData("--data-dir", null, "--data-dir needs a folder")]
    [InlineData("-x", null, "unknown option \"-x\"")]
    [InlineData("--day-timer", "351", "--day-timer needs seconds from 0 to 350")]
    [InlineData("--day-timer", "dusk", "--day-timer needs seconds from 0 to 350")]
    [InlineData("--carrots", "0", "--carrots needs a number from 1 to 1000")]
    [InlineData("--name", "Ann", "--name goes with --play")]
    [InlineData("--window-size", "1920", "--window-size needs WxH from 640x360 up, e.g. 1920x1080, not \"1920\"")]
    [InlineData("--window-size", "320x200", "--window-size needs WxH from 640x360 up")]
    [InlineData("--window-size", null, "--window-size needs WxH")]
    public void A_wrong_option_is_refused_with_the_reason(string option, string? value, string message)
    {
        // A null value leaves the option as the last argument, with nothing after it to read.
        var args = value is null ? new[] { option } : new[] { option, value };

        Assert.Null(DesktopOptions.Parse(args, out var error));
        Assert.Contains(message, error);
    }

    [Theory]
    [InlineData("--offline", "it does not go with --offline")]
    [InlineData("--scene", "it does not go with --scene")]
    public void Play_walks_the_menus_and_goes_with_neither_a_scene_nor_offline(string option, string message)
    {
        // --scene gets a value here; without one the refusal could be about the missing value, not
        // the clash with --play.
        var args = option == "--scene" ? new[] { "--play", option, "room_game" } : new[] { "--play", option };
        Assert.Null(DesktopOptions.Parse(args, out var error));
        Assert.Contains(message, error);
        // The accepted counterpart: --name stands before --play, so the pair must be judged over
        // the whole line, not in order.
        var o = DesktopOptions.Parse(new[] { "--name", "Ann", "--play", "--server", "127.0.0.1:5055" }, out error)!;
        Assert.Null(error);
        Assert.Equal(("Ann", true), (o.Name, o.Play));
    }

    [Fact]
    public void Help_lists_every_option()
    {
        var o = DesktopOptions.Parse(new[] { "--help" }, out _)!;

        Assert.True(o.Help);
        // The list is kept by hand, so a new option is checked against the usage text only once it
        // is added here.
        foreach (var name in new[] { "--data-dir", "--server", "--touch", "--offline", "--name", "--play", "--scene", "--seed", "--screenshot", "--frames", "--log-level", "--day-timer", "--carrots", "--window-size", "--help" })
            Assert.Contains(name, DesktopOptions.Usage);
    }
}
