/*
 * Damages a temporary copy of the content folder, then checks that loading reports the problem and
 * still yields usable content. ContentCopy makes the folder and its Change rewrites one file in
 * it; the tests then load that folder through GameContent.Load, GameWorld or both. A change has to
 * come before the load that should see it, and the folder is gone once the copy is disposed.
 */
using System.Text;
using CarrotKeep.Engine;
using CarrotKeep.Game;

namespace CarrotKeep.Game.Tests;

/// <summary>Content that passes the other checks but is too big, repeated or not UTF-8.</summary>
public class ContentLimitTests
{
    /// <summary>
    /// Must match the start of the apple's record in items.json character for character, since
    /// Replace and IndexOf search for it. It stops before the next comma, so a second name can be
    /// appended.
    /// </summary>
    private const string Apple = "{\"id\": \"Food_Apple\", \"name\": \"Apple\"";

    private static readonly GameContent Shipped = GameContent.Load();

    private static byte[] Text(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Rows give the file, the change and the start of the expected error. List counts build on the
    /// shipped content, so they follow it when it grows. In the bytes row, 0xC3 opens a two-byte
    /// sequence that 0x28 cannot continue. In the ground row, a half size of 5000 gives a side of
    /// 10000, which at cell size 1 makes 10000 cells.
    /// </summary>
    public static TheoryData<string, Func<string, byte[]>, string> Cases => new()
    {
        { "items.json", s => Text(s + "\n//" + new string('x', ContentLimits.MaxFileBytes)), "items.json: 10" },
        { "items.json", s => Text(s).Concat(new byte[] { 0xC3, 0x28 }).ToArray(), "items.json: not valid UTF-8 (byte" },
        { "items.json", s => Text(s.Replace(Apple, Apple + ", \"name\": \"Pear\"")), $"{Shipped.Find(ItemID.Food_Apple)!.Origin}.name: written more than once in one object; the last one is used" },
        { "crafting.json", s => Text(s.Replace("\"craft_home\": [", "\"craft_home\": [" + string.Concat(Enumerable.Repeat("\"Home_Wall\", ", 2000)))),
          $"crafting.json: craft_home: {Shipped.List("craft_home").Count + 2000} entries, more than the {ContentLimits.MaxListItems} a list may hold" },
        { "world.json", s => Text(s.Replace("\"halfSize\": 360", "\"halfSize\": 5000").Replace("\"cellSize\": 8", "\"cellSize\": 1")),
          "world.json: ground.cellSize: makes 10000 cells along a side of the ground, more than the 512 allowed" },
        { "world.json", s => Text(s.Replace("\"clearings\": [", "\"clearings\": [" + string.Concat(Enumerable.Repeat("{ \"x\": 1, \"z\": 1, \"radius\": 1 }, ", 5000)))),
          $"world.json: clearings: {Shipped.World.Clearings.Count + 5000} entries, more than the {ContentLimits.MaxListItems}" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Content_past_a_limit_is_reported_with_file_and_field_and_the_game_still_starts(string file, Func<string, byte[]> change, string message)
    {
        using var copy = new ContentCopy();
        copy.Change(file, change);

        var content = GameContent.Load(copy.Dir);
        Assert.Contains(content.Errors, e => e.StartsWith(message, StringComparison.Ordinal));
        using var game = new GameWorld(contentDirectory: copy.Dir).OpenGame();
        Assert.Equal("room_game", game.World.Scenes.ActiveScene);
        Assert.True(game.Logged("content: " + message));
    }

    [Fact]
    public void A_key_written_twice_is_read_as_the_last_one()
    {
        using var copy = new ContentCopy();
        copy.Change("items.json", s => Text(s.Replace(Apple, Apple + ", \"name\": \"Pear\"")));
        Assert.Equal("Pear", GameContent.Load(copy.Dir).Find(ItemID.Food_Apple)!.Name);
    }

    [Fact]
    public void Thousands_of_repeated_records_are_read_no_further_than_the_list_cap_and_logged_folded()
    {
        using var copy = new ContentCopy();
        var text = File.ReadAllText(Path.Combine(copy.Dir, "items.json"));
        int from = text.IndexOf(Apple, StringComparison.Ordinal);
        int to = text.IndexOf("\n", from, StringComparison.Ordinal);
        // Takes the record's single line without its comma, so that joining the copies with ",\n"
        // leaves exactly one comma between them.
        string record = text[from..to].TrimEnd(',', '\r');
        // At the head of the list, wherever the apple stands in the shipped one.
        copy.Change("items.json", s => Text(s.Replace("\"items\": [", "\"items\": [" + string.Concat(Enumerable.Repeat(record + ",\n", 3000)))));

        var log = Log.Memory();
        var content = GameContent.Load(log, copy.Dir);

        // The 3000 copies must at least fill the cap. With a cap of N, the first copy is kept and
        // the other N - 1 are errors; the log writes one out and folds the remaining N - 2 into a
        // count.
        Assert.Equal(ContentLimits.MaxListItems - 1, content.Errors.Count(e => e.Contains("already has a record")));
        Assert.Single(log.Recent, l => l.Contains("already has a record"));
        Assert.Contains(log.Recent, l => l.EndsWith($"content: … (repeated {ContentLimits.MaxListItems - 2} times)", StringComparison.Ordinal));
        Assert.NotNull(content.Find(ItemID.Food_Apple));
    }

    internal sealed class ContentCopy : IDisposable
    {
        public readonly string Dir = Directory.CreateTempSubdirectory("ck-limits-").FullName;

        public ContentCopy()
        {
            foreach (var f in Directory.GetFiles(GameContent.DefaultDirectory, "*.json"))
                File.Copy(f, Path.Combine(Dir, Path.GetFileName(f)));
        }

        public void Change(string file, Func<string, byte[]> change)
        {
            var path = Path.Combine(Dir, file);
            // The change returns bytes, not text, so that a case can write a file that is not
            // valid UTF-8.
            File.WriteAllBytes(path, change(File.ReadAllText(path)));
        }

        public void Dispose() => Directory.Delete(Dir, true);
    }
}
