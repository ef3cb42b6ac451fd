using Kartal.Cloud.Embedded;
using Kartal.Cloud.Testing;
using Kartal.Cloud.Tests.Support;

namespace Kartal.Cloud.Tests;

/// <summary>Starting returns the clients at once; the backend opens behind them.</summary>
public sealed class CloudServicesStartTests
{
    [Fact]
    public async Task Calls_made_while_the_backend_opens_wait_for_it_and_then_work()
    {
        using var folder = new TempFolder();
        var store = new InMemorySessionStore();
        var faults = new FaultInjectingBackend(new EmbeddedBackend(new(folder.Path, store) { PasswordIterations = CloudTestBed.FastIterations }));
        faults.Hang(CloudOperation.Initialize);
        var services = CloudServices.Start(() => faults);
        await using var closing = Bounded.Closing(services);

        var write = services.Database.GetReference("a").SetValueAsync(1);
        await faults.WhenHeld(CloudOperation.Initialize).Within();
        Assert.False(write.IsCompleted);
        Assert.Equal(0, faults.CallCount(CloudOperation.Write));
        Assert.False(services.IsReady);
        Assert.Null(services.Accounts.CurrentUser);

        faults.Release(CloudOperation.Initialize);
        await write.Within();
        await services.Ready.Within();
        Assert.Equal(1L, (await services.Database.GetReference("a").GetValueAsync().Within()).Value);
    }

    [Fact]
    public async Task The_remembered_account_shows_once_ready()
    {
        using var folder = new TempFolder();
        var store = new InMemorySessionStore();
        string id;
        var first = CloudServices.Start("embedded", new(folder.Path, store) { PasswordIterations = CloudTestBed.FastIterations });
        await using (Bounded.Closing(first))
        {
            id = (await first.Accounts.CreateAccountAsync("a@example.com", "1234567").Within()).Id;
        }

        var second = CloudServices.Start("embedded", new(folder.Path, store));

        await using var closing = Bounded.Closing(second);
        await second.Ready.Within();

        Assert.Equal(id, second.Accounts.CurrentUser?.Id);
    }

    [Theory]
    [InlineData("not an address", "Bad database address")]
    public async Task A_backend_that_cannot_open_faults_ready_and_every_call_with_the_reason(string address, string reason)
    {
        using var folder = new TempFolder();
        var services = CloudServices.Start(address, new(folder.Path, new InMemorySessionStore()));
        await using var closing = Bounded.Closing(services);

        var ready = await Expect.Fails(CloudErrorCode.Unavailable, services.Ready);
        var read = await Expect.Fails(CloudErrorCode.Unavailable, services.Database.GetReference("a").GetValueAsync());
        var signIn = await Expect.Fails(CloudErrorCode.Unavailable, services.Accounts.SignInAsync("a@example.com", "1234567"));

        Assert.All([ready, read, signIn], error => Assert.Contains(reason, error.Message, StringComparison.Ordinal));
        Assert.False(services.IsReady);
    }

    [Fact]
    public async Task A_call_waiting_for_the_opening_can_be_cancelled()
    {
        using var folder = new TempFolder();
        var faults = new FaultInjectingBackend(new EmbeddedBackend(new(folder.Path, new InMemorySessionStore())));
        faults.Hang(CloudOperation.Initialize);
        var services = CloudServices.Start(() => faults);
        await using var closing = Bounded.Closing(services);
        using var cancel = new CancellationTokenSource();

        var read = services.Database.GetReference("a").GetValueAsync(cancel.Token);
        await cancel.CancelAsync();

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => read).Within();
        faults.Release(CloudOperation.Initialize);
    }

    [Fact]
    public async Task The_remembered_account_counts_as_signed_in_while_the_backend_opens()
    {
        using var folder = new TempFolder();
        var store = new InMemorySessionStore();
        Kartal.Cloud.Accounts.AccountUser user;
        var first = CloudServices.Start("embedded", new(folder.Path, store) { PasswordIterations = CloudTestBed.FastIterations });
        await using (Bounded.Closing(first))
        {
            user = await first.Accounts.CreateAccountAsync("a@example.com", "1234567").Within();
            user = await first.Accounts.UpdateDisplayNameAsync(user, "Ayşe").Within();
        }

        var faults = new FaultInjectingBackend(new EmbeddedBackend(new(folder.Path, store)));
        faults.Hang(CloudOperation.Initialize);
        var second = CloudServices.Start(() => faults, store);
        await using var closing = Bounded.Closing(second);

        Assert.Equal(user, second.Accounts.CurrentUser);
        faults.Release(CloudOperation.Initialize);
        await second.Ready.Within();
        Assert.Equal(user, second.Accounts.CurrentUser);
    }

    [Fact]
    public async Task A_remembered_session_that_is_no_longer_valid_signs_nobody_in_once_open()
    {
        using var folder = new TempFolder();
        var store = new InMemorySessionStore();
        var first = CloudServices.Start("embedded", new(folder.Path, store) { PasswordIterations = CloudTestBed.FastIterations });
        await using (Bounded.Closing(first))
        {
            await first.Accounts.CreateAccountAsync("a@example.com", "1234567").Within();
        }

        var remembered = Kartal.Cloud.Accounts.RememberedSession.Decode(store.Read())!;
        store.Write((remembered with { Token = "revoked" }).Encode());
        var second = CloudServices.Start("embedded", new(folder.Path, store));
        await using var closing = Bounded.Closing(second);

        Assert.Equal(remembered.User, second.Accounts.CurrentUser);
        await second.Ready.Within();
        Assert.Null(second.Accounts.CurrentUser);
        Assert.False(store.HasSecret);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{broken")]
    [InlineData("""{"V":"v9","Token":"t"}""")]
    public void Unusable_session_texts_remember_no_account(string? text)
    {
        Assert.Null(Kartal.Cloud.Accounts.RememberedSession.Decode(text)?.User);
    }

    [Fact]
    public void A_remembered_session_never_shows_its_secret()
    {
        var session = new Kartal.Cloud.Accounts.RememberedSession("top-secret-token", new("id1", "a@example.com", ""));

        Assert.DoesNotContain("top-secret-token", session.ToString(), StringComparison.Ordinal);
        Assert.Equal(session, Kartal.Cloud.Accounts.RememberedSession.Decode(session.Encode()));
    }
}
