using System.Diagnostics;

namespace Antline.Tests.Shop;

/// <summary>
/// The child of the purchase kill test ("--shop-loop DATA_FOLDER" to the test assembly): starts
/// the game's framework headless on the folder and buys the cheapest thing left, again and again,
/// printing "ready SPENT" first, then, for each line the parent writes to its standard input,
/// "buying ID" before the purchase and "bought ID SPENT TICKS" after it (the ticks only aim the
/// parent's kill), and "done" when nothing is left to buy.
/// </summary>
internal static class ShopLoop
{
    public static int Run(string data)
    {
        Log.WriteToConsole = false;
        Log.EntryWritten += e => { if (e.Level == LogLevel.Error) Console.WriteLine("error " + e.Message.ReplaceLineEndings(" ")); };
        using var host = HeadlessHost.Start(new RunOptions
        {
            DataFolder = data,
            ContentFolder = Path.Combine(AppContext.BaseDirectory, "content"),
            FirstScene = _ => { },
        }, typeof(ShopLoop).Assembly);
        var profile = PlayerProfile.Current;
        Console.WriteLine($"ready {profile.Spent}");
        var clock = new Stopwatch();
        while (true)
        {
            var next = profile.Catalogue!.Purchases().FirstOrDefault(p => profile.StepsOwned(p.Item) == p.Step);
            if (next.Item is null) break;
            if (Console.In.ReadLine() is null) return 0;
            Console.WriteLine("buying " + next.Item.Id);
            clock.Restart();
            var result = profile.Buy(next.Item);
            if (result != BuyResult.Bought)
            {
                Console.WriteLine($"error the purchase of {next.Item.Id} ended {result}");
                return 1;
            }
            Console.WriteLine($"bought {next.Item.Id} {profile.Spent} {clock.Elapsed.Ticks}");
        }
        Console.WriteLine("done");
        return 0;
    }
}
