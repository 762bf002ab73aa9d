/*
 * Picks what to run from the first argument: a matching verb runs, its result becomes the process
 * exit code, and the program returns. The match is exact, case included. With no argument, or one
 * that matches no verb, control falls through to BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;
using Qdm.Bench.Engine;
using Qdm.Bench.Load;
using Qdm.Bench.Pvp;
using Qdm.Bench.RealtimeDatabase;
using Qdm.Bench.Server;
using Qdm.Bench.Spins;
using Qdm.Bench.Startup;

// Benchmarks of code paths run through BenchmarkDotNet; frame-time runs take their own verbs.
if (args.Length > 0 && args[0] == StartUpRun.BareName) { Environment.ExitCode = StartUpRun.RunBare(); return; }
if (args.Length > 0 && args[0] == StartUpRun.Name) { Environment.ExitCode = StartUpRun.Run(args[1..], Console.Out); return; }
// The slice drops the verb itself, so "spins 500 7" hands over 500 as the count and 7 as the seed.
if (args.Length > 0 && args[0] == SpinsVerb.Name) { Environment.ExitCode = SpinsVerb.Run(args[1..], Console.Out); return; }
if (args.Length > 0 && args[0] == LoadVerb.Name) { Environment.ExitCode = LoadVerb.Run(args[1..], Console.Out); return; }
if (args.Length > 0 && args[0] == PostgresStorageRun.Name) { Environment.ExitCode = PostgresStorageRun.Run(args[1..], Console.Out); return; }
if (args.Length > 0 && args[0] == ServerLoadVerb.Name) { Environment.ExitCode = ServerLoadVerb.Run(args[1..], Console.Out); return; }
if (args.Length > 0 && args[0] == FriendsPoolVerb.Name) { Environment.ExitCode = FriendsPoolVerb.Run(args[1..], Console.Out); return; }
if (args.Length > 0 && args[0] == StoreVerb.Name) { Environment.ExitCode = StoreVerb.Run(args[1..], Console.Out); return; }
if (args.Length > 0 && args[0] == "frames") { Environment.ExitCode = FrameTimeRun.Run(args[1..]); return; }
// Takes the arguments whole, since none of them was consumed as a verb.
BenchmarkSwitcher.FromAssembly(typeof(SpinsVerb).Assembly).Run(args);
