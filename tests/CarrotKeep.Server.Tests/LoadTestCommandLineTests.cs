/*
 * Checks how LoadTest.ParseLine turns a command line into options, without running any load. It
 * returns 0 for a usable line, 1 when help was asked for and 2 for a wrong line. Help and errors
 * go to two separate writers, so each test captures the one it checks and passes TextWriter.Null
 * for the other.
 */
namespace CarrotKeep.Server.Tests;

public class LoadTestCommandLineTests
{
    [Fact]
    public void Help_lists_the_options_and_runs_nothing()
    {
        var output = new StringWriter();
        Assert.Equal(1, global::LoadTest.ParseLine(["--help"], out _, output, TextWriter.Null));
        foreach (var option in new[] { "--find-capacity", "--p99-limit <MS>", "--bare", "--sockets", "--hoard", "--servers" })
            Assert.Contains(option, output.ToString());
    }

    /// <summary>
    /// The first string of a row is text the error must contain; the rest become args. So the
    /// second row parses "--find-capacity --seconds" and expects the complaint about a missing
    /// value.
    /// </summary>
    [Theory]
    [InlineData("--rooms needs a whole number, not \"many\"", "--rooms", "many")]
    [InlineData("--seconds needs a value", "--find-capacity", "--seconds")]
    [InlineData("--p99-limit needs a number of milliseconds, not \"x\"", "--p99-limit", "x")]
    [InlineData("unknown option \"--room\"", "--room", "5")]
    [InlineData("players at least 2", "--players", "1")]
    [InlineData("--server \"here\" is not HOST:PORT", "--server", "here")]
    [InlineData("--servers needs --redis", "--servers", "3")]
    [InlineData("--hoard needs --server HOST:PORT", "--hoard")]
    [InlineData("--from must be at least 1 room", "--find-capacity", "--from", "0")]
    [InlineData("--attack \"flood\" is none of shrink", "--attack", "flood")]
    [InlineData("--attack runs against one server", "--attack", "all", "--bare")]
    public void A_wrong_line_exits_2_naming_what_is_wrong(string expected, params string[] args)
    {
        var errors = new StringWriter();
        Assert.Equal(2, global::LoadTest.ParseLine(args, out _, TextWriter.Null, errors));
        Assert.Contains(expected, errors.ToString());
        Assert.Contains("--help", errors.ToString());
    }

    [Fact]
    public void The_options_given_replace_only_their_defaults()
    {
        Assert.Equal(0, global::LoadTest.ParseLine(["--find-capacity", "--seconds", "8", "--p99-limit", "12.5", "--from", "550"], out var o, TextWriter.Null, TextWriter.Null));
        Assert.True(o.FindCapacity);
        Assert.Equal(8, o.Seconds);
        Assert.Equal(12.5, o.P99LimitMs);
        Assert.Equal(550, o.FromRooms);
        // Players and Rate were not on the line, so 5 and 20 are the defaults left untouched.
        Assert.Equal(5, o.Players);
        Assert.Equal(20, o.Rate);

        Assert.Equal(0, global::LoadTest.ParseLine(["--hoard", "--server", "127.0.0.1:5055"], out var hoard, TextWriter.Null, TextWriter.Null));
        // No number follows --hoard here, so 48 is what the bare option gives.
        Assert.Equal(48, hoard.HoardPlayers);
    }
}
