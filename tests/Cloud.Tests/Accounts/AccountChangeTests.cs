using Kartal.Cloud.Accounts;
using Kartal.Cloud.Tests.Support;

namespace Kartal.Cloud.Tests.Accounts;

public sealed class AccountChangeTests : IAsyncLifetime
{
    private CloudTestBed bed = null!;
    private AccountUser user = null!;

    public async Task InitializeAsync()
    {
        bed = await CloudTestBed.StartAsync();
        user = await bed.Accounts.CreateAccountAsync("a@example.com", "1234567").Within();
    }

    public async Task DisposeAsync() => await bed.DisposeAsync();

    [Fact]
    public async Task Reauthentication_checks_the_password_of_the_signed_in_account()
    {
        await bed.Accounts.ReauthenticateAsync(user, AccountClient.CreateCredential("a@example.com", "1234567")).Within();

        await Expect.Fails(CloudErrorCode.WrongPassword, bed.Accounts.ReauthenticateAsync(user, AccountClient.CreateCredential("a@example.com", "wrong-one")));
    }

    [Fact]
    public async Task Reauthentication_with_another_accounts_credential_fails()
    {
        await bed.Accounts.SignOutAsync().Within();
        await bed.Accounts.CreateAccountAsync("b@example.com", "1234567").Within();
        var b = await bed.Accounts.SignInAsync("b@example.com", "1234567").Within();

        await Expect.Fails(CloudErrorCode.UserMismatch, bed.Accounts.ReauthenticateAsync(b, AccountClient.CreateCredential("a@example.com", "1234567")));
    }

    [Fact]
    public async Task Display_name_changes_and_lasts_across_a_restart()
    {
        var changed = await bed.Accounts.UpdateDisplayNameAsync(user, "Ayşe").Within();

        await bed.RestartAsync();

        Assert.Equal("Ayşe", changed.DisplayName);
        Assert.Equal("Ayşe", bed.Accounts.CurrentUser!.DisplayName);
    }

    [Fact]
    public async Task E_mail_and_password_changes_need_a_recent_sign_in()
    {
        bed.Clock.Advance(TimeSpan.FromMinutes(10));

        await Expect.Fails(CloudErrorCode.RecentSignInRequired, bed.Accounts.UpdateEmailAsync(user, "new@example.com"));
        await Expect.Fails(CloudErrorCode.RecentSignInRequired, bed.Accounts.UpdatePasswordAsync(user, "7654321"));

        await bed.Accounts.ReauthenticateAsync(user, AccountClient.CreateCredential("a@example.com", "1234567")).Within();
        var moved = await bed.Accounts.UpdateEmailAsync(user, "New@Example.com").Within();
        Assert.Equal("new@example.com", moved.Email);
    }

    [Fact]
    public async Task A_restored_session_must_reauthenticate_before_changing_the_password()
    {
        await bed.RestartAsync();
        var restored = bed.Accounts.CurrentUser!;

        await Expect.Fails(CloudErrorCode.RecentSignInRequired, bed.Accounts.UpdatePasswordAsync(restored, "7654321"));
    }

    [Fact]
    public async Task A_new_password_works_and_the_old_one_no_longer_does()
    {
        await bed.Accounts.UpdatePasswordAsync(user, "7654321").Within();
        await bed.Accounts.SignOutAsync().Within();

        await Expect.Fails(CloudErrorCode.WrongPassword, bed.Accounts.SignInAsync("a@example.com", "1234567"));
        Assert.Equal(user.Id, (await bed.Accounts.SignInAsync("a@example.com", "7654321").Within()).Id);
    }

    [Fact]
    public async Task A_refused_password_change_keeps_the_old_password()
    {
        await Expect.Fails(CloudErrorCode.WeakPassword, bed.Accounts.UpdatePasswordAsync(user, "123"));

        await bed.Accounts.ReauthenticateAsync(user, AccountClient.CreateCredential("a@example.com", "1234567")).Within();
    }

    [Fact]
    public async Task Moving_to_an_address_another_account_uses_fails()
    {
        await bed.Accounts.SignOutAsync().Within();
        await bed.Accounts.CreateAccountAsync("b@example.com", "1234567").Within();
        var b = bed.Accounts.CurrentUser!;

        await Expect.Fails(CloudErrorCode.EmailAlreadyInUse, bed.Accounts.UpdateEmailAsync(b, "a@example.com"));
    }

    [Fact]
    public async Task Changes_for_an_account_that_is_not_signed_in_fail()
    {
        await bed.Accounts.SignOutAsync().Within();

        await Expect.Fails(CloudErrorCode.NotSignedIn, bed.Accounts.UpdateDisplayNameAsync(user, "x"));
        await Expect.Fails(CloudErrorCode.NotSignedIn, bed.Accounts.ReauthenticateAsync(user, AccountClient.CreateCredential("a@example.com", "1234567")));
    }

    [Fact]
    public void A_credential_never_shows_its_password()
    {
        var credential = AccountClient.CreateCredential("a@example.com", "secret-77");

        Assert.DoesNotContain("secret-77", credential.ToString(), StringComparison.Ordinal);
    }
}
