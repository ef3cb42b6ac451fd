/*
 * Exercises password resets over HTTP: asking for a mail, taking the token out of it, setting a
 * new password with it, and running into the limit per address. Without mail settings the mails
 * land as files in the server's outbox folder; with the settings from Smtp they go to a port on
 * the loopback address, where either FakeSmtpServer or nobody listens. Each test starts its own
 * server, so its counts begin at zero. The limit tests count files as well as answers, because an
 * accepted request does not prove that a mail was sent.
 */
using System.Net;
using System.Text.RegularExpressions;
using Kartal.Server.Tests.Support;
using static Kartal.Server.Tests.Support.ServerClient;

namespace Kartal.Server.Tests.Rules;

/// <summary>Reset mails: over SMTP when a mail server is configured, a few per address, and no word on who has an account.</summary>
public sealed partial class ResetMailTests
{
    /// <summary>
    /// Captures the run of characters after the label up to the next white space, so the token ends
    /// where its line does.
    /// </summary>
    [GeneratedRegex("Reset token: (\\S+)")]
    private static partial Regex TokenLine();

    /// <summary>
    /// A colon in a configuration key separates nested sections. The port is a parameter because
    /// each test learns its own only at run time.
    /// </summary>
    private static Dictionary<string, string> Smtp(int port) => new()
    {
        ["Mail:Smtp:Host"] = "127.0.0.1",
        ["Mail:Smtp:Port"] = port.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["Mail:Smtp:Security"] = "None",
        ["Mail:Smtp:From"] = "kartal@example.com",
    };

    [Fact]
    public async Task The_reset_mail_goes_to_the_mail_server_and_its_token_sets_the_password()
    {
        // Started before the server, which needs its port, and therefore disposed after it.
        await using var smtp = new FakeSmtpServer();
        await using var server = await TestServerHost.StartAsync(Smtp(smtp.Port));
        await SignUpAsync(server, "ali@example.com");

        var sent = await SendAsync(server, HttpMethod.Post, "v1/password-resets", """{"email":"Ali@Example.com"}""");

        Assert.Equal(HttpStatusCode.Accepted, sent.Status);
        var (to, data) = Assert.Single(smtp.Mails);
        Assert.Equal("ali@example.com", to);
        Assert.Contains("Subject: Reset your Kartal password", data, StringComparison.Ordinal);
        // With a mail server configured the outbox must not be used as well, or reset tokens would
        // also lie on disk.
        Assert.False(Directory.Exists(server.OutboxFolder));
        var token = TokenLine().Match(data).Groups[1].Value;
        var confirmed = await SendAsync(server, HttpMethod.Post, "v1/password-resets/confirm", $$"""{"token":"{{token}}","password":"7654321"}""");
        Assert.Equal(HttpStatusCode.NoContent, confirmed.Status);
        // The confirmation's status does not prove that the password changed; signing in with the
        // new one does.
        Assert.Equal(HttpStatusCode.OK, (await SendAsync(server, HttpMethod.Post, "v1/sessions", """{"email":"ali@example.com","password":"7654321"}""")).Status);
    }

    [Fact]
    public async Task A_mail_server_that_cannot_be_reached_is_unavailable_and_leaves_no_usable_token()
    {
        int closedPort;
        // Port 0 lets the system pick a free port, which can be read once the listener has
        // started. Disposing the listener closes the port again, so a connection to it is refused.
        using (var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            closedPort = ((IPEndPoint)probe.LocalEndpoint).Port;
        }

        await using var server = await TestServerHost.StartAsync(Smtp(closedPort));
        await SignUpAsync(server, "ali@example.com");

        var sent = await SendAsync(server, HttpMethod.Post, "v1/password-resets", """{"email":"ali@example.com"}""");

        Assert.Equal(HttpStatusCode.ServiceUnavailable, sent.Status);
        Assert.Equal("Unavailable", sent.ErrorCode);
        // Log lines start with their level, so this asks for an error that mentions the reset
        // mail, not just any mention of it.
        Assert.Contains(server.Logs, line => line.Contains("reset mail", StringComparison.Ordinal) && line.StartsWith("Error", StringComparison.Ordinal));
        var file = ((Kartal.Server.Stores.SqliteServerStore)server.Store).DatabasePath;
        // Opens the server's database file read-only beside the running server; without pooling,
        // disposing the connection really closes the file.
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var count = connection.CreateCommand();
        count.CommandText = "SELECT count(*) FROM password_resets";
        // No row may stay behind for a mail that never left. SQLite returns the count as a boxed
        // long, so the cast must be to long.
        Assert.Equal(0L, (long)count.ExecuteScalar()!);
    }

    /// <summary>
    /// Both addresses must get the same five answers; only the number of mails, 3 or 0, tells them
    /// apart. The limit therefore counts requests for unknown addresses too.
    /// </summary>
    [Theory]
    [InlineData("ali@example.com", 3)]
    [InlineData("nobody@example.com", 0)]
    public async Task An_address_gets_three_reset_mails_an_hour_whoever_asks_and_an_unknown_one_is_answered_alike(string email, int mails)
    {
        await using var server = await TestServerHost.StartAsync();
        await SignUpAsync(server, "ali@example.com");

        var answers = new List<HttpStatusCode>();
        for (var i = 0; i < 5; i++)
        {
            answers.Add((await SendAsync(server, HttpMethod.Post, "v1/password-resets", $$"""{"email":"{{email}}"}""")).Status);
        }

        Assert.Equal([HttpStatusCode.Accepted, HttpStatusCode.Accepted, HttpStatusCode.Accepted, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], answers);
        // The folder may be missing when no mail was written, and GetFiles would throw then.
        Assert.Equal(mails, Directory.Exists(server.OutboxFolder) ? Directory.GetFiles(server.OutboxFolder).Length : 0);

        // Moves the server's clock past the hour, so the test need not wait.
        server.Clock.Advance(TimeSpan.FromMinutes(61));
        Assert.Equal(HttpStatusCode.Accepted, (await SendAsync(server, HttpMethod.Post, "v1/password-resets", $$"""{"email":"{{email}}"}""")).Status);
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task Reset_mails_asked_for_at_once_stop_at_the_bound_too(string store)
    {
        // For sqlite this is null: await using then disposes nothing, and a null connection string
        // leaves the server on its SQLite store.
        await using var postgres = store == "postgresql" ? await PostgresForTests.StartAsync() : null;
        await using var server = await TestServerHost.StartAsync(postgres: postgres?.ConnectionString);
        await SignUpAsync(server, "ali@example.com");

        // All 25 requests compete for three places. If the count were read and raised in separate
        // steps, several could see the same count and more than three would pass.
        var answers = await Task.WhenAll(Enumerable.Range(0, 25).Select(_ => SendAsync(server, HttpMethod.Post, "v1/password-resets", """{"email":"ali@example.com"}""")));

        Assert.Equal(3, answers.Count(answer => answer.Status == HttpStatusCode.Accepted));
        Assert.Equal(22, answers.Count(answer => answer.Status == HttpStatusCode.TooManyRequests));
        Assert.Equal(3, Directory.GetFiles(server.OutboxFolder).Length);
    }
}
