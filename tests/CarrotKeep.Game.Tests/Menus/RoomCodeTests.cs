using CarrotKeep.Game;

namespace CarrotKeep.Game.Tests;

public class RoomCodeTests
{
    // What the top of the screen shows for a room is what the friend's-room field takes back.
    [Theory]
    [InlineData("room-0000000001", "0000000001")] // a server alone counts its rooms
    [InlineData("room-b633b00f5f", "b633b00f5f")] // servers sharing a directory draw theirs
    [InlineData("room-00000a", "room-00000a")]    // not the service's form: shown whole
    [InlineData("room-zz", "room-zz")]
    [InlineData("Ann's room", "Ann's room")]
    public void The_code_shown_for_a_room_is_typed_back_into_that_room(string name, string code)
    {
        Assert.Equal(code, RoomCode.Of(name));
        Assert.Equal(name, RoomCode.Parse(code));
    }

    [Theory]
    [InlineData("B633B00F5F", "room-b633b00f5f")]
    [InlineData("  Room b633b00f5f · 3/5 ", "room-b633b00f5f")] // the room line as it reads
    [InlineData("1", "room-0000000001")]                      // leading zeros left out
    [InlineData("room-b633b00f5f", "room-b633b00f5f")]
    public void The_field_takes_a_code_as_players_write_it(string typed, string room) =>
        Assert.Equal(room, RoomCode.Parse(typed));

    [Fact]
    public void The_field_s_example_is_a_code_of_the_real_form()
    {
        var name = RoomCode.Parse(RoomCode.Example);
        Assert.Matches("^room-[0-9a-f]{10}$", name);
        Assert.Equal(RoomCode.Example, RoomCode.Of(name));
    }
}
