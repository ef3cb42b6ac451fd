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

    private Task Change(string name, string email, string password) =>
        bed.Finish(bed.OnFrameThread(() => bed.Db.UpdateProfil(name, email, password)));

    private (string Name, string Email, string? Password) Local() =>
        (bed.Engine.Store.GetString(StoreKeys.OyuncuAd), bed.Engine.Store.GetString(StoreKeys.EPosta), bed.Engine.Credentials.Read(StoreKeys.Password));

    [Fact]
    public async Task A_profile_change_updates_the_account_logs_each_step_and_stores_the_new_values()
    {
        await Change("Yeni", "yeni@example.com", "7654321");

        Assert.Equal(["User profile updated successfully.", "User email updated successfully.", "Password updated successfully."], bed.Messages(LogLevel.Information).Where(m => m.Contains("successfully", StringComparison.Ordinal)));
        Assert.Equal(("Yeni", "yeni@example.com", "7654321"), Local());
        Assert.Equal("Yeni", bed.Connection.Accounts.CurrentUser!.DisplayName);
        Assert.Equal("Eski", bed.User.UserName);
        await bed.Connection.Accounts.SignOutAsync().Within();
        await bed.Connection.Accounts.SignInAsync("yeni@example.com", "7654321").Within();
    }

    [Fact]
    public async Task A_failed_reauthentication_fails_the_change_and_changes_nothing()
    {
        bed.OnFrameThread(() => bed.Engine.Credentials.Write(StoreKeys.Password, "wrong-one"));

        await Assert.ThrowsAsync<Kartal.Cloud.CloudException>(() => Change("Yeni", "yeni@example.com", "7654321"));

        Assert.Equal(("Eski", "eski@example.com", "wrong-one"), Local());
        Assert.Equal(string.Empty, bed.Connection.Accounts.CurrentUser!.DisplayName);
        Assert.DoesNotContain(bed.Log.Entries, e => e.Message.Contains("successfully", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_refused_password_keeps_the_stored_password_so_the_next_change_still_reauthenticates()
    {
        await Change("Yeni", "yeni@example.com", "123");

        Assert.Contains(bed.Messages(LogLevel.Error), m => m.StartsWith("UpdatePasswordAsync encountered an error: ", StringComparison.Ordinal) && m.Contains("weak password", StringComparison.Ordinal));
        Assert.Equal(("Yeni", "yeni@example.com", "1234567"), Local());

        await Change("Yeni", "yeni@example.com", "7654321");
        Assert.Equal("7654321", Local().Password);
    }

    [Fact]
    public async Task A_refused_address_keeps_the_stored_address_so_the_next_change_still_reauthenticates()
    {
        await bed.Connection.Accounts.SignOutAsync().Within();
        await bed.Connection.Accounts.CreateAccountAsync("dolu@example.com", "1234567").Within();
        await bed.Connection.Accounts.SignOutAsync().Within();
        await bed.Connection.Accounts.SignInAsync("eski@example.com", "1234567").Within();

        await Change("Yeni", "dolu@example.com", "7654321");

        Assert.Contains(bed.Messages(LogLevel.Error), m => m.StartsWith("UpdateEmailAsync encountered an error: ", StringComparison.Ordinal) && m.Contains("already in use", StringComparison.Ordinal));
        Assert.Equal(("Yeni", "eski@example.com", "7654321"), Local());
        await Change("Yeni", "yeni@example.com", "7654321");
        Assert.Equal("yeni@example.com", Local().Email);
    }

    public static TheoryData<CloudOperation, string> Changes() => new()
    {
        { CloudOperation.UpdateDisplayName, "UpdateUserProfileAsync" },
        { CloudOperation.UpdateEmail, "UpdateEmailAsync" },
        { CloudOperation.UpdatePassword, "UpdatePasswordAsync" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public async Task A_cancelled_or_failed_change_is_logged_with_its_text_and_the_rest_goes_on(CloudOperation operation, string name)
    {
        bed.Faults.Cancel(operation);
        await Change("Yeni", "yeni@example.com", "7654321");
        Assert.Contains(name + " was canceled.", bed.Messages(LogLevel.Error));

        bed.Faults.Pass(operation);
        bed.Faults.Fail(operation);
        await Change("Yeni2", "yeni2@example.com", "7654322");
        Assert.Contains(bed.Messages(LogLevel.Error), m => m.StartsWith(name + " encountered an error: ", StringComparison.Ordinal) && m.Contains("injected failure", StringComparison.Ordinal));
        Assert.Equal("Yeni2", Local().Name);
    }

    [Fact]
    public async Task Without_a_signed_in_account_the_change_succeeds_and_changes_nothing()
    {
        await bed.Connection.Accounts.SignOutAsync().Within();

        await Change("Yeni", "yeni@example.com", "7654321");

        Assert.Equal(("Eski", "eski@example.com", "1234567"), Local());
    }

    [Fact]
    public async Task The_local_store_and_credentials_are_written_on_the_frame_thread()
    {
        var writer = -1;
        var frameThread = Environment.CurrentManagedThreadId;
        var change = bed.OnFrameThread(async () =>
        {
            await bed.Db.UpdateProfil("Yeni", "yeni@example.com", "7654321").Within();
            writer = Environment.CurrentManagedThreadId;
        });

        await bed.Finish(change);

        Assert.Equal(frameThread, writer);
    }
}
