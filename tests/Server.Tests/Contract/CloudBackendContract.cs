/*
 * Checks a cloud backend's accounts, sessions, password resets and data tree through the client
 * that the harness opens. The tests sit in one abstract class, and three small sealed classes
 * inherit them and choose the backend. Each test gets its own harness from StartAsync, usually
 * signs up an account, and works through h.Accounts and h.Database until await using closes it.
 * Signing up also signs in, so a test that needs nobody or another player signed in signs out
 * first. The harness's clock, session store and mail folder let tests age a sign-in, restart the
 * backend and read tokens, and its flags pick the expected answer where backends differ.
 */
using System.Text.RegularExpressions;
using Kartal.Cloud;
using Kartal.Cloud.Accounts;
using Kartal.Cloud.Tree;
using Kartal.Server.Tests.Support;

namespace Kartal.Server.Tests.Contract;

/// <summary>
/// What the game relies on from a cloud backend, run unchanged against each backend. Every player writes only their
/// own records here, as the game does, so the game server's rules never get in the way.
/// Longer than our other files on purpose: it is one list of promises that every backend must keep, read from top
/// to bottom, and each backend's suite derives from this one class.
/// </summary>
public abstract partial class CloudBackendContract
{
    /// <summary>
    /// The caller owns the harness and must dispose it. Starting may skip the test when PostgreSQL
    /// is missing, which is why the tests use SkippableFact and SkippableTheory: a plain Fact would
    /// report that skip as a failure.
    /// </summary>
    protected abstract Task<BackendHarness> StartAsync();

    /// <summary>
    /// Group 1 takes the characters after the label up to the next white space, so the line ending
    /// does not become part of the token.
    /// </summary>
    [GeneratedRegex("Reset token: (\\S+)")]
    private static partial Regex TokenLine();

    /// <summary>
    /// Replaces the player's whole record, so the user should be the one signed in. In the $$
    /// string, double braces are holes and single braces are JSON. The name goes in unescaped and
    /// must not contain quotes or backslashes.
    /// </summary>
    private static Task WriteUser(BackendHarness h, AccountUser user, int points, string name = "p") =>
        h.Database.GetReference("Kullanicilar").Child(user.Id)
            .SetRawJsonValueAsync($$"""{"UserID":"{{user.Id}}","UserName":"{{name}}","Para":100000,"GenelPuan":{{points}}}""");

    private static async Task<string> ResetTokenFromMail(BackendHarness h)
    {
        // Exactly one mail may be in the folder, so a test can use this after a single reset
        // request only.
        var file = Assert.Single(Directory.GetFiles(h.OutboxFolder));
        return TokenLine().Match(await File.ReadAllTextAsync(file)).Groups[1].Value;
    }

    [SkippableFact]
    public async Task A_new_account_is_signed_in_with_a_normalised_address_an_id_that_is_a_tree_key_and_no_display_name()
    {
        await using var h = await StartAsync();

        var user = await h.Accounts.CreateAccountAsync("Ali@Example.com ", "1234567");

        Assert.Equal(user, h.Accounts.CurrentUser);
        Assert.Equal("ali@example.com", user.Email);
        Assert.Equal(string.Empty, user.DisplayName);
        // Tests and records use the id as a child key in the tree, so it must obey the key rules.
        Assert.True(TreeKey.IsValid(user.Id));
    }

    /// <summary>
    /// The second case differs in leading spaces and letter case, and must count as the same
    /// address after normalising.
    /// </summary>
    [SkippableTheory]
    [InlineData("ali@example.com")]
    [InlineData("  ALI@example.COM")]
    public async Task One_account_per_address(string second)
    {
        await using var h = await StartAsync();
        await h.Accounts.CreateAccountAsync("ali@example.com", "1234567");

        await Expect.Fails(CloudErrorCode.EmailAlreadyInUse, h.Accounts.CreateAccountAsync(second, "7654321"));
    }

    [SkippableFact]
    public async Task Sign_ups_with_one_address_at_the_same_time_make_one_account()
    {
        await using var h = await StartAsync();

        // WhenAll starts the six sign-ups before it waits for them, so they can overlap. Each
        // yields true if it made the account and false if the address was taken; another kind of
        // error escapes and fails the test.
        var outcomes = await Task.WhenAll(Enumerable.Range(0, 6).Select(async _ =>
        {
            try
            {
                await h.Accounts.CreateAccountAsync("same@example.com", "1234567");
                return true;
            }
            catch (CloudException error) when (error.Code == CloudErrorCode.EmailAlreadyInUse)
            {
                return false;
            }
        }));

        Assert.Single(outcomes, ok => ok);
    }

    /// <summary>
    /// The third address is the display-name form that general mail parsers accept, but it must be
    /// refused here. Five characters are too few for a password, while the seven used in the other
    /// tests are enough.
    /// </summary>
    [SkippableTheory]
    [InlineData("", "1234567", CloudErrorCode.InvalidEmail)]
    [InlineData("no-at-sign", "1234567", CloudErrorCode.InvalidEmail)]
    [InlineData("Ali <ali@example.com>", "1234567", CloudErrorCode.InvalidEmail)]
    [InlineData("a@.com", "1234567", CloudErrorCode.InvalidEmail)]
    [InlineData("a@example.com", "12345", CloudErrorCode.WeakPassword)]
    [InlineData("a@example.com", "", CloudErrorCode.WeakPassword)]
    public async Task Bad_addresses_and_short_passwords_are_refused(string email, string password, CloudErrorCode code)
    {
        await using var h = await StartAsync();

        await Expect.Fails(code, h.Accounts.CreateAccountAsync(email, password));

        Assert.Null(h.Accounts.CurrentUser);
    }

    [SkippableFact]
    public async Task Sign_in_gives_the_same_account_and_a_wrong_password_or_an_unknown_address_signs_nobody_in()
    {
        await using var h = await StartAsync();
        var created = await h.Accounts.CreateAccountAsync("a@example.com", "1234567");
        await h.Accounts.SignOutAsync();

        await Expect.Fails(CloudErrorCode.WrongPassword, h.Accounts.SignInAsync("a@example.com", "7654321"));
        Assert.Null(h.Accounts.CurrentUser);
        // The password would be right for the existing account, so just the address is at fault.
        // The flag decides whether the backend may say so.
        await Expect.Fails(
            h.HidesWhichAddressesHaveAccounts ? CloudErrorCode.WrongPassword : CloudErrorCode.NoSuchAccount,
            h.Accounts.SignInAsync("nobody@example.com", "1234567"));

        // The capital letter shows that sign-in normalises the address just as sign-up does.
        var signedIn = await h.Accounts.SignInAsync("A@example.com", "1234567");
        Assert.Equal(created.Id, signedIn.Id);
        Assert.Equal(signedIn, h.Accounts.CurrentUser);
    }

    [SkippableFact]
    public async Task A_password_with_a_lone_surrogate_makes_no_account_and_opens_none()
    {
        await using var h = await StartAsync();

        // Eight characters are long enough, so the refusal is due to the unpaired surrogate alone.
        await Expect.Fails(CloudErrorCode.WeakPassword, h.Accounts.CreateAccountAsync("lone@example.com", "1234567\uD800"));

        // Encoded, a lone half becomes U+FFFD: the account whose password holds that character must not open to it.
        await h.Accounts.CreateAccountAsync("fffd@example.com", "1234567\uFFFD");
        await h.Accounts.SignOutAsync();
        await Expect.Fails(CloudErrorCode.WrongPassword, h.Accounts.SignInAsync("fffd@example.com", "1234567\uDC00"));
    }

    [SkippableFact]
    public async Task The_signed_in_account_is_remembered_after_a_restart_and_forgotten_after_sign_out()
    {
        await using var h = await StartAsync();
        var user = await h.Accounts.CreateAccountAsync("a@example.com", "1234567");

        // The restart keeps the data and the session store, so the new services must restore the
        // account from the stored session without a password.
        await h.RestartAsync();
        Assert.Equal(user, h.Accounts.CurrentUser);

        await h.Accounts.SignOutAsync();
        await h.RestartAsync();
        Assert.Null(h.Accounts.CurrentUser);
        // The stored secret must be gone too; a null CurrentUser alone could also mean a leftover
        // secret that was refused.
        Assert.Null(h.Sessions.Read());
    }

    [SkippableFact]
    public async Task A_session_secret_the_backend_does_not_know_signs_nobody_in_and_is_forgotten()
    {
        await using var h = await StartAsync();
        await h.Accounts.CreateAccountAsync("a@example.com", "1234567");
        // Overwrites the valid secret that sign-up stored, so the restart has just the unknown one
        // to present.
        h.Sessions.Write("forged-token");

        await h.RestartAsync();

        Assert.Null(h.Accounts.CurrentUser);
        Assert.Null(h.Sessions.Read());
    }

    [SkippableFact]
    public async Task Display_name_changes_and_lasts_across_a_restart()
    {
        await using var h = await StartAsync();
        var user = await h.Accounts.CreateAccountAsync("a@example.com", "1234567");

        // The call returns the updated account, and the name is checked both there and on the
        // account restored after the restart. The letter ş also shows that text outside ASCII
        // survives storage.
        var changed = await h.Accounts.UpdateDisplayNameAsync(user, "Ayşe");
        await h.RestartAsync();

        Assert.Equal("Ayşe", changed.DisplayName);
        Assert.Equal("Ayşe", h.Accounts.CurrentUser!.DisplayName);
    }

    [SkippableFact]
    public async Task E_mail_and_password_changes_need_a_recent_sign_in()
    {
        await using var h = await StartAsync();
        var user = await h.Accounts.CreateAccountAsync("a@example.com", "1234567");
        // The backend reads the harness's clock, so ten minutes pass at once and the sign-in made
        // by the sign-up is no longer recent.
        h.Clock.Advance(TimeSpan.FromMinutes(10));

        await Expect.Fails(CloudErrorCode.RecentSignInRequired, h.Accounts.UpdateEmailAsync(user, "new@example.com"));
        await Expect.Fails(CloudErrorCode.RecentSignInRequired, h.Accounts.UpdatePasswordAsync(user, "7654321"));

        // Giving the password again makes the sign-in recent, and the same e-mail change that was
        // refused above now goes through.
        await h.Accounts.ReauthenticateAsync(user, AccountClient.CreateCredential("a@example.com", "1234567"));
        var moved = await h.Accounts.UpdateEmailAsync(user, "New@Example.com");
        Assert.Equal("new@example.com", moved.Email);
        Assert.Equal("new@example.com", h.Accounts.CurrentUser!.Email);
    }

    [SkippableFact]
    public async Task A_restored_session_must_reauthenticate_before_changing_the_password()
    {
        await using var h = await StartAsync();
        await h.Accounts.CreateAccountAsync("a@example.com", "1234567");
        // The clock does not move here, so the refusal below comes from the restart alone: a
        // session restored from the store does not count as a recent sign-in.
        await h.RestartAsync();
        var restored = h.Accounts.CurrentUser!;

        await Expect.Fails(CloudErrorCode.RecentSignInRequired, h.Accounts.UpdatePasswordAsync(restored, "7654321"));
    }

    [SkippableFact]
    public async Task Reauthentication_checks_the_password_and_the_account()
    {
        await using var h = await StartAsync();
        await h.Accounts.CreateAccountAsync("a@example.com", "1234567");
        await h.Accounts.SignOutAsync();
        var b = await h.Accounts.CreateAccountAsync("b@example.com", "1234567");

        await Expect.Fails(CloudErrorCode.WrongPassword, h.Accounts.ReauthenticateAsync(b, AccountClient.CreateCredential("b@example.com", "wrong-one")));
        // The credential is valid, but for the other account, so the error must be UserMismatch
        // and not WrongPassword.
        await Expect.Fails(CloudErrorCode.UserMismatch, h.Accounts.ReauthenticateAsync(b, AccountClient.CreateCredential("a@example.com", "1234567")));
        // The sign-in of b is still recent, so the call gets past that check and fails on the
        // taken address.
        await Expect.Fails(CloudErrorCode.EmailAlreadyInUse, h.Accounts.UpdateEmailAsync(b, "a@example.com"));
    }

    [SkippableFact]
    public async Task A_new_password_works_and_the_old_one_no_longer_does()
    {
        await using var h = await StartAsync();
        var user = await h.Accounts.CreateAccountAsync("a@example.com", "1234567");

        // A weak password is refused even with a recent sign-in, and the valid change after it
        // must still work.
        await Expect.Fails(CloudErrorCode.WeakPassword, h.Accounts.UpdatePasswordAsync(user, "123"));
        await h.Accounts.UpdatePasswordAsync(user, "7654321");
        await h.Accounts.SignOutAsync();

        await Expect.Fails(CloudErrorCode.WrongPassword, h.Accounts.SignInAsync("a@example.com", "1234567"));
        Assert.Equal(user.Id, (await h.Accounts.SignInAsync("a@example.com", "7654321")).Id);
    }

    [SkippableFact]
    public async Task Changes_for_an_account_that_is_not_signed_in_fail()
    {
        await using var h = await StartAsync();
        var user = await h.Accounts.CreateAccountAsync("a@example.com", "1234567");
        await h.Accounts.SignOutAsync();

        // The user object from before the sign-out is still at hand, but holding it gives no right
        // to change the account. Reauthentication with the correct password does not bring the
        // session back either.
        await Expect.Fails(CloudErrorCode.NotSignedIn, h.Accounts.UpdateDisplayNameAsync(user, "x"));
        await Expect.Fails(CloudErrorCode.NotSignedIn, h.Accounts.ReauthenticateAsync(user, AccountClient.CreateCredential("a@example.com", "1234567")));
    }

    [SkippableFact]
    public async Task A_reset_mail_token_sets_a_new_password_once()
    {
        await using var h = await StartAsync();
        await h.Accounts.CreateAccountAsync("a@example.com", "1234567");
        await h.Accounts.SignOutAsync();

        // Both branches must leave the mail folder empty, because the single-file check below
        // would fail if the unknown address had been sent a mail.
        if (h.HidesWhichAddressesHaveAccounts)
        {
            await h.Accounts.SendPasswordResetEmailAsync("nobody@example.com"); // answered as for an account, and no mail leaves
        }
        else
        {
            await Expect.Fails(CloudErrorCode.NoSuchAccount, h.Accounts.SendPasswordResetEmailAsync("nobody@example.com"));
        }

        await h.Accounts.SendPasswordResetEmailAsync("A@example.com");
        var mail = await File.ReadAllTextAsync(Assert.Single(Directory.GetFiles(h.OutboxFolder)));
        Assert.StartsWith("To: a@example.com\r\n", mail, StringComparison.Ordinal);
        var token = TokenLine().Match(mail).Groups[1].Value;

        // The order matters: a refused weak password must not use up the token, since the next
        // line still needs it.
        await Expect.Fails(CloudErrorCode.WeakPassword, h.Accounts.ConfirmPasswordResetAsync(token, "123"));
        await h.Accounts.ConfirmPasswordResetAsync(token, "7654321");
        // This password is long enough, so the refusal is about the used token. The sign-in that
        // follows shows that the second try did not change the password.
        await Expect.Fails(CloudErrorCode.InvalidResetToken, h.Accounts.ConfirmPasswordResetAsync(token, "1111111"));
        await h.Accounts.SignInAsync("a@example.com", "7654321");
    }

    [SkippableFact]
    public async Task An_expired_reset_token_is_refused()
    {
        await using var h = await StartAsync();
        await h.Accounts.CreateAccountAsync("a@example.com", "1234567");
        await h.Accounts.SignOutAsync();
        await h.Accounts.SendPasswordResetEmailAsync("a@example.com");
        var token = await ResetTokenFromMail(h);
        // Two hours must be beyond the token's life. The password is valid, so the age of the
        // token is the reason for the refusal.
        h.Clock.Advance(TimeSpan.FromHours(2));

        await Expect.Fails(CloudErrorCode.InvalidResetToken, h.Accounts.ConfirmPasswordResetAsync(token, "7654321"));
        // The old password must still open the account after the refused reset.
        await h.Accounts.SignInAsync("a@example.com", "1234567");
    }

    [SkippableFact]
    public async Task A_record_written_whole_reads_back_and_a_value_write_changes_one_member()
    {
        await using var h = await StartAsync();
        var user = await h.Accounts.CreateAccountAsync("a@example.com", "1234567");
        var node = h.Database.GetReference("Kullanicilar").Child(user.Id);
        await node.SetRawJsonValueAsync($$"""{"UserID":"{{user.Id}}","UserName":"Ali","AktifAracID":1,"Para":100000,"Seviye":1,"SezonPuan":0,"GenelPuan":0}""");

        await node.Child("Para").SetValueAsync(99000);
        var snapshot = await node.GetValueAsync();

        Assert.Equal(user.Id, snapshot.Key);
        // Seven members were written and one was changed in place; a write that replaced the
        // record would leave one.
        Assert.Equal(7, snapshot.ChildrenCount);
        Assert.Equal("Ali", snapshot.Child("UserName").Value);
        // Whole numbers come back as long even when written as int, and the expected value needs
        // the L suffix because Value is compared as an object.
        Assert.Equal(99000L, snapshot.Child("Para").Value);
        Assert.Equal(1L, snapshot.Child("Seviye").Value);
    }

    [SkippableFact]
    public async Task Writing_json_replaces_the_node_and_a_value_below_a_plain_value_turns_it_into_an_object()
    {
        await using var h = await StartAsync();
        var user = await h.Accounts.CreateAccountAsync("a@example.com", "1234567");
        var node = h.Database.GetReference("Kullanicilar").Child(user.Id);
        await node.SetRawJsonValueAsync("""{"Para":1,"Seviye":2}""");

        // Writing JSON does not merge: Para and Seviye must vanish although the new text does not
        // mention them.
        await node.SetRawJsonValueAsync("""{"GenelPuan":5}""");
        Assert.Equal("""{"GenelPuan":5}""", (await node.GetValueAsync()).GetRawJsonValue());

        if (h.ChecksRecordShapes)
        {
            // A member of a user record is a plain value there: a tree below it is refused and nothing changes.
            await Expect.Fails(CloudErrorCode.InvalidData, node.Child("GenelPuan/x").SetValueAsync(4));
            Assert.Equal("""{"GenelPuan":5}""", (await node.GetValueAsync()).GetRawJsonValue());
            return;
        }

        // The slash makes a path of two levels. The plain 5 under GenelPuan gives way to an object
        // holding x.
        await node.Child("GenelPuan/x").SetValueAsync(4);
        Assert.Equal("""{"GenelPuan":{"x":4}}""", (await node.GetValueAsync()).GetRawJsonValue());
    }

    [SkippableTheory]
    [InlineData("null")]
    [InlineData("{}")]
    public async Task Writing_null_or_an_empty_object_removes_the_node(string json)
    {
        await using var h = await StartAsync();
        var user = await h.Accounts.CreateAccountAsync("a@example.com", "1234567");
        var node = h.Database.GetReference("Kullanicilar").Child(user.Id);
        // The node has to exist first, otherwise the final check would pass even if the write
        // under test did nothing.
        await node.SetRawJsonValueAsync("""{"Para":1}""");

        await node.SetRawJsonValueAsync(json);

        Assert.False((await node.GetValueAsync()).Exists);
    }

    [SkippableFact]
    public async Task Reading_where_nothing_is_stored_yields_an_empty_snapshot()
    {
        await using var h = await StartAsync();
        var user = await h.Accounts.CreateAccountAsync("a@example.com", "1234567");

        var snapshot = await h.Database.GetReference("Arabalar").Child(user.Id).GetValueAsync();

        Assert.False(snapshot.Exists);
        Assert.Empty(snapshot.Children);
        // Asking for a child of an empty snapshot gives another empty snapshot, so callers can go
        // down without checking each level.
        Assert.False(snapshot.Child("DonusSeviye").Exists);
    }

    [SkippableFact]
    public async Task Karts_come_back_in_the_order_of_their_generated_keys()
    {
        await using var h = await StartAsync();
        var user = await h.Accounts.CreateAccountAsync("a@example.com", "1234567");
        var karts = h.Database.GetReference("Arabalar").Child(user.Id);
        // Push makes the keys without waiting for the backend, and a key made later must sort
        // after an earlier one even when both are made back to back.
        var first = karts.Push();
        var second = karts.Push();

        // The second kart is written first, so an order based on writing time would be reversed
        // and fail the check.
        await second.SetRawJsonValueAsync("""{"Araba_ID":"","Model":2,"Renk":1}""");
        await first.SetRawJsonValueAsync("""{"Araba_ID":"","Model":1,"Renk":1}""");

        var keys = (await karts.GetValueAsync()).Children.Select(child => child.Key).ToList();
        Assert.Equal([first.Key, second.Key], keys);
    }

    /// <summary>
    /// The first case is broken JSON; the others are well formed but hold a dot, a slash or a
    /// dollar sign in a key.
    /// </summary>
    [SkippableTheory]
    [InlineData("{not json")]
    [InlineData("""{"a.b":1}""")]
    [InlineData("""{"a/b":1}""")]
    [InlineData("""{"a$":1}""")]
    public async Task Bad_json_or_keys_fail_as_invalid_data_and_store_nothing(string json)
    {
        await using var h = await StartAsync();
        var user = await h.Accounts.CreateAccountAsync("a@example.com", "1234567");
        var node = h.Database.GetReference("Kullanicilar").Child(user.Id);

        await Expect.Fails(CloudErrorCode.InvalidData, node.SetRawJsonValueAsync(json));

        Assert.False((await node.GetValueAsync()).Exists);
    }

    [SkippableFact]
    public async Task Text_with_quotes_and_unicode_survives_the_round_trip()
    {
        await using var h = await StartAsync();
        var user = await h.Accounts.CreateAccountAsync("a@example.com", "1234567");
        var node = h.Database.GetReference("Kullanicilar").Child(user.Id).Child("UserName");
        // Quotes, an SQL comment, a percent escape and an ampersand would each be damaged if the
        // text were pasted unescaped into JSON, SQL or a URL.
        const string name = "Şükrü \"Hızlı\" ' OR 1=1; -- %2F &path=x";

        await node.SetValueAsync(name);

        Assert.Equal(name, (await node.GetValueAsync()).Value);
    }

    [SkippableFact]
    public async Task The_top_query_gives_the_largest_scores_in_ascending_order_with_ties_by_key()
    {
        await using var h = await StartAsync();
        var players = new List<(string Id, int Points)>();
        foreach (var points in new[] { 40, 15, 70, 15, 5 })
        {
            // The list's length numbers the addresses p0 to p4. Each player writes their own
            // record while signed in and then signs out to make room for the next.
            var user = await h.Accounts.CreateAccountAsync($"p{players.Count}@example.com", "1234567");
            await WriteUser(h, user, points);
            players.Add((user.Id, points));
            await h.Accounts.SignOutAsync();
        }

        await h.Accounts.SignInAsync("p0@example.com", "1234567");
        // LimitToLast(4) on 5, 15, 15, 40, 70 drops the 5 and keeps the rest in ascending order,
        // so the best score comes last.
        var top = await h.Database.GetReference("Kullanicilar").OrderByChild("GenelPuan").LimitToLast(4).GetValueAsync();
        // The ids are generated, so the expected order of the two tied players is worked out here
        // by ordinal comparison.
        var fifteens = players.Where(p => p.Points == 15).Select(p => p.Id).Order(StringComparer.Ordinal).ToList();

        Assert.Equal([15L, 15L, 40L, 70L], top.Children.Select(child => (long)child.Child("GenelPuan").Value!));
        Assert.Equal(fifteens, top.Children.Take(2).Select(child => child.Key));
        Assert.All(top.Children, child => Assert.True(child.Child("UserName").Exists));
    }

    [SkippableFact]
    public async Task The_top_query_puts_records_without_the_member_first_and_fewer_records_than_the_limit_give_all()
    {
        await using var h = await StartAsync();
        var scored = await h.Accounts.CreateAccountAsync("a@example.com", "1234567");
        await WriteUser(h, scored, 3);
        await h.Accounts.SignOutAsync();
        var unscored = await h.Accounts.CreateAccountAsync("b@example.com", "1234567");
        await h.Database.GetReference("Kullanicilar").Child(unscored.Id).SetRawJsonValueAsync("""{"UserName":"x"}""");

        var top = await h.Database.GetReference("Kullanicilar").OrderByChild("GenelPuan").LimitToLast(10).GetValueAsync();

        // The player with a score signed up and wrote first, so the order of creation would give
        // the opposite result. The missing member sorts before the 3, and the limit of 10 does not
        // pad the two records.
        Assert.Equal([unscored.Id, scored.Id], top.Children.Select(child => child.Key));
        Assert.False(top.Children.First().Child("GenelPuan").Exists);
    }

    [SkippableFact]
    public async Task A_top_query_where_no_player_has_a_record_yields_an_empty_snapshot()
    {
        await using var h = await StartAsync();
        // Signing up makes an account but no record in the tree, so the query has nothing to
        // return.
        await h.Accounts.CreateAccountAsync("a@example.com", "1234567");

        var top = await h.Database.GetReference("Kullanicilar").OrderByChild("GenelPuan").LimitToLast(10).GetValueAsync();

        Assert.False(top.Exists);
        Assert.Empty(top.Children);
    }
}

/// <summary>
/// The contract class is abstract, so its tests run through derived classes such as this one, here
/// inside the test process on a temporary folder.
/// </summary>
public sealed class EmbeddedBackendContractTests : CloudBackendContract
{
    protected override Task<BackendHarness> StartAsync() => EmbeddedHarness.StartAsync();
}

/// <summary>
/// Runs the same tests through the network client against a server started without a PostgreSQL
/// connection.
/// </summary>
public sealed class RemoteBackendContractTests : CloudBackendContract
{
    protected override Task<BackendHarness> StartAsync() => RemoteHarness.StartAsync();
}

/// <summary>
/// Differs from the previous suite in the server's storage alone, so a failure only here points to
/// the PostgreSQL side.
/// </summary>
public sealed class RemoteBackendOnPostgresContractTests : CloudBackendContract
{
    protected override Task<BackendHarness> StartAsync() => RemoteHarness.StartOnPostgresAsync();
}
