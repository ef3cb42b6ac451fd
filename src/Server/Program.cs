// The Kartal game server: `dotnet run --project src/Server` serves on http://127.0.0.1:5080 with a SQLite store in
// its data folder. See the README for the settings.
using Kartal.Server;

// The same executable replays race records for a running server, started by it with this argument.
if (args is [Kartal.Server.Races.ReplayWorkerMain.Argument])
{
    return Kartal.Server.Races.ReplayWorkerMain.Run();
}

try
{
    var app = ServerApp.Build(args);
    await ServerApp.PrepareAsync(app);
    await app.RunAsync();
    return 0;
}
catch (Exception error) when (error is InvalidOperationException or Kartal.Cloud.CloudException or IOException)
{
    Console.Error.WriteLine($"The game server cannot start: {error.Message}");
    return 1;
}
