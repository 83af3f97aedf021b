using System.Globalization;
using Quenvale.Engine;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Saving;
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.CrashSaver;

/// <summary>
/// Saves the player over and over into the database of the folder given, the way the game does, printing
/// "READY coins" once the player is loaded and "WRITTEN coins" each time a save has reached the file. The crash
/// test kills it at random moments and checks what the file holds afterwards. The key comes from the build
/// setting (QUENVALE_REALM_SECRET_KEY).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 1)
        {
            Console.Error.WriteLine("usage: CrashSaver <data folder> [max saves]");
            return 2;
        }
        var maxSaves = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : int.MaxValue;

        GameLoop.Reset(new ManualClock());
        GameUtils.RealmFolder = args[0];
        UserSaving.Reset();
        UserSaving.IsOnline = () => false;
        UserSaving.Install();
        UserSaving.Writer.Written += (_, snapshot) =>
            Console.Out.WriteLine("WRITTEN " + snapshot.Coins.ToString(CultureInfo.InvariantCulture));

        var user = GameUtils.ReadLocalUser() ?? new User { id = "crash-player", country = "DE", level = 1 };
        Console.Out.WriteLine("READY " + user.coins.ToString(CultureInfo.InvariantCulture));

        var random = new Random();
        for (var i = 0; i < maxSaves; i++)
        {
            user.coins++;
            user.level = user.coins / 10 + 1;
            user.inventory.Clear();
            user.inventory.Add(new Quenvale.Game.Data.InventoryItem(Quenvale.Game.Data.InventoryItemType.Hint, user.coins % 7));
            user.Save(false, false);
            // Bursts and pauses, so kills land both while snapshots queue up and while one is being written.
            if (random.Next(4) == 0) Thread.Sleep(random.Next(3));
        }
        UserSaving.Writer.Flush(TimeSpan.FromSeconds(30));
        return 0;
    }
}
