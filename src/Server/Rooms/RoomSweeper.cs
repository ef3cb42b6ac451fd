using Kartal.Contract.Rooms;

namespace Kartal.Server.Rooms;

/// <summary>
/// Runs the rooms' timers four times a second (the grace of lost connections, the end of races), and when the
/// server begins to stop, closes every live channel with "going away" before the listener stops taking requests.
/// </summary>
public sealed class RoomSweeper(RoomDirectory directory, IHostApplicationLifetime lifetime, ILogger<RoomSweeper> log) : BackgroundService
{
    public static readonly TimeSpan Period = TimeSpan.FromMilliseconds(250);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var stopping = lifetime.ApplicationStopping.Register(() => directory.CloseAll(RoomCloseCodes.GoingAway, "server stopping"));
        using var timer = new PeriodicTimer(Period);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false))
            {
                try
                {
                    directory.Sweep();
                }
                catch (Exception error) when (error is not OperationCanceledException)
                {
                    log.LogError(error, "The rooms' sweep failed");
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}
