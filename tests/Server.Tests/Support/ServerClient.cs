/*
 * Builds HTTP requests by hand and sends them through the test server's own HttpClient, whose base
 * address completes the relative routes. SendAsync and PostBytesAsync don't judge the status, so a
 * test can examine refusals as well as successes in the Answer. SignUpAsync is the usual first
 * step: its Player carries the token that later calls pass on.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Kartal.Cloud.Remote;

namespace Kartal.Server.Tests.Support;

/// <summary>Raw requests to a test server, for what the game's client would never send.</summary>
public static class ServerClient
{
    public sealed record Player(string Id, string Token);

    /// <summary>
    /// Body is null when the response text is blank. Response stays undisposed, so a test can still
    /// read its headers.
    /// </summary>
    public sealed record Answer(HttpStatusCode Status, JsonNode? Body, HttpResponseMessage Response)
    {
        /// <summary>
        /// Reads error.code from the body, and gives null if the body, the error or the code is
        /// absent.
        /// </summary>
        public string? ErrorCode => Body?["error"]?["code"]?.GetValue<string>();
    }

    public static async Task<Player> SignUpAsync(TestServerHost server, string email, string password = "1234567")
    {
        // Both values go into the JSON as they are, so they must need no escaping. Anything but
        // 201 Created fails the test here, before the body is read.
        var answer = await SendAsync(server, HttpMethod.Post, ServerProtocol.Accounts, $$"""{"email":"{{email}}","password":"{{password}}"}""");
        Assert.Equal(HttpStatusCode.Created, answer.Status);
        return new Player(answer.Body!["user"]!["id"]!.GetValue<string>(), answer.Body["token"]!.GetValue<string>());
    }

    /// <summary>
    /// The body is sent unchecked under a JSON content type, so malformed JSON can be tried too;
    /// without a token, no Authorization header is sent.
    /// </summary>
    public static async Task<Answer> SendAsync(TestServerHost server, HttpMethod method, string route, string? body = null, string? token = null)
    {
        using var request = new HttpRequestMessage(method, route);
        if (body is not null)
        {
            request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        }

        if (token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }

        var response = await server.Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        // Text that isn't blank must be JSON, or parsing throws.
        return new Answer(response.StatusCode, string.IsNullOrWhiteSpace(text) ? null : JsonNode.Parse(text), response);
    }

    /// <summary>A POST of raw bytes (application/octet-stream), as a race record is sent.</summary>
    public static async Task<Answer> PostBytesAsync(TestServerHost server, string route, byte[] body, string? token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, route) { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        if (token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }

        var response = await server.Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        return new Answer(response.StatusCode, string.IsNullOrWhiteSpace(text) ? null : JsonNode.Parse(text), response);
    }

    /// <summary>
    /// Escapes the path to fit one query value: "a/b" becomes "a%2Fb".
    /// </summary>
    public static string TreeRoute(string path) => $"{ServerProtocol.Tree}?path={Uri.EscapeDataString(path)}";

    /// <summary>
    /// The limit is text so that a test can send something other than a number, and null leaves the
    /// parameter out. With the defaults the query ends in
    /// "&amp;orderBy=GenelPuan&amp;limitToLast=10".
    /// </summary>
    public static string TopRoute(string orderBy = "GenelPuan", string? limit = "10") =>
        $"{ServerProtocol.TreeQuery}?path=Kullanicilar&orderBy={orderBy}" + (limit is null ? string.Empty : $"&limitToLast={limit}");
}
