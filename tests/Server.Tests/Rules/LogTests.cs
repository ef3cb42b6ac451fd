/*
 * Drives a sign-up, a failed sign-in, a password reset and a read with a token, then searches the
 * collected server logs for every secret used on the way.
 */
using Kartal.Server.Tests.Support;
using static Kartal.Server.Tests.Support.ServerClient;

namespace Kartal.Server.Tests.Rules;

public sealed class LogTests
{
    [Fact]
    public async Task Logs_tell_what_happened_without_passwords_tokens_or_reset_links()
    {
        await using var server = await TestServerHost.StartAsync();
        var ali = await SignUpAsync(server, "ali@example.com", "gizli-parola-1");
        await SendAsync(server, HttpMethod.Post, "v1/sessions", """{"email":"ali@example.com","password":"yanlis-parola-2"}""");
        await SendAsync(server, HttpMethod.Post, "v1/password-resets", """{"email":"ali@example.com"}""");
        var mail = await File.ReadAllTextAsync(Assert.Single(Directory.GetFiles(server.OutboxFolder)));
        // The token ends at the carriage return that closes its line in the mail.
        var resetToken = mail.Split("Reset token: ")[1].Split('\r')[0];
        await SendAsync(server, HttpMethod.Get, TreeRoute($"Kullanicilar/{ali.Id}"), token: ali.Token);

        var logs = string.Join('\n', server.Logs);

        // These two checks come first because empty logs would pass the search for secrets.
        Assert.Contains(ali.Id, logs, StringComparison.Ordinal);
        Assert.Contains("Wrong password", logs, StringComparison.Ordinal);
        Assert.All(new[] { "gizli-parola-1", "yanlis-parola-2", ali.Token, resetToken }, secret => Assert.DoesNotContain(secret, logs, StringComparison.Ordinal));
    }
}
