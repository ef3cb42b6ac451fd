using System.Text.Json.Nodes;
using Kartal.Cloud.Accounts;
using Kartal.Cloud.Tree;

namespace Kartal.Cloud.Testing;

/// <summary>
/// Wraps a real backend and, for chosen operations, fails them or holds them back, so tests can check how their
/// callers handle failures and slow answers. Rules may be changed at any time, also while calls are in flight.
/// </summary>
/// <remarks>
/// Injected failures complete on a worker thread, like real ones. A held call completes when it is cancelled
/// through its token, when <see cref="Release"/> lets it through to the wrapped backend, or when this backend
/// is disposed (then with <see cref="CloudErrorCode.Closed"/>).
/// </remarks>
public sealed class FaultInjectingBackend : ICloudBackend
{
    private readonly object gate = new();
    private readonly List<Rule> rules = [];
    private readonly List<HeldCall> held = [];
    private readonly List<(CloudOperation Operation, TaskCompletionSource Signal)> heldWaiters = [];
    private readonly int[] calls = new int[Enum.GetValues<CloudOperation>().Length];
    private int inFlight;

    public FaultInjectingBackend(ICloudBackend inner)
    {
        ArgumentNullException.ThrowIfNull(inner);
        Inner = inner;
    }

    public ICloudBackend Inner { get; }

    public AccountUser? CurrentUser => Inner.CurrentUser;

    /// <summary>
    /// Makes <paramref name="operation"/> fail with <paramref name="error"/> (by default a <see cref="CloudException"/>
    /// with <see cref="CloudErrorCode.Unavailable"/>). For tree operations <paramref name="path"/> narrows the rule
    /// to that path and everything below it.
    /// </summary>
    public void Fail(CloudOperation operation, Exception? error = null, string? path = null) =>
        AddRule(new Rule(operation, ParsePath(path), error ?? new CloudException(CloudErrorCode.Unavailable, $"injected failure of {operation}")));

    /// <summary>Makes <paramref name="operation"/> end as cancelled, as a service does when a request is called off.</summary>
    public void Cancel(CloudOperation operation, string? path = null) =>
        AddRule(new Rule(operation, ParsePath(path), new OperationCanceledException($"injected cancellation of {operation}")));

    /// <summary>Makes <paramref name="operation"/> (at or below <paramref name="path"/> for tree operations) never complete on its own.</summary>
    public void Hang(CloudOperation operation, string? path = null) => AddRule(new Rule(operation, ParsePath(path), Error: null));

    /// <summary>Removes the rules of <paramref name="operation"/>; calls made from now on reach the wrapped backend.</summary>
    public void Pass(CloudOperation operation)
    {
        lock (gate)
        {
            rules.RemoveAll(rule => rule.Operation == operation);
        }
    }

    /// <summary>Removes the rules of <paramref name="operation"/> and lets its held calls through to the wrapped backend.</summary>
    public void Release(CloudOperation operation)
    {
        List<HeldCall> released;
        lock (gate)
        {
            rules.RemoveAll(rule => rule.Operation == operation);
            released = held.Where(call => call.Operation == operation).ToList();
            held.RemoveAll(call => call.Operation == operation);
        }

        foreach (var call in released)
        {
            call.Release();
        }
    }

    /// <summary>
    /// Completes once a call of <paramref name="operation"/> is held back (at once when one is held now), so a test can
    /// wait for the moment instead of guessing it with a delay.
    /// </summary>
    public Task WhenHeld(CloudOperation operation)
    {
        lock (gate)
        {
            if (held.Any(call => call.Operation == operation && !call.IsCompleted))
            {
                return Task.CompletedTask;
            }

            var signal = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            heldWaiters.Add((operation, signal));
            return signal.Task;
        }
    }

    /// <summary>How often <paramref name="operation"/> was called, injected or not.</summary>
    public int CallCount(CloudOperation operation) => Volatile.Read(ref calls[(int)operation]);

    /// <summary>
    /// How many calls have reached the wrapped backend and not yet completed there; held calls count once released.
    /// With <see cref="HeldCount"/> it tells a test when the backend has nothing left to do.
    /// </summary>
    public int InFlightCount => Volatile.Read(ref inFlight);

    /// <summary>How many calls are held back now (cancelled ones no longer count).</summary>
    public int HeldCount
    {
        get
        {
            lock (gate)
            {
                return held.Count(call => !call.IsCompleted);
            }
        }
    }

    public Task InitializeAsync(CancellationToken cancellationToken) =>
        Apply(CloudOperation.Initialize, null, cancellationToken, () => Inner.InitializeAsync(cancellationToken));

    public Task<AccountUser> CreateAccountAsync(string email, string password, CancellationToken cancellationToken) =>
        Apply(CloudOperation.CreateAccount, null, cancellationToken, () => Inner.CreateAccountAsync(email, password, cancellationToken));

    public Task<AccountUser> SignInAsync(string email, string password, CancellationToken cancellationToken) =>
        Apply(CloudOperation.SignIn, null, cancellationToken, () => Inner.SignInAsync(email, password, cancellationToken));

    public Task SendPasswordResetAsync(string email, CancellationToken cancellationToken) =>
        Apply(CloudOperation.SendPasswordReset, null, cancellationToken, () => Inner.SendPasswordResetAsync(email, cancellationToken));

    public Task ConfirmPasswordResetAsync(string resetToken, string newPassword, CancellationToken cancellationToken) =>
        Apply(CloudOperation.ConfirmPasswordReset, null, cancellationToken, () => Inner.ConfirmPasswordResetAsync(resetToken, newPassword, cancellationToken));

    public Task ReauthenticateAsync(AccountUser user, EmailCredential credential, CancellationToken cancellationToken) =>
        Apply(CloudOperation.Reauthenticate, null, cancellationToken, () => Inner.ReauthenticateAsync(user, credential, cancellationToken));

    public Task<AccountUser> UpdateDisplayNameAsync(AccountUser user, string displayName, CancellationToken cancellationToken) =>
        Apply(CloudOperation.UpdateDisplayName, null, cancellationToken, () => Inner.UpdateDisplayNameAsync(user, displayName, cancellationToken));

    public Task<AccountUser> UpdateEmailAsync(AccountUser user, string email, CancellationToken cancellationToken) =>
        Apply(CloudOperation.UpdateEmail, null, cancellationToken, () => Inner.UpdateEmailAsync(user, email, cancellationToken));

    public Task UpdatePasswordAsync(AccountUser user, string password, CancellationToken cancellationToken) =>
        Apply(CloudOperation.UpdatePassword, null, cancellationToken, () => Inner.UpdatePasswordAsync(user, password, cancellationToken));

    public Task SignOutAsync(CancellationToken cancellationToken) =>
        Apply(CloudOperation.SignOut, null, cancellationToken, () => Inner.SignOutAsync(cancellationToken));

    public Task SetAsync(TreePath path, JsonNode? value, CancellationToken cancellationToken) =>
        Apply(CloudOperation.Write, path, cancellationToken, () => Inner.SetAsync(path, value, cancellationToken));

    /// <summary>A write of several nodes counts as one write; a rule on any of its paths takes it.</summary>
    public Task UpdateAsync(TreeUpdate update, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(update);
        TreePath? ruled;
        lock (gate)
        {
            ruled = update.Writes.Select(w => w.Key).FirstOrDefault(p => rules.Any(r => r.Operation == CloudOperation.Write && (r.Path is null || r.Path.Contains(p))));
        }

        return Apply(CloudOperation.Write, ruled ?? update.Writes.FirstOrDefault().Key, cancellationToken, () => Inner.UpdateAsync(update, cancellationToken));
    }

    public Task<JsonNode?> GetAsync(TreePath path, CancellationToken cancellationToken) =>
        Apply(CloudOperation.Read, path, cancellationToken, () => Inner.GetAsync(path, cancellationToken));

    public Task<JsonObject?> QueryLastByChildAsync(TreePath path, string member, int? limit, CancellationToken cancellationToken) =>
        Apply(CloudOperation.Query, path, cancellationToken, () => Inner.QueryLastByChildAsync(path, member, limit, cancellationToken));

    /// <summary>Ends the held calls with <see cref="CloudErrorCode.Closed"/> and disposes the wrapped backend.</summary>
    public async ValueTask DisposeAsync()
    {
        List<HeldCall> abandoned;
        lock (gate)
        {
            abandoned = [.. held];
            held.Clear();
            rules.Clear();
        }

        foreach (var call in abandoned)
        {
            call.Abort(new CloudException(CloudErrorCode.Closed, "the cloud backend has been closed"));
        }

        await Inner.DisposeAsync().ConfigureAwait(false);
    }

    private static TreePath? ParsePath(string? path) => path is null ? null : TreePath.Parse(path);

    private void AddRule(Rule rule)
    {
        lock (gate)
        {
            rules.Add(rule);
        }
    }

    private Task Apply(CloudOperation operation, TreePath? path, CancellationToken cancellationToken, Func<Task> call) =>
        Apply<object?>(
            operation,
            path,
            cancellationToken,
            async () =>
            {
                await call().ConfigureAwait(false);
                return null;
            });

    private Task<T> Apply<T>(CloudOperation operation, TreePath? path, CancellationToken cancellationToken, Func<Task<T>> call)
    {
        Interlocked.Increment(ref calls[(int)operation]);
        Rule? rule;
        HeldCall<T>? pending = null;
        lock (gate)
        {
            rule = rules.FirstOrDefault(r => r.Operation == operation && (r.Path is null || path is null || r.Path.Contains(path)));

            // A held call joins the list under the same lock that found its rule: a Release or a DisposeAsync that
            // ran in between would have missed it, and it would wait for ever.
            if (rule is { Error: null })
            {
                pending = new HeldCall<T>(operation, () => Forward(call), cancellationToken);
                held.Add(pending);
                SignalHeld(operation);
            }
        }

        if (pending is not null)
        {
            return pending.Task;
        }

        if (rule is null)
        {
            return Forward(call);
        }

        if (rule.Error is OperationCanceledException)
        {
            return Task.Run(() => Task.FromCanceled<T>(new CancellationToken(canceled: true)), CancellationToken.None);
        }

        var error = rule.Error!;
        return Task.Run(() => Task.FromException<T>(error), CancellationToken.None);
    }

    private Task<T> Forward<T>(Func<Task<T>> call)
    {
        Interlocked.Increment(ref inFlight);
        Task<T> task;
        try
        {
            task = call();
        }
        catch
        {
            Interlocked.Decrement(ref inFlight);
            throw;
        }

        _ = task.ContinueWith(
            _ => Interlocked.Decrement(ref inFlight),
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
        return task;
    }

    private void SignalHeld(CloudOperation operation)
    {
        foreach (var waiter in heldWaiters.Where(waiter => waiter.Operation == operation))
        {
            waiter.Signal.TrySetResult();
        }

        heldWaiters.RemoveAll(waiter => waiter.Operation == operation);
    }

    private sealed record Rule(CloudOperation Operation, TreePath? Path, Exception? Error);

    private abstract class HeldCall(CloudOperation operation)
    {
        public CloudOperation Operation { get; } = operation;

        public abstract bool IsCompleted { get; }

        public abstract void Release();

        public abstract void Abort(Exception error);
    }

    private sealed class HeldCall<T> : HeldCall
    {
        private readonly TaskCompletionSource<T> completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly Func<Task<T>> call;
        private readonly CancellationTokenRegistration cancellation;

        public HeldCall(CloudOperation operation, Func<Task<T>> call, CancellationToken cancellationToken)
            : base(operation)
        {
            this.call = call;
            cancellation = cancellationToken.Register(() => completion.TrySetCanceled(cancellationToken));
        }

        public Task<T> Task => completion.Task;

        public override bool IsCompleted => completion.Task.IsCompleted;

        public override void Release()
        {
            cancellation.Dispose();
            if (!completion.Task.IsCompleted)
            {
                _ = ForwardAsync();
            }
        }

        public override void Abort(Exception error)
        {
            cancellation.Dispose();
            completion.TrySetException(error);
        }

        private async Task ForwardAsync()
        {
            try
            {
                completion.TrySetResult(await call().ConfigureAwait(false));
            }
            catch (OperationCanceledException)
            {
                completion.TrySetCanceled();
            }
            catch (Exception error)
            {
                completion.TrySetException(error);
            }
        }
    }
}
