/*
 * Checks three static helpers of Team_Color on plain values, with no world or scene: the colour of
 * a team, whether a hit hurts between two team names, and the team read from an untyped property.
 */
using CarrotKeep.Engine;

namespace CarrotKeep.Game.Tests;

public class TeamTests
{
    [Theory]
    [InlineData(Team.none, 1f, 1f, 1f)]
    [InlineData(Team.red, 1f, 0f, 0f)]
    [InlineData(Team.blue, 0f, 0f, 1f)]
    [InlineData(Team.green, 0f, 1f, 0f)]
    [InlineData(Team.yellow, 1f, 0.92156863f, 0.015686275f)]
    [InlineData(Team.magenta, 1f, 0f, 1f)]
    [InlineData(Team.cyan, 0f, 1f, 1f)]
    [InlineData((Team)7, 1f, 1f, 1f)]
    public void Each_team_has_its_colour_and_anything_else_is_white(Team team, float r, float g, float b) =>
        Assert.Equal(new Color(r, g, b, 1f), Team_Color.getColor(team));

    /// <summary>
    /// Equal names spare the victim when they name a real team: red against red is false, while
    /// none against none is true.
    /// </summary>
    [Theory]
    [InlineData("red", "blue", true)]
    [InlineData("red", "red", false)]
    [InlineData("none", "none", true)]  // teamless players hurt each other
    [InlineData("none", "red", true)]   // a teamless attacker hurts a team player
    [InlineData("red", "none", true)]
    public void Hostility_looks_at_both_teams_and_at_the_victim_for_none(string attacker, string victim, bool hurts) =>
        Assert.Equal(hurts, Team_Color.Hostile(attacker, victim));

    /// <summary>
    /// The value comes boxed. A byte that names a team is read, so 2 gives blue; 200 names no team
    /// and "red" has the wrong type, so both fall back to none as null does.
    /// </summary>
    [Theory]
    [InlineData(null, Team.none)]
    [InlineData((byte)2, Team.blue)]
    [InlineData((byte)200, Team.none)]
    [InlineData("red", Team.none)]
    public void The_team_property_reads_as_none_when_absent_or_not_a_team(object? value, Team expected) =>
        Assert.Equal(expected, Team_Color.FromProperty(value));
}
