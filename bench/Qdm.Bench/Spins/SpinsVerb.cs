namespace Qdm.Bench.Spins;

/// <summary>
/// <c>spins [count] [seed]</c>: plays a new player's spins headless over the shipped configuration and prints
/// what they earned, so the tuning can be judged.
/// </summary>
public static class SpinsVerb
{
    public const string Name = "spins";

    public static int Run(string[] args, TextWriter output)
    {
        var count = args.Length > 0 && int.TryParse(args[0], out var c) && c > 0 ? c : 10_000;
        var seed = args.Length > 1 && int.TryParse(args[1], out var s) ? s : 1;
        output.WriteLine($"Headless run of {count} spins, seed {seed}");
        using var session = new SpinSession(seed);
        try
        {
            session.Run(count);
        }
        catch (InvalidOperationException broken)
        {
            session.Summary.Print(output);
            output.WriteLine("INVARIANT BROKEN: " + broken.Message);
            return 1;
        }

        session.Summary.Print(output);
        return session.Summary.Errors.Count == 0 ? 0 : 1;
    }
}
