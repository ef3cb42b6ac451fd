/*
 * Runs ConnectivityProbe against a scripted HTTP handler, so no network is needed. The handler's
 * request count shows whether the probe asked at all, which separates a page that failed from an
 * address that was never tried.
 */
using System.Net;
using Kartal.Game.State;

namespace Kartal.Game.Tests.State;

/// <summary>The connectivity probe answers true only for a page that came back with a success status, and never faults.</summary>
public sealed class ConnectivityProbeTests
{
    private sealed class Answering(Func<HttpRequestMessage, HttpResponseMessage> answer) : HttpMessageHandler
    {
        public int Requests { get; private set; }

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Counted before the answer is made, so a request whose answer throws is counted too.
            Requests++;
            return Task.FromResult(answer(request));
        }
    }

    public static TheoryData<string, string, bool> Cases => new()
    {
        { "a page that answers", "ok", true },
        { "an error status", "503", false },
        { "a refused connection", "throws", false },
        { "a request that times out", "cancels", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task The_probe_is_online_only_when_the_page_answers_with_success(string _, string behaviour, bool online)
    {
        var handler = new Answering(request => behaviour switch
        {
            "ok" => new HttpResponseMessage(HttpStatusCode.OK) { RequestMessage = request },
            "503" => new HttpResponseMessage(HttpStatusCode.ServiceUnavailable),
            "throws" => throw new HttpRequestException("connection refused"),
            _ => throw new TaskCanceledException("timed out"),
        });
        var probe = new ConnectivityProbe("https://probe.example/ping", () => handler);

        Assert.Equal(online, await probe.IsOnlineAsync().Within());
        // One request even after a failure: the probe does not retry.
        Assert.Equal(1, handler.Requests);
    }

    /// <summary>
    /// The flag tells whether an address was given, not whether it is usable: blank text is not
    /// configured, while an ftp address is configured but still never asked.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData("ftp://probe.example/", true)]
    [InlineData("not an address", true)]
    public async Task An_address_that_is_not_a_web_page_asks_nobody(string address, bool configured)
    {
        // Would answer with success, so a false result can only come from the address being turned
        // down.
        var handler = new Answering(_ => new HttpResponseMessage(HttpStatusCode.OK));
        var probe = new ConnectivityProbe(address, () => handler);

        Assert.Equal(configured, probe.IsConfigured);
        Assert.False(await probe.IsOnlineAsync().Within());
        Assert.Equal(0, handler.Requests);
    }
}
