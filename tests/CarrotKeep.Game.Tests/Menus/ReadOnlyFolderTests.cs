/*
 * Runs the game against a settings folder that cannot be written, and checks that it still starts
 * and shows a notice naming that folder. Each test prepares the folder through a Device, makes it
 * read-only for the length of a using block, and launches the game inside that block. One test
 * stores an answered consent, a name and a bag first; the other leaves the folder empty.
 */
using CarrotKeep.Engine;

namespace CarrotKeep.Game.Tests;

public class ReadOnlyFolderTests
{
    [ReadOnlyFolderFact]
    public void A_read_only_folder_holding_good_settings_is_read_and_every_screen_says_they_cannot_be_saved()
    {
        using var device = new Device();
        // The store is closed before the folder turns read-only, so these four values are already
        // written when the game opens it.
        using (var store = device.Open())
        {
            store.SetInt(StoredKeys.ConsentAnswered, 1);
            store.SetString(StoredKeys.Name, "Robin");
            store.SetString(StoredKeys.BagItem(4), "Item_Wood");
            store.SetInt(StoredKeys.BagCount(4), 42);
        }
        string line = $"Your settings cannot be saved: the folder {device.Folder} is read-only";
        using (new ReadOnlyFolder(device.Folder))
        {
            // The consent was answered: straight to the main menu, which says it at once.
            using var game = device.Launch();
            Assert.Equal(MenuScenes.Main, game.World.Scenes.ActiveScene);
            Assert.Equal(line, game.Object("Canvas/SaveNotice/Text").GetComponent<Label>()!.Text);

            // The stored name is on the name screen, and the stored bag in the game.
            game.Press("Canvas/Btn_Offline");
            game.Frames(1);
            Assert.Equal("Robin", game.Widget<InputField>("Canvas/Panel_Name/InputField_Name").Text);
            game.Hands.Tap(Key.Enter);
            Assert.True(game.RunUntilScene(GameSetup.RoomGameScene));
            game.Frames(4);
            Assert.True(game.Count(ItemID.Item_Wood) >= 42, "the stored 42 wood were not read"); // the kit adds its own
            Assert.Equal(line, game.Screen.StoreNotice!.Text);
            // Shutdown comes while the folder is still read-only, so the file list and the stored
            // count checked below also cover anything the game tries to save on its way out.
            game.World.Shutdown();
        }
        // Nothing was written, nothing moved aside.
        Assert.Equal(new[] { SettingsStore.FileName }, Directory.GetFiles(device.Folder).Select(Path.GetFileName).Where(f => !f!.EndsWith("-shm") && !f.EndsWith("-wal")));
        Assert.Equal(42, device.Stored(StoredKeys.BagCount(4)));
    }

    [ReadOnlyFolderFact]
    public void A_first_launch_in_a_read_only_folder_says_so_on_the_consent_screen()
    {
        using var device = new Device();
        // No store is opened here to make the folder, so it is created by hand. With no consent
        // stored in it, the launch stops at the consent screen instead of the main menu.
        Directory.CreateDirectory(device.Folder);
        using (new ReadOnlyFolder(device.Folder))
        {
            using var game = device.Launch();
            Assert.Equal(MenuScenes.Consent, game.World.Scenes.ActiveScene);
            Assert.Equal($"Your settings cannot be saved: the folder {device.Folder} is read-only",
                game.Object("Canvas/SaveNotice/Text").GetComponent<Label>()!.Text);
            game.World.Shutdown();
        }
    }
}
