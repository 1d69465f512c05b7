/*
 * Turns a command line into one call to the server on this machine, and the result into an exit
 * code. Leading options are read first, then the credential is looked up, and only then is the
 * channel opened. The server's text goes to standard output with code 0; bad usage and failed
 * calls go through Fail to standard error with code 1.
 */
using System.Globalization;
using GoStop.Backend;
using Grpc.Core;
using Grpc.Net.Client;

namespace GoStop.Server.Operator;

/// <summary>The operator's command line: sends one verb to the running server with the operator credential.</summary>
public static class OperatorCommand
{
    public static async Task<int> Run(string[] args)
    {
        int port = ServerSettings.DefaultPort;
        string data = ServerSettings.DefaultDataFolder();
        int i = 0;
        // Stops at the first argument without the prefix, the verb, so a later "--x" is passed on
        // to it. In "--port 6000 status" the case moves i from 0 to 1 and the loop to 2.
        for (; i < args.Length && args[i].StartsWith("--", StringComparison.Ordinal); i++)
        {
            if (i + 1 >= args.Length) return Fail($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--port":
                    if (!int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out port)) return Fail("--port takes a number");
                    break;
                case "--data": data = args[++i]; break;
                default: return Fail($"unknown option '{args[i]}'");
            }
        }
        if (i >= args.Length) return Fail("usage: operator [--port N] [--data DIR] VERB ARGS... ('help' lists the verbs)");
        string? key = ServerSettings.ReadOperatorKey(data);
        if (key == null) return Fail($"no operator credential: set {ServerSettings.OperatorSetting} or point --data at the server's data folder");
        using var channel = GrpcChannel.ForAddress($"http://127.0.0.1:{port}");
        var client = new GoStop.Backend.Wire.Backend.BackendClient(channel);
        var request = new GoStop.Backend.Wire.OperateRequest { Verb = args[i] };
        request.Args.AddRange(args[(i + 1)..]);
        try
        {
            // After 30 seconds this throws, though the server may already have applied the verb.
            var reply = await client.OperateAsync(request, new Metadata { { OperatorVerbs.KeyHeader, key } }, DateTime.UtcNow.AddSeconds(30));
            Console.WriteLine(reply.Output);
            return 0;
        }
        catch (RpcException e)
        {
            return Fail(e.StatusCode == StatusCode.Unavailable ? $"no server answers on port {port}" : e.Status.Detail);
        }
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine("operator: " + message);
        return 1;
    }
}
