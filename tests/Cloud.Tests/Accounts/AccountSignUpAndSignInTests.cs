using Kartal.Cloud.Tests.Support;

namespace Kartal.Cloud.Tests.Accounts;

public sealed class AccountSignUpAndSignInTests : IAsyncLifetime
{
    private CloudTestBed bed = null!;

    public async Task InitializeAsync() => bed = await CloudTestBed.StartAsync();

    public async Task DisposeAsync() => await bed.DisposeAsync();

    [Fact]
    public async Task A_new_account_is_signed_in_with_an_id_that_is_a_tree_key_and_no_display_name()
    {
        var user = await bed.Accounts.CreateAccountAsync("Ali@Example.com ", "1234567").Within();

        Assert.Equal(user, bed.Accounts.CurrentUser);
        Assert.Equal("ali@example.com", user.Email);
        Assert.Equal(string.Empty, user.DisplayName);
        Assert.True(Kartal.Cloud.Tree.TreeKey.IsValid(user.Id));
    }

    [Theory]
    [InlineData("ali@example.com")]
    [InlineData("ALI@example.COM")]
    [InlineData("  ali@example.com")]
    public async Task One_account_per_address(string second)
    {
        await bed.Accounts.CreateAccountAsync("ali@example.com", "1234567").Within();

        var error = await Expect.Fails(CloudErrorCode.EmailAlreadyInUse, bed.Accounts.CreateAccountAsync(second, "7654321"));

        Assert.Contains("already in use", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Two_sign_ups_with_one_address_at_the_same_time_make_one_account()
    {
        var attempts = Enumerable.Range(0, 6).Select(_ => bed.Accounts.CreateAccountAsync("same@example.com", "1234567")).ToList();

        var outcomes = await Task.WhenAll(attempts.Select(async attempt =>
        {
            try
            {
                await attempt.Within();
                return true;
            }
            catch (CloudException error) when (error.Code == CloudErrorCode.EmailAlreadyInUse)
            {
                return false;
            }
        }));

        Assert.Single(outcomes, ok => ok);
    }

    [Theory]
    [InlineData("", CloudErrorCode.InvalidEmail)]
    [InlineData("no-at-sign", CloudErrorCode.InvalidEmail)]
    [InlineData("a@b@c.com", CloudErrorCode.InvalidEmail)]
    [InlineData("Ali <ali@example.com>", CloudErrorCode.InvalidEmail)]
    [InlineData("a@.com", CloudErrorCode.InvalidEmail)]
    [InlineData("ali@\u202Emoc.elpmaxe", CloudErrorCode.InvalidEmail)] // shows as ali@example.com
    [InlineData("a\u2066li@example.com", CloudErrorCode.InvalidEmail)]
    public async Task Bad_addresses_are_refused(string email, CloudErrorCode code)
    {
        await Expect.Fails(code, bed.Accounts.CreateAccountAsync(email, "1234567"));
        Assert.Null(bed.Accounts.CurrentUser);
    }

    [Theory]
    [InlineData("")]
    [InlineData("12345")]
    [InlineData("1234567\n")]
    [InlineData("12\t34567")]
    [InlineData("1234567\u0000")]
    public async Task Short_passwords_and_ones_with_control_characters_are_refused(string password)
    {
        await Expect.Fails(CloudErrorCode.WeakPassword, bed.Accounts.CreateAccountAsync("a@example.com", password));
    }

    [Theory]
    [InlineData("1234567<D800>")]
    [InlineData("<DC00>1234567")]
    [InlineData("12<DBFF><DBFF>34567")]
    public async Task Passwords_with_a_lone_surrogate_are_refused_and_never_sign_in_as_another(string written)
    {
        var password = WithLoneHalves(written);
        await Expect.Fails(CloudErrorCode.WeakPassword, bed.Accounts.CreateAccountAsync("a@example.com", password));

        // Both lone halves would encode as U+FFFD: the password that holds it must not open to them.
        await bed.Accounts.CreateAccountAsync("b@example.com", password.Replace('\uD800', '\uFFFD').Replace('\uDC00', '\uFFFD').Replace('\uDBFF', '\uFFFD')).Within();
        await bed.Accounts.SignOutAsync().Within();
        await Expect.Fails(CloudErrorCode.WrongPassword, bed.Accounts.SignInAsync("b@example.com", password));
    }

    [Theory]
    [InlineData("a<D800>@example.com")]
    [InlineData("ali@exam<DC00>ple.com")]
    public async Task Addresses_with_a_lone_surrogate_are_refused(string written)
    {
        await Expect.Fails(CloudErrorCode.InvalidEmail, bed.Accounts.CreateAccountAsync(WithLoneHalves(written), "1234567"));
    }

    // Test data cannot carry a lone surrogate through the runner's serialisation: "<D800>" stands for one.
    private static string WithLoneHalves(string written) =>
        System.Text.RegularExpressions.Regex.Replace(written, "<([0-9A-F]{4})>", m => ((char)Convert.ToInt32(m.Groups[1].Value, 16)).ToString());

    [Fact]
    public async Task Names_with_a_lone_surrogate_are_refused_and_whole_pairs_are_kept()
    {
        var user = await bed.Accounts.CreateAccountAsync("ad@example.com", "1234567").Within();

        await Expect.Fails(CloudErrorCode.InvalidArgument, bed.Accounts.UpdateDisplayNameAsync(user, "Kartal\uD83D"));
        var named = await bed.Accounts.UpdateDisplayNameAsync(bed.Accounts.CurrentUser!, "Kartal \uD83D\uDE97").Within();
        Assert.Equal("Kartal \uD83D\uDE97", named.DisplayName);
    }

    [Fact]
    public async Task Sign_in_with_the_right_password_gives_the_same_account()
    {
        var created = await bed.Accounts.CreateAccountAsync("a@example.com", "1234567").Within();
        await bed.Accounts.SignOutAsync().Within();

        var signedIn = await bed.Accounts.SignInAsync("A@example.com", "1234567").Within();

        Assert.Equal(created.Id, signedIn.Id);
        Assert.Equal(signedIn, bed.Accounts.CurrentUser);
    }

    [Fact]
    public async Task Sign_in_with_a_wrong_password_fails_and_signs_nobody_in()
    {
        await bed.Accounts.CreateAccountAsync("a@example.com", "1234567").Within();
        await bed.Accounts.SignOutAsync().Within();

        await Expect.Fails(CloudErrorCode.WrongPassword, bed.Accounts.SignInAsync("a@example.com", "7654321"));

        Assert.Null(bed.Accounts.CurrentUser);
    }

    [Fact]
    public async Task Sign_in_to_an_unknown_address_fails()
    {
        await Expect.Fails(CloudErrorCode.NoSuchAccount, bed.Accounts.SignInAsync("nobody@example.com", "1234567"));
    }

    [Fact]
    public async Task The_signed_in_account_is_remembered_after_a_restart()
    {
        var user = await bed.Accounts.CreateAccountAsync("a@example.com", "1234567").Within();

        await bed.RestartAsync();

        Assert.Equal(user, bed.Accounts.CurrentUser);
    }

    [Fact]
    public async Task After_sign_out_a_restart_remembers_nobody()
    {
        await bed.Accounts.CreateAccountAsync("a@example.com", "1234567").Within();
        await bed.Accounts.SignOutAsync().Within();

        await bed.RestartAsync();

        Assert.Null(bed.Accounts.CurrentUser);
        Assert.Null(bed.SessionStore.Read());
    }

    [Fact]
    public async Task A_session_secret_that_the_store_does_not_know_signs_nobody_in_and_is_forgotten()
    {
        await bed.Accounts.CreateAccountAsync("a@example.com", "1234567").Within();
        bed.SessionStore.Write("forged-token");

        await bed.RestartAsync();

        Assert.Null(bed.Accounts.CurrentUser);
        Assert.Null(bed.SessionStore.Read());
    }
}
