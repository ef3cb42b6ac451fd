using System.Net.Http.Headers;
using System.Net.Http.Json;
using Kartal.Contract.Rooms;

namespace Kartal.Server.Rooms;

/// <summary>
/// The other processes of a farm, asked for their own rooms when a player lists them, each with the player's token
/// (the farm shares one store, so it is good there). A peer that fails or is slow is left out of that listing:
/// the list is a moment's view anyway.
/// </summary>
public sealed class RoomPeers(RoomSettings settings, ILogger<RoomPeers> log) : IDisposable
{
    private readonly HttpClient http = new() { Timeout = settings.PeerTimeout };

    public async Task<IReadOnlyList<RoomSummary>> ListAsync(string? token, CancellationToken cancellationToken)
    {
        if (settings.Peers.Count == 0)
        {
            return [];
        }

        var answers = await Task.WhenAll(settings.Peers.Select(peer => AskAsync(peer, token, cancellationToken))).ConfigureAwait(false);
        return answers.SelectMany(rooms => rooms).ToList();
    }

    private async Task<IReadOnlyList<RoomSummary>> AskAsync(string peer, string? token, CancellationToken cancellationToken)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(new Uri(peer.TrimEnd('/') + "/"), $"{RoomRoutes.Rooms}?{RoomRoutes.ScopeParameter}={RoomRoutes.LocalScope}"));
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var response = await http.SendAsync(request, cancellationToken).ConfigureAwait(false);
            response.EnsureSuccessStatusCode();
            var body = await response.Content.ReadFromJsonAsync(RoomJson.Of<RoomListBody>(), cancellationToken).ConfigureAwait(false);
            return body?.Rooms ?? [];
        }
        catch (Exception error) when (error is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException)
        {
            if (!cancellationToken.IsCancellationRequested)
            {
                log.LogWarning("The rooms of {Peer} are left out of a listing: {Reason}", peer, error.Message);
            }

            return [];
        }
    }

    public void Dispose() => http.Dispose();
}
