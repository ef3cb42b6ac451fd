using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kartal.Cloud.Remote;

/// <summary>
/// Sends one request to the game server and turns every outcome into a JSON answer or a <see cref="CloudException"/>:
/// the server's own error code when it sent one, <see cref="CloudErrorCode.Unavailable"/> when it could not be
/// reached, did not answer in time or answered with something unreadable. A cancellation by the caller stays an
/// <see cref="OperationCanceledException"/>. Messages never carry the token or a body.
/// </summary>
internal sealed class RemoteHttp : IDisposable
{
    private static readonly MediaTypeHeaderValue JsonType = new("application/json") { CharSet = "utf-8" };

    private readonly HttpClient client;
    private readonly TimeSpan timeout;
    private readonly string serverName;

    public RemoteHttp(RemoteBackendOptions options)
    {
        HttpMessageHandler handler = options.Handler ?? new SocketsHttpHandler
        {
            ConnectTimeout = options.ConnectTimeout,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            AllowAutoRedirect = false,
            UseCookies = false,
        };
        client = new HttpClient(handler, disposeHandler: options.Handler is null)
        {
            BaseAddress = options.ServerAddress,
            Timeout = Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = options.MaxResponseBytes,
        };
        timeout = options.RequestTimeout;
        serverName = options.ServerAddress.GetLeftPart(UriPartial.Authority);
    }

    /// <summary>The answer's JSON, or null for an answer without a body.</summary>
    public Task<JsonNode?> SendAsync(HttpMethod method, string route, string? jsonBody, string? token, CancellationToken cancellationToken) =>
        SendAsync(method, route, jsonBody is null ? null : new StringContent(jsonBody, Encoding.UTF8, JsonType), token, cancellationToken);

    /// <summary>As above with a body of bytes (application/octet-stream), such as a race record file.</summary>
    public Task<JsonNode?> SendBytesAsync(string route, ReadOnlyMemory<byte> body, string? token, CancellationToken cancellationToken)
    {
        var content = new ReadOnlyMemoryContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        return SendAsync(HttpMethod.Post, route, content, token, cancellationToken);
    }

    private async Task<JsonNode?> SendAsync(HttpMethod method, string route, HttpContent? content, string? token, CancellationToken cancellationToken)
    {
        using var request = new HttpRequestMessage(method, route);
        request.Content = content;

        if (token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }

        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        deadline.CancelAfter(timeout);
        string text;
        HttpStatusCode status;
        try
        {
            using var response = await client.SendAsync(request, deadline.Token).ConfigureAwait(false);
            status = response.StatusCode;
            text = await response.Content.ReadAsStringAsync(deadline.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                throw ErrorFrom(status, text);
            }
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            throw;
        }
        catch (OperationCanceledException error)
        {
            throw new CloudException(CloudErrorCode.Unavailable, $"the game server at {serverName} did not answer within {timeout.TotalSeconds:0.#} s", error);
        }
        catch (HttpRequestException error)
        {
            throw new CloudException(CloudErrorCode.Unavailable, $"the game server at {serverName} cannot be reached: {error.Message}", error);
        }

        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        try
        {
            return JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { MaxDepth = 256 });
        }
        catch (JsonException error)
        {
            throw Unreadable(error);
        }
    }

    /// <summary>The answer read as <typeparamref name="T"/>; an answer of another shape means the server is not one this client knows.</summary>
    public T Read<T>(JsonNode? answer)
        where T : class
    {
        try
        {
            return answer.Deserialize(ProtocolJson.Of<T>()) ?? throw Unreadable(null);
        }
        catch (JsonException error)
        {
            throw Unreadable(error);
        }
    }

    public void Dispose() => client.Dispose();

    private CloudException Unreadable(Exception? error) =>
        new(CloudErrorCode.Unavailable, $"the game server at {serverName} answered with something this game cannot read", error ?? new FormatException());

    private CloudException ErrorFrom(HttpStatusCode status, string text)
    {
        var error = Refusal(status, text);
        error.Data[ServerProtocol.StatusKey] = (int)status;
        return error;
    }

    private CloudException Refusal(HttpStatusCode status, string text)
    {
        try
        {
            var body = JsonSerializer.Deserialize(text, ProtocolJson.Default.ErrorBody);
            if (body?.Error is { } error && Enum.TryParse<CloudErrorCode>(error.Code, ignoreCase: false, out var code) && Enum.IsDefined(code))
            {
                return new CloudException(code, string.IsNullOrWhiteSpace(error.Message) ? error.Code : error.Message);
            }
        }
        catch (JsonException)
        {
            // Not an error of the server itself (a proxy's page, for instance): judged by the status alone.
        }

        var fallback = status switch
        {
            HttpStatusCode.Unauthorized => CloudErrorCode.NotSignedIn,
            HttpStatusCode.Forbidden => CloudErrorCode.PermissionDenied,
            HttpStatusCode.TooManyRequests => CloudErrorCode.TooManyAttempts,
            HttpStatusCode.BadRequest or HttpStatusCode.RequestEntityTooLarge => CloudErrorCode.InvalidData,
            _ => CloudErrorCode.Unavailable,
        };
        return new CloudException(fallback, $"the game server at {serverName} refused the request ({(int)status} {status})");
    }
}
