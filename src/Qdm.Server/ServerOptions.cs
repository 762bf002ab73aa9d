namespace Qdm.Server;

/// <summary>
/// The server's own command-line options; the rest (--urls and the like) go to ASP.NET Core. With a PostgreSQL
/// connection string the tree lives there, shared by every node started with it; the data folder then keeps
/// only this node's own files.
/// </summary>
public sealed record ServerOptions(string DataFolder, string? Postgres = null)
{
    public static (ServerOptions Options, string[] HostArgs) Parse(IReadOnlyList<string> args)
    {
        string? data = null;
        string? postgres = null;
        var rest = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == "--data" && i + 1 < args.Count) data = args[++i];
            else if (args[i] == "--postgres" && i + 1 < args.Count) postgres = args[++i];
            else rest.Add(args[i]);
        }
        if (string.IsNullOrWhiteSpace(data)) throw new ArgumentException("--data DIR names the folder the server keeps its tree in");
        if (postgres != null && string.IsNullOrWhiteSpace(postgres)) throw new ArgumentException("--postgres takes an Npgsql connection string");
        return (new ServerOptions(Path.GetFullPath(data), postgres), [.. rest]);
    }
}
