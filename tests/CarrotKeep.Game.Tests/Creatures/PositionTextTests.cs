/*
 * Checks the compact text that carries creature positions, in both directions. Each coordinate is
 * rounded to one decimal, and its last digit, point and decimal shrink to one character through
 * dic; dic2 turns that character back. ReadPositionText expands the text, splits it into floats
 * and fills new_pos, provided that there are three numbers for each registered creature. A bare
 * world with only a director and empty creature objects is enough, so no frames are run.
 */
using System.Numerics;
using CarrotKeep.Engine;
using CarrotKeep.Game;

namespace CarrotKeep.Game.Tests;

/// <summary>The code table and the position text, on a director of its own.</summary>
public class PositionTextTests
{
    /// <summary>
    /// Objects are created in the current world, so the director and its creatures are made inside
    /// the using. Register gives each creature its entry in new_pos. The caller owns the returned
    /// world and disposes of it.
    /// </summary>
    private static (World World, NetworkMoveBots Bots) Director(params Vector3[] creatures)
    {
        var world = new World(new WorldOptions { Seed = 1 });
        using (world.MakeCurrent())
        {
            var bots = new GameObject(NetworkMoveBots.ObjectName).AddComponent<NetworkMoveBots>();
            foreach (var p in creatures)
            {
                var c = new GameObject("creature");
                c.Transform.Position = p;
                bots.Register(c.Transform);
            }
            return (world, bots);
        }
    }

    /// <summary>
    /// The hundred triples take rising character codes that skip the space, minus, point and
    /// digits. So 3.1 is 31, 3.2 passes over the space to 33, 4.4 passes over minus and point to
    /// 47, and 4.5 passes over the digits to 58.
    /// </summary>
    [Theory]
    [InlineData("0.0", 0)]
    [InlineData("3.1", 31)]
    [InlineData("3.2", 33)] // "!"
    [InlineData("4.3", 44)] // ","
    [InlineData("4.4", 47)] // "/"
    [InlineData("4.5", 58)] // ":"
    [InlineData("5.7", 70)] // "F"
    [InlineData("9.9", 112)] // "p"
    public void The_code_table_writes_a_digit_point_and_digit_as_one_character_and_reads_it_back(string three, int code)
    {
        var (world, bots) = Director();
        using var _ = world;
        Assert.Equal(((char)code).ToString(), bots.dic[three]);
        Assert.Equal(three, bots.dic2[((char)code).ToString()]);
        Assert.Equal(100, bots.dic.Count);
        Assert.Equal(100, bots.dic2.Count);
        // Minus signs and leading digits stand in the text as themselves, so no code character may
        // look like one.
        Assert.DoesNotContain(bots.dic2.Keys, k => k[0] is ' ' or '-' or '.' || char.IsAsciiDigit(k[0]));
    }

    /// <summary>
    /// For 105.7 the "10" stays and 5.7 becomes "F"; 6.2 becomes "K"; -33.9 keeps "-3" and 3.9
    /// becomes "(".
    /// </summary>
    [Theory]
    [InlineData(105.7f, 6.2f, -33.9f, "10FK-3(")]
    [InlineData(0f, 0f, 0f, "\0\0\0")]
    [InlineData(12.96f, 299.94f, -250f, "1\u001e29p-25\0")] // rounded: 13.0, 299.9, -250.0
    public void One_creature_s_place_becomes_the_compact_text_and_reading_it_gives_the_place_back(float x, float y, float z, string text)
    {
        var (world, bots) = Director(new Vector3(x, y, z));
        using var _ = world;
        var written = bots.PositionText();
        Assert.Equal(text, written);
        Assert.DoesNotContain(bots.Expand(written), c => bots.dic2.ContainsKey(c.ToString()));

        // Overwrites the stored place, so the value checked below must come from the text.
        bots.new_pos[0] = new Vector3(-1);
        bots.ReadPositionText(written);
        Assert.Equal(3, bots.floats.Count);
        Assert.Equal(new Vector3(MathF.Round(x, 1), MathF.Round(y, 1), MathF.Round(z, 1)), bots.new_pos[0]);
    }

    /// <summary>
    /// A value such as -0.04 rounds to zero but can keep its minus sign in the text.
    /// </summary>
    [Theory]
    [InlineData("-\0\0\0")]
    [InlineData("\0\0\0")]
    public void A_negative_coordinate_that_rounds_to_zero_reads_as_zero_with_or_without_its_sign(string text)
    {
        var (world, bots) = Director(new Vector3(5, 5, 5));
        using var _ = world;
        bots.ReadPositionText(text);
        Assert.Equal(Vector3.Zero, bots.new_pos[0]);
    }

    [Fact]
    public void The_example_expands_to_numbers_written_back_to_back_that_still_split_apart()
    {
        var (world, bots) = Director(Vector3.Zero);
        using var _ = world;
        bots.ReadPositionText("10FK-3(");
        // Numbers need no separator because each has exactly one digit after its point: 105.7 ends
        // there, and the next begins with 6.
        Assert.Equal("105.76.2-33.9", bots.latestCorrectPos);
        Assert.Equal(new[] { "105.7", "6.2", "-33.9" }, bots.floats);
        Assert.Equal(new Vector3(105.7f, 6.2f, -33.9f), bots.new_pos[0]);
    }

    [Fact]
    public void A_text_with_five_numbers_while_two_creatures_are_known_changes_no_place()
    {
        var a = new Vector3(1, 2, 3);
        var b = new Vector3(4, 5, 6);
        var (world, bots) = Director(a, b);
        using var _ = world;
        bots.ReadPositionText("1\u00152\u00153\u00154\u00155\u0015"); // 1.1 2.1 3.1 4.1 5.1
        // Two creatures need 2 x 3 = 6 numbers. With 5 the numbers are still split, but none is
        // applied, not even the three that would fill the first place.
        Assert.Equal(5, bots.floats.Count);
        Assert.Equal(new[] { a, b }, bots.new_pos);
    }

    [Fact]
    public void With_no_creatures_the_text_is_empty_and_reading_it_applies_nothing()
    {
        var (world, bots) = Director();
        using var _ = world;
        Assert.Equal("", bots.PositionText());
        bots.ReadPositionText("");
        Assert.Empty(bots.floats);
        Assert.Empty(bots.new_pos);
    }
}
