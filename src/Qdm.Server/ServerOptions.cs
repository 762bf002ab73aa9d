namespace Qdm.Server;

/// <summary>The server's own command-line options; the rest (--urls and the like) go to ASP.NET Core.</summary>
public sealed record ServerOptions(string DataFolder)
{
    public static (ServerOptions Options, string[] HostArgs) Parse(IReadOnlyList<string> args)
    {
        string? data = null;
        var rest = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == "--data" && i + 1 < args.Count) data = args[++i];
            else rest.Add(args[i]);
        }
        if (string.IsNullOrWhiteSpace(data)) throw new ArgumentException("--data DIR names the folder the server keeps its tree in");
        return (new ServerOptions(Path.GetFullPath(data)), [.. rest]);
    }
}
