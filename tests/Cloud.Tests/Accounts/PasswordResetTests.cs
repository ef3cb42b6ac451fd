using System.Text.RegularExpressions;
using Kartal.Cloud.Tests.Support;

namespace Kartal.Cloud.Tests.Accounts;

public sealed partial class PasswordResetTests : IAsyncLifetime
{
    private CloudTestBed bed = null!;

    public async Task InitializeAsync()
    {
        bed = await CloudTestBed.StartAsync();
        await bed.Accounts.CreateAccountAsync("a@example.com", "1234567").Within();
        await bed.Accounts.SignOutAsync().Within();
    }

    public async Task DisposeAsync() => await bed.DisposeAsync();

    [GeneratedRegex("Reset token: (\\S+)")]
    private static partial Regex TokenLine();

    private string SingleMail()
    {
        var file = Assert.Single(Directory.GetFiles(bed.OutboxFolder));
        return File.ReadAllText(file);
    }

    [Fact]
    public async Task The_reset_mail_goes_to_the_outbox_addressed_to_the_account()
    {
        await bed.Accounts.SendPasswordResetEmailAsync("A@example.com").Within();

        var mail = SingleMail();
        Assert.StartsWith("To: a@example.com\r\n", mail, StringComparison.Ordinal);
        Assert.Matches(TokenLine(), mail);
        if (!OperatingSystem.IsWindows())
        {
            var mode = File.GetUnixFileMode(Assert.Single(Directory.GetFiles(bed.OutboxFolder)));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, mode);
        }
    }

    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task The_outbox_is_owner_only_also_when_it_was_there_before()
    {
        Skip.If(OperatingSystem.IsWindows(), "file modes are a Unix matter: on Windows the user's profile guards the outbox");
        Directory.CreateDirectory(bed.OutboxFolder);
        File.SetUnixFileMode(bed.OutboxFolder, (UnixFileMode)0b111_101_101);

        await bed.Accounts.SendPasswordResetEmailAsync("a@example.com").Within();

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(bed.OutboxFolder));
    }

    [Fact]
    public async Task A_reset_for_an_unknown_address_fails_and_writes_no_mail()
    {
        await Expect.Fails(CloudErrorCode.NoSuchAccount, bed.Accounts.SendPasswordResetEmailAsync("nobody@example.com"));

        Assert.False(Directory.Exists(bed.OutboxFolder) && Directory.GetFiles(bed.OutboxFolder).Length > 0);
    }

    [Fact]
    public async Task The_token_sets_a_new_password_once()
    {
        await bed.Accounts.SendPasswordResetEmailAsync("a@example.com").Within();
        var token = TokenLine().Match(SingleMail()).Groups[1].Value;

        await bed.Accounts.ConfirmPasswordResetAsync(token, "7654321").Within();

        await Expect.Fails(CloudErrorCode.InvalidResetToken, bed.Accounts.ConfirmPasswordResetAsync(token, "1111111"));
        await bed.Accounts.SignInAsync("a@example.com", "7654321").Within();
    }

    [Fact]
    public async Task An_expired_token_is_refused()
    {
        await bed.Accounts.SendPasswordResetEmailAsync("a@example.com").Within();
        var token = TokenLine().Match(SingleMail()).Groups[1].Value;
        bed.Clock.Advance(TimeSpan.FromHours(2));

        await Expect.Fails(CloudErrorCode.InvalidResetToken, bed.Accounts.ConfirmPasswordResetAsync(token, "7654321"));
        await bed.Accounts.SignInAsync("a@example.com", "1234567").Within();
    }
}
