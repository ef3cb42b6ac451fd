// Benchmarks are run by hand, never by the tests: `dotnet run -c Release --project bench/Kartal.Bench -- <area> [options]`.
using Kartal.Bench.Cloud;
using Kartal.Bench.Desktop;
using Kartal.Bench.Physics;
using Kartal.Bench.Race;
using Kartal.Bench.Replay;
using Kartal.Bench.Rooms;
using Kartal.Bench.Server;
using Kartal.Bench.Startup;
using Kartal.Bench.Storms;

// Keys ignore case, so RACE finds race; each entry's int result becomes the process exit code.
var areas = new Dictionary<string, Func<string[], int>>(StringComparer.OrdinalIgnoreCase)
{
    ["physics"] = PhysicsBench.Run,
    ["desktop"] = DesktopBench.Run,
    ["cloud"] = CloudBench.Run,
    ["race"] = RaceBench.Run,
    ["replay"] = ReplayBench.Run,
    ["startup"] = StartupBench.Run,
    ["levels"] = LevelSurvey.Run,
    ["contest"] = ContestSurvey.Run,
    ["keydriver"] = KeyDriverBench.Run,
    ["server"] = ServerBench.Run,
    ["server-player"] = ServerPlayerRun.Run,
    ["cluster-load"] = ClusterLoad.Run,
    ["claims"] = ClaimBench.Run,
    ["storm"] = StormDriver.Run,
    ["rooms-load"] = RoomsLoad.Run,
};

// The length test must come first, since args[0] throws on an empty array.
if (args.Length == 0 || !areas.TryGetValue(args[0], out var run))
{
    Console.Error.WriteLine($"usage: Kartal.Bench <{string.Join('|', areas.Keys)}> [options]");
    return 2;
}

// The area name is cut off: race --level 3 hands over only --level 3, and an area name alone gives
// an empty array.
return run(args[1..]);
