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

var builder = WebApplication.CreateBuilder(hostArgs);
using var storage = SqliteServerStorage.Open(options.DataFolder);
builder.Services.AddSingleton<IServerStorage>(storage);
var app = builder.Build();
app.MapGet("/", () => "qdm server");
await app.RunAsync();
return 0;
