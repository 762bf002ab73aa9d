/*
 * Parses the server's own options, runs the host until it is asked to stop, and turns each
 * expected failure into one line on standard error and an exit code. Bad arguments give 2, a store
 * file 3, a failed start 4, unopened storage 5; other exceptions end the process unhandled.
 */
using System.Security.Cryptography;
using Qdm.Platform.Random;
using Qdm.Platform.RealtimeDatabase;
using Qdm.Server;
using Qdm.Server.Storage;

ServerOptions options;
string[] hostArgs;
try
{
    (options, hostArgs) = ServerOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine("qdm-server: " + e.Message);
    return 2;
}

try
{
    // Seeded afresh on every start, so nodes on one database draw different push keys.
    await using var host = await ServerHost.StartAsync(options, hostArgs, TimeProvider.System, new SeededRandomSource(RandomNumberGenerator.GetInt32(int.MaxValue)));
    // Returning from here leaves the scope of the host, so it is stopped and its storage closed
    // before the process exits with 0.
    await host.WaitForShutdownAsync();
    return 0;
}
catch (StorageUnavailableException e)
{
    Console.Error.WriteLine("qdm-server: the storage could not be opened: " + e.Message);
    return 5;
}
catch (StoreFileException e)
{
    Console.Error.WriteLine("qdm-server: " + e.Message);
    return 3;
}
catch (ServerStartException e)
{
    Console.Error.WriteLine("qdm-server: " + e.Message);
    return 4;
}
