using Tilefall.Engine.Core;
using Tilefall.Engine.Hosting;
using Tilefall.Engine.Ui;
using Tilefall.Game.Hosting;

// A copy of the game on a data folder that opens the shop and presses its buy button, so that a test can kill it
// at a chosen moment of the purchase:
//   buy <content folder> <data folder>
// It prints "between" once the shop has taken the points and not yet unlocked the skin (the moment its
// unlockNewCharacter line is logged) and waits there for a line on standard input; once the press has returned it
// prints "bought" and waits for standard input to close. Exit 2 for bad arguments, 3 when the shop or its button
// is missing.
if (args.Length != 3 || args[0] != "buy")
{
    Console.Error.WriteLine("usage: Tilefall.ShopProbe buy <content folder> <data folder>");
    return 2;
}
var log = new Log { ToConsole = false };
log.LineWritten += line =>
{
    Console.Error.WriteLine("log: " + line);
    if (line.StartsWith("unlockNewCharacter, skin_name = ", StringComparison.Ordinal))
    {
        Console.Out.Write("between\n");
        Console.Out.Flush();
        Console.In.ReadLine();
    }
};
using var game = GameWorld.Create(args[1], new GameWorldOptions { DataDirectory = args[2], Log = log });
var world = game.World;
var host = new HeadlessHost(world, 1f / 60f);
if (!world.Scenes.LoadNow(world.Scenes.IndexOf("shop")))
    return 3;
host.Run(30);
if (world.Find("buy button")?.Get<UiButton>() is not { } buy)
    return 3;
buy.Press();
Console.Out.Write("bought\n");
Console.Out.Flush();
Console.In.ReadToEnd();
return 0;
