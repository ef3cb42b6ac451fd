/*
 * Checks how RemoteBackend reads the answers of two economy routes: whether the server is the
 * authority on money, and what a race claim earned. Client puts a fake handler under the backend,
 * which passes each request and its body bytes to the test's function and wraps the returned
 * status and text as the response. Some tests inspect the request inside that function, while the
 * others only choose an answer and look at the resulting value or error code.
 */
using System.Net;
using System.Text;
using Kartal.Cloud.Remote;
using Kartal.Cloud.Testing;
using Kartal.Cloud.Tests.Support;

namespace Kartal.Cloud.Tests.Remote;

/// <summary>What the game server's client makes of the economy question's answers and of a race claim.</summary>
public sealed class RemoteEconomyTests
{
    private static readonly Uri Address = new("http://127.0.0.1:5080/");

    /// <summary>
    /// The function receives the body already read, beside the request, so a test can compare the
    /// bytes sent without awaiting anything.
    /// </summary>
    private static RemoteBackend Client(Func<HttpRequestMessage, byte[]?, (HttpStatusCode Status, string Body)> answer) =>
        new(new RemoteBackendOptions(Address, new InMemorySessionStore()) { Handler = new Answering(answer), RequestTimeout = TimeSpan.FromSeconds(5) });

    [Theory]
    [InlineData(HttpStatusCode.OK, """{"authoritative":true}""", true)]
    [InlineData(HttpStatusCode.OK, """{"authoritative":false}""", false)]
    // A server from before the question has no such route: it lets the game write the money.
    [InlineData(HttpStatusCode.NotFound, "", false)]
    public async Task The_economy_question_is_answered_by_the_server_or_by_its_lack_of_the_route(HttpStatusCode status, string body, bool authoritative)
    {
        var client = Client((request, _) =>
        {
            // Checked before answering, so a request with another method or path cannot be given
            // the canned answer.
            Assert.Equal(("GET", "/v1/economy"), (request.Method.Method, request.RequestUri!.AbsolutePath));
            return (status, body);
        });
        await using var closing = Bounded.Closing(client);

        Assert.Equal(authoritative, await client.IsServerAuthoritativeAsync(default).Within());
    }

    /// <summary>
    /// Neither text in place of a boolean, nor a missing field, nor a server error may pass for
    /// false: false lets the game write the money itself. Only a plain false or the 404 of a
    /// missing route gives that answer.
    /// </summary>
    [Theory]
    [InlineData(HttpStatusCode.OK, """{"authoritative":"yes"}""")]
    [InlineData(HttpStatusCode.OK, "{}")]
    [InlineData(HttpStatusCode.ServiceUnavailable, """{"error":{"code":"Unavailable","message":"the store is away"}}""")]
    [InlineData(HttpStatusCode.BadGateway, "<html>proxy</html>")]
    public async Task An_answer_that_says_nothing_of_the_economy_leaves_it_unknown_rather_than_guessing(HttpStatusCode status, string body)
    {
        var client = Client((_, _) => (status, body));
        await using var closing = Bounded.Closing(client);

        await Expect.Fails(CloudErrorCode.Unavailable, client.IsServerAuthoritativeAsync(default));
    }

    [Fact]
    public async Task A_race_claim_sends_the_record_file_as_it_is_and_reads_the_server_s_numbers()
    {
        // Holds 0x00 and 0xFF on purpose: 0xFF is not valid in UTF-8, so a client that treated the
        // record as text would change the bytes and fail the comparison.
        byte[] record = [0x4B, 0x41, 0x52, 0x54, 0x00, 0xFF, 0x10];
        byte[]? sent = null;
        string? type = null;
        var client = Client((request, body) =>
        {
            Assert.Equal(("POST", "/v1/economy/races"), (request.Method.Method, request.RequestUri!.AbsolutePath));
            // Copied into locals and compared after the call, once the claim has come back.
            sent = body;
            type = request.Content?.Headers.ContentType?.MediaType;
            return (HttpStatusCode.OK, """{"Para":101500,"GenelPuan":1,"Seviye":1,"place":1,"reward":1500,"points":1,"alreadyClaimed":true}""");
        });
        await using var closing = Bounded.Closing(client);

        var claim = await client.ClaimRaceAsync(record, default).Within();

        Assert.Equal(record, sent);
        Assert.Equal("application/octet-stream", type);
        // Para fills the first number and reward the fifth. A claim the server had already counted
        // is not an error: the numbers come back as usual, with AlreadyClaimed set.
        Assert.Equal(new RaceClaimResult(101500, 1, 1, 1, 1500, 1, AlreadyClaimed: true), claim);
    }

    /// <summary>
    /// Status 200 is not enough: the first body has no points and the second has text in Para, so
    /// both end as Unavailable instead of as a claim with made-up zeros. The two refusals keep the
    /// code named in their body.
    /// </summary>
    [Theory]
    [InlineData(HttpStatusCode.OK, """{"Para":1,"GenelPuan":1,"Seviye":1,"place":1,"reward":1500}""", CloudErrorCode.Unavailable)]
    [InlineData(HttpStatusCode.OK, """{"Para":"lots","GenelPuan":1,"Seviye":1,"place":1,"reward":1500,"points":1}""", CloudErrorCode.Unavailable)]
    [InlineData(HttpStatusCode.BadRequest, """{"error":{"code":"InvalidData","message":"the record does not replay"}}""", CloudErrorCode.InvalidData)]
    [InlineData(HttpStatusCode.Forbidden, """{"error":{"code":"PermissionDenied","message":"a kart the player does not own"}}""", CloudErrorCode.PermissionDenied)]
    public async Task A_race_claim_refused_or_answered_without_the_numbers_fails_with_its_code(HttpStatusCode status, string body, CloudErrorCode code)
    {
        var client = Client((_, _) => (status, body));
        await using var closing = Bounded.Closing(client);

        // The record's content does not matter here, as the handler ignores the request and gives
        // the chosen answer.
        await Expect.Fails(code, client.ClaimRaceAsync(new byte[] { 1, 2, 3 }, default));
    }

    private sealed class Answering(Func<HttpRequestMessage, byte[]?, (HttpStatusCode Status, string Body)> answer) : HttpMessageHandler
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Awaited here because the answer function is synchronous. A request without content,
            // such as the GET of the economy question, gives null and not an empty array.
            var body = request.Content is null ? null : await request.Content.ReadAsByteArrayAsync(cancellationToken);
            var (status, text) = answer(request, body);
            return new HttpResponseMessage(status) { Content = new StringContent(text, Encoding.UTF8, "application/json") };
        }
    }
}
