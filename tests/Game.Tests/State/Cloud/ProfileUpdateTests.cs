/*
 * Changes a player's name, address and password through UpdateProfil and checks the places that
 * hold them: the cloud account, the user record in the tree, the local store and the credentials.
 * Setup signs up an account and stores matching local values, since a change of address or
 * password reauthenticates with what is stored locally. Each part succeeds or fails by itself, and
 * failures arrive together in one ProfileChangeException. The tests therefore check both which
 * part failed and that the local values still match what the account accepted.
 */
using Kartal.Cloud.Testing;
using Kartal.Game.State;
using Kartal.Platform.Logging;

namespace Kartal.Game.Tests.State.Cloud;

public sealed class ProfileUpdateTests : IAsyncLifetime
{
    private CloudGameBed bed = null!;

    public async Task InitializeAsync()
    {
        bed = await CloudGameBed.StartAsync();
        await bed.SignUpAndLoadAsync("eski@example.com", "Eski", "1234567");

        // What the login screen stores after a guest sign-up.
        bed.OnFrameThread(() =>
        {
            bed.Engine.Store.SetString(StoreKeys.OyuncuAd, "Eski");
            bed.Engine.Store.SetString(StoreKeys.EPosta, "eski@example.com");
            bed.Engine.Credentials.Write(StoreKeys.Password, "1234567");
        });
    }

    public async Task DisposeAsync() => await bed.DisposeAsync();

    /// <summary>
    /// Starts the update on the frame thread and hands its task to the bed to finish, so a
    /// ProfileChangeException reaches the awaiting test.
    /// </summary>
    private Task Change(string name, string email, string password) =>
        bed.Finish(bed.OnFrameThread(() => bed.Db.UpdateProfil(name, email, password)));

    /// <summary>
    /// Gathers the three local values in one tuple, so a single comparison shows both what changed
    /// and what was kept. The password comes from the credentials, the other two from the store.
    /// </summary>
    private (string Name, string Email, string? Password) Local() =>
        (bed.Engine.Store.GetString(StoreKeys.OyuncuAd), bed.Engine.Store.GetString(StoreKeys.EPosta), bed.Engine.Credentials.Read(StoreKeys.Password));

    /// <summary>
    /// Fails the test unless exactly one part failed, so checking its What and Code also proves
    /// that the other parts reported nothing.
    /// </summary>
    private static ProfileChangeException.Failure Failed(ProfileChangeException e) => Assert.Single(e.Failures);

    [Fact]
    public async Task A_profile_change_updates_the_account_the_record_the_leaderboard_reads_and_the_local_store()
    {
        await Change("Yeni", "yeni@example.com", "7654321");

        // The comparison is ordered: name first, then address, then password.
        Assert.Equal(["User profile updated successfully.", "User email updated successfully.", "Password updated successfully."], bed.Messages(LogLevel.Information).Where(m => m.Contains("successfully", StringComparison.Ordinal)));
        Assert.Equal(("Yeni", "yeni@example.com", "7654321"), Local());
        Assert.Equal("Yeni", bed.Connection.Accounts.CurrentUser!.DisplayName);
        Assert.Equal("Yeni", bed.User.UserName);
        // StoredJson gives JSON text, so the expected string carries its own quotes.
        Assert.Equal("\"Yeni\"", await bed.StoredJson($"Kullanicilar/{bed.User.UserID}/UserName"));
        // Signing in afresh with the new address and password proves that the account itself took
        // both, not just the local copies.
        await bed.Connection.Accounts.SignOutAsync().Within();
        await bed.Connection.Accounts.SignInAsync("yeni@example.com", "7654321").Within();
    }

    [Fact]
    public async Task A_rename_alone_asks_for_no_address_or_password_and_changes_only_the_name()
    {
        bed.OnFrameThread(() => bed.Engine.Credentials.Write(StoreKeys.Password, "not-the-password")); // re-authentication would fail

        await Change("Yeni", "", "");

        Assert.Equal(0, bed.Faults.CallCount(CloudOperation.Reauthenticate));
        Assert.Equal(0, bed.Faults.CallCount(CloudOperation.UpdateEmail) + bed.Faults.CallCount(CloudOperation.UpdatePassword));
        Assert.Equal(("Yeni", "eski@example.com", "not-the-password"), Local());
        Assert.Equal("\"Yeni\"", await bed.StoredJson($"Kullanicilar/{bed.User.UserID}/UserName"));
    }

    [Fact]
    public async Task A_failed_reauthentication_fails_the_change_and_changes_nothing()
    {
        // The account's password is still 1234567, so the stored one no longer matches and
        // reauthentication is refused before a part is changed.
        bed.OnFrameThread(() => bed.Engine.Credentials.Write(StoreKeys.Password, "wrong-one"));

        var failure = await Assert.ThrowsAsync<ProfileChangeException>(() => Change("Yeni", "yeni@example.com", "7654321"));

        Assert.Equal((ProfileChangeException.Part.Reauthentication, Kartal.Cloud.CloudErrorCode.WrongPassword), (Failed(failure).What, Failed(failure).Code));
        Assert.Equal(("Eski", "eski@example.com", "wrong-one"), Local());
        Assert.Equal(string.Empty, bed.Connection.Accounts.CurrentUser!.DisplayName);
        Assert.DoesNotContain(bed.Log.Entries, e => e.Message.Contains("successfully", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_refused_password_fails_the_change_keeps_the_stored_password_and_keeps_what_did_take()
    {
        // Only the five-character password is refused. Name and address have taken by then, so the
        // local values end as the new name, the new address and the old password.
        var failure = await Assert.ThrowsAsync<ProfileChangeException>(() => Change("Yeni", "yeni@example.com", "12345"));

        Assert.Equal((ProfileChangeException.Part.Password, Kartal.Cloud.CloudErrorCode.WeakPassword), (Failed(failure).What, Failed(failure).Code));
        Assert.Contains(bed.Messages(LogLevel.Error), m => m.StartsWith("UpdatePasswordAsync encountered an error: ", StringComparison.Ordinal) && m.Contains("weak password", StringComparison.Ordinal));
        Assert.Equal(("Yeni", "yeni@example.com", "1234567"), Local());

        // This works only because the old password stayed in the credentials; had the refused one
        // been stored, reauthentication would fail here.
        await Change("", "", "7654321");
        Assert.Equal("7654321", Local().Password);
    }

    [Fact]
    public async Task A_refused_address_fails_the_change_and_keeps_the_stored_address_so_the_next_change_still_reauthenticates()
    {
        // A second account takes the address first, so that the later change collides with it. The
        // player must then be signed in again, or the change would run on the wrong account.
        await bed.Connection.Accounts.SignOutAsync().Within();
        await bed.Connection.Accounts.CreateAccountAsync("dolu@example.com", "1234567").Within();
        await bed.Connection.Accounts.SignOutAsync().Within();
        await bed.Connection.Accounts.SignInAsync("eski@example.com", "1234567").Within();

        var failure = await Assert.ThrowsAsync<ProfileChangeException>(() => Change("Yeni", "dolu@example.com", "7654321"));

        Assert.Equal((ProfileChangeException.Part.Email, Kartal.Cloud.CloudErrorCode.EmailAlreadyInUse), (Failed(failure).What, Failed(failure).Code));
        Assert.Contains(bed.Messages(LogLevel.Error), m => m.StartsWith("UpdateEmailAsync encountered an error: ", StringComparison.Ordinal) && m.Contains("already in use", StringComparison.Ordinal));
        // The password took although the address was refused, so the local pair is now the old
        // address with the new password. The next change reauthenticates with exactly that pair.
        Assert.Equal(("Yeni", "eski@example.com", "7654321"), Local());
        await Change("", "yeni@example.com", "");
        Assert.Equal("yeni@example.com", Local().Email);
    }

    /// <summary>
    /// Ties each faulted operation to the method name that opens its log line and to the part the
    /// exception must report.
    /// </summary>
    public static TheoryData<CloudOperation, string, ProfileChangeException.Part> Changes() => new()
    {
        { CloudOperation.UpdateDisplayName, "UpdateUserProfileAsync", ProfileChangeException.Part.Name },
        { CloudOperation.UpdateEmail, "UpdateEmailAsync", ProfileChangeException.Part.Email },
        { CloudOperation.UpdatePassword, "UpdatePasswordAsync", ProfileChangeException.Part.Password },
    };

    /// <summary>
    /// Runs two rounds on one account: the operation is cancelled in the first and fails in the
    /// second. The second starts from what the first left, so its reauthentication also depends on
    /// the local address and password having followed only the parts that took.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public async Task A_cancelled_or_failed_change_is_logged_with_its_text_reported_and_the_rest_goes_on(CloudOperation operation, string name, ProfileChangeException.Part part)
    {
        bed.Faults.Cancel(operation);
        var cancelled = await Assert.ThrowsAsync<ProfileChangeException>(() => Change("Yeni", "yeni@example.com", "7654321"));
        Assert.Equal(part, Failed(cancelled).What);
        Assert.Contains(name + " was canceled.", bed.Messages(LogLevel.Error));

        // Lifts the cancellation before the failure is set, so the second round meets the failure
        // alone.
        bed.Faults.Pass(operation);
        bed.Faults.Fail(operation);
        var failed = await Assert.ThrowsAsync<ProfileChangeException>(() => Change("Yeni2", "yeni2@example.com", "7654322"));
        Assert.Equal(part, Failed(failed).What);
        Assert.Contains(bed.Messages(LogLevel.Error), m => m.StartsWith(name + " encountered an error: ", StringComparison.Ordinal) && m.Contains("injected failure", StringComparison.Ordinal));
        // The parts that did not fail took: the name whenever the name was not the one refused.
        Assert.Equal(part == ProfileChangeException.Part.Name ? "Eski" : "Yeni2", Local().Name);
    }

    [Fact]
    public async Task Without_a_signed_in_account_the_change_fails_and_changes_nothing()
    {
        await bed.Connection.Accounts.SignOutAsync().Within();

        var failure = await Assert.ThrowsAsync<ProfileChangeException>(() => Change("Yeni", "yeni@example.com", "7654321"));

        Assert.Equal(ProfileChangeException.Part.Account, Failed(failure).What);
        Assert.Equal(("Eski", "eski@example.com", "1234567"), Local());
    }

    [Fact]
    public async Task The_local_store_and_credentials_are_written_on_the_frame_thread()
    {
        // Starts at -1 so that a continuation that never ran cannot pass for a thread id.
        var writer = -1;
        var frameThread = Environment.CurrentManagedThreadId;
        var change = bed.OnFrameThread(async () =>
        {
            await bed.Db.UpdateProfil("Yeni", "yeni@example.com", "7654321").Within();
            // Noted after the await, so what is compared is the thread on which the caller resumes
            // once UpdateProfil is done.
            writer = Environment.CurrentManagedThreadId;
        });

        await bed.Finish(change);

        Assert.Equal(frameThread, writer);
    }
}
