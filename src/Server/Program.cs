// The Kartal game server: `dotnet run --project src/Server` serves on http://127.0.0.1:5080 with a SQLite store in
// its data folder. See the README for the settings.
using Kartal.Server;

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
