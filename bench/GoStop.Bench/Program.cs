/*
 * Runs the pairing or room load when the first argument names it, and otherwise hands all
 * arguments to BenchmarkDotNet's switcher.
 */
using BenchmarkDotNet.Running;

namespace GoStop.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "pairing") PairingLatency.Run(args);
        else if (args.Length > 0 && args[0] == "rooms") RoomLoad.Run(args);
        else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
