/*
 * Drives a fault injector wrapped around a real embedded backend and checks how failures, holds
 * and cancellations reach the caller. Tests set a rule on the shared injector with Fail, Hang or
 * Cancel, send a call through the services opened over it or straight to the injector, and lift
 * the rule with Pass or Release where a later step needs that operation to work. xunit builds a
 * new instance for each test and awaits InitializeAsync first, so rules, counts and stored data
 * start fresh.
 */
using Kartal.Cloud.Testing;
using Kartal.Cloud.Tests.Support;

namespace Kartal.Cloud.Tests.Embedded;

public sealed class FaultInjectingBackendTests : IAsyncLifetime
{
    private readonly TempFolder folder = new();
    private FaultInjectingBackend faults = null!;
    private CloudServices services = null!;

    public async Task InitializeAsync()
    {
        // The injector is kept in a field because rules are set on it directly while calls travel
        // through the services; both must meet in the same object for a rule to take effect.
        faults = new FaultInjectingBackend(new Kartal.Cloud.Embedded.EmbeddedBackend(
            new(folder.Path, new InMemorySessionStore()) { PasswordIterations = CloudTestBed.FastIterations }));
        services = await CloudServices.OpenAsync(faults).Within();
    }

    public async Task DisposeAsync()
    {
        // The services close first, because the database lies in the folder that is deleted next.
        // Two tests have already closed them by now, so DisposeAsync has to bear a second call.
        await services.DisposeAsync().Within();
        folder.Dispose();
    }

    [Fact]
    public async Task An_injected_failure_faults_the_task_with_a_message_and_changes_nothing()
    {
        faults.Fail(CloudOperation.Write);

        var error = await Expect.Fails(CloudErrorCode.Unavailable, services.Database.GetReference("a").SetValueAsync(1));

        Assert.Contains("Write", error.Message, StringComparison.Ordinal);
        faults.Pass(CloudOperation.Write);
        // Read has no rule of its own, so this looks into the real store: nothing at "a" shows
        // that the refused write left no trace and that lifting the rule did not send it late.
        Assert.False((await services.Database.GetReference("a").GetValueAsync().Within()).Exists);
    }

    [Fact]
    public async Task A_failure_narrowed_to_a_path_leaves_other_paths_working()
    {
        faults.Fail(CloudOperation.Read, path: "Arabalar");

        // The rule names "Arabalar" and the read asks for "Arabalar/u1", so a rule's path also
        // covers what lies beneath it.
        await Expect.Fails(CloudErrorCode.Unavailable, services.Database.GetReference("Arabalar/u1").GetValueAsync());
        Assert.False((await services.Database.GetReference("Kullanicilar/u1").GetValueAsync().Within()).Exists);
    }

    [Fact]
    public async Task A_held_call_waits_until_released_and_then_reaches_the_store()
    {
        faults.Hang(CloudOperation.Write);
        // Not awaited here: the task cannot end while the rule holds it, so awaiting it would
        // block the test before it reaches Release.
        var write = services.Database.GetReference("a").SetValueAsync(5);

        // The call reaches the backend on its worker and is held there; a read that passes after it finds nothing
        // written, so the held call has not reached the store.
        await faults.WhenHeld(CloudOperation.Write).Within();
        Assert.Equal(1, faults.HeldCount);
        Assert.False((await services.Database.GetReference("a").GetValueAsync().Within()).Exists);
        Assert.False(write.IsCompleted);

        faults.Release(CloudOperation.Write);
        await write.Within();
        // The int 5 that was written is read back as a long, hence 5L.
        Assert.Equal(5L, (await services.Database.GetReference("a").GetValueAsync().Within()).Value);
    }

    [Fact]
    public async Task A_release_racing_the_call_it_would_hold_never_leaves_that_call_waiting()
    {
        // The release goes out a little after the call is counted, which is just before the call looks its rule up,
        // each round a little later: the call either passes at once or is held and then released; no order may keep
        // it held with nobody left to release it.
        var path = Kartal.Cloud.Tree.TreePath.Parse("a");
        var reads = new List<Task>();
        for (int round = 0; round < 10000; round++)
        {
            faults.Hang(CloudOperation.Read);
            // Taken before the read may start, so a change from it means that this round's call
            // was counted. Earlier rounds cannot disturb it, as each one waits for its own
            // release, which waits for the count.
            int before = faults.CallCount(CloudOperation.Read);
            // Holds the read back until the releasing task is running and about to watch the
            // count; otherwise the call could be over before anyone was there to race it.
            var releasing = false;
            var release = Task.Run(() =>
            {
                Volatile.Write(ref releasing, true);

                // Spins tight at first, to see the count change at once; yields later, for a machine too busy to
                // start the call soon.
                var spin = default(SpinWait);
                for (int tries = 0; faults.CallCount(CloudOperation.Read) == before; tries++)
                {
                    if (tries < 1000)
                    {
                        Thread.SpinWait(1);
                    }
                    else
                    {
                        // A threshold of -1 keeps SpinWait from falling back to Sleep(1), which
                        // would overshoot the short moment being aimed at.
                        spin.SpinOnce(sleep1Threshold: -1);
                    }
                }

                // Shifts the release by 0 to 7 spin iterations in turn (round 10 waits 2), so the
                // rounds cover different interleavings.
                Thread.SpinWait(round % 8);
                faults.Release(CloudOperation.Read);
            });
            reads.Add(Task.Run(() =>
            {
                var spin = default(SpinWait);
                while (!Volatile.Read(ref releasing))
                {
                    spin.SpinOnce(sleep1Threshold: -1);
                }

                return faults.GetAsync(path, CancellationToken.None);
            }));
            // This round's rule must be lifted before the next Hang sets a new one. The read
            // itself is only collected, and a call left waiting shows up in the bounded wait after
            // the loop.
            await release.Within();
        }

        // Each call has to end; how it ends is the wrapped store's business, not the injector's.
        await Task.WhenAll(reads.Select(read => read.ContinueWith(_ => { }, TaskScheduler.Default))).Within();
        Assert.Equal(0, faults.HeldCount);
    }

    [Fact]
    public async Task A_held_call_is_cancelled_through_its_token()
    {
        faults.Hang(CloudOperation.SignIn);
        using var cancel = new CancellationTokenSource();
        var signIn = services.Accounts.SignInAsync("a@example.com", "1234567", cancel.Token);

        // Nothing waits for the call to be held first, so the token may fire before or during the
        // hold; either way the task must end as cancelled and leave no held call counted.
        await cancel.CancelAsync();

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => signIn).Within();
        Assert.Equal(0, faults.HeldCount);
    }

    [Fact]
    public async Task Closing_the_backend_ends_held_calls_as_closed()
    {
        faults.Hang(CloudOperation.Query);
        var query = services.Database.GetReference("Kullanicilar").OrderByChild("GenelPuan").LimitToLast(10).GetValueAsync();

        await services.DisposeAsync().Within();

        // No Release is sent, so closing alone has to end the query, and with the Closed code
        // rather than as a cancellation.
        await Expect.Fails(CloudErrorCode.Closed, query);
    }

    [Fact]
    public async Task Calls_are_counted_whether_injected_or_not()
    {
        faults.Fail(CloudOperation.CreateAccount);
        await Expect.Fails(CloudErrorCode.Unavailable, services.Accounts.CreateAccountAsync("a@example.com", "1234567"));
        faults.Pass(CloudOperation.CreateAccount);
        await services.Accounts.CreateAccountAsync("a@example.com", "1234567").Within();

        // One refused call and one that passed make 2.
        Assert.Equal(2, faults.CallCount(CloudOperation.CreateAccount));
    }

    [Fact]
    public async Task A_closed_embedded_backend_refuses_new_operations()
    {
        await services.DisposeAsync().Within();

        // Inner is the wrapped backend, called directly so that the refusal comes from it and not
        // from the injector.
        await Expect.Fails(CloudErrorCode.Closed, faults.Inner.GetAsync(Kartal.Cloud.Tree.TreePath.Parse("a"), CancellationToken.None));
    }

    [Fact]
    public async Task An_injected_cancellation_ends_the_task_as_cancelled()
    {
        faults.Cancel(CloudOperation.UpdateEmail);
        var user = await services.Accounts.CreateAccountAsync("a@example.com", "1234567").Within();

        var change = services.Accounts.UpdateEmailAsync(user, "b@example.com");

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => change).Within();
        // Awaiting a task that faulted with an OperationCanceledException would satisfy the check
        // above as well; IsCanceled tells a truly cancelled task from that.
        Assert.True(change.IsCanceled);
    }
}
