using Tilefall.Desktop.Commands;
using Tilefall.Engine.Physics;

namespace Tilefall.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // First of all, before anything hashes: a match is the same in every run only with the same hash seed.
        if (!StableHashing.Apply())
            Console.Error.WriteLine("tilefall: this runtime's hash seed cannot be fixed; a match may play differently from run to run");
        return CommandLine.Run(args);
    }
}
