/*
 * Runs account and database operations from a short-lived thread and compares its id with that of
 * the thread where the task completed, or where the session store was last used. InitializeAsync
 * opens a bed with one account, which the arms of Start build on, and RunOnDedicatedThread does
 * the measuring.
 */
using Kartal.Cloud.Accounts;
using Kartal.Cloud.Tests.Support;

namespace Kartal.Cloud.Tests.Embedded;

/// <summary>Every operation must finish away from the caller's thread, as a network client would.</summary>
public sealed class WorkerThreadTests : IAsyncLifetime
{
    private CloudTestBed bed = null!;
    private AccountUser user = null!;

    public async Task InitializeAsync()
    {
        bed = await CloudTestBed.StartAsync();
        user = await bed.Accounts.CreateAccountAsync("a@example.com", "1234567").Within();
    }

    public async Task DisposeAsync() => await bed.DisposeAsync();

    /// <summary>
    /// Each name must have an arm in Start, which throws for a name it does not know.
    /// </summary>
    public static TheoryData<string> Operations() =>
    [
        "create", "sign-in", "reset", "reauthenticate", "display-name", "email", "password", "sign-out",
        "write-json", "write-value", "read", "query",
    ];

    [Theory]
    [MemberData(nameof(Operations))]
    public async Task The_operation_completes_on_another_thread_than_the_callers(string operation)
    {
        // Set inside the lambda, because only there is the dedicated thread the current one; -1 is
        // merely the value before that.
        var callerThread = -1;
        var completionThread = await RunOnDedicatedThread(() =>
        {
            callerThread = Environment.CurrentManagedThreadId;
            return Start(operation);
        });

        Assert.NotEqual(callerThread, completionThread);
    }

    [Fact]
    public async Task The_session_store_is_used_off_the_callers_thread()
    {
        var callerThread = -1;
        await RunOnDedicatedThread(() =>
        {
            callerThread = Environment.CurrentManagedThreadId;
            return bed.Accounts.SignInAsync("a@example.com", "1234567");
        });

        Assert.NotEqual(callerThread, bed.SessionStore.ThreadOfLastCall);
    }

    /// <summary>
    /// Called on the dedicated thread, and hands back the task without awaiting it. Each arm needs
    /// only the account made in InitializeAsync, which is why "create" uses another address.
    /// </summary>
    private Task Start(string operation) => operation switch
    {
        "create" => bed.Accounts.CreateAccountAsync("b@example.com", "1234567"),
        "sign-in" => bed.Accounts.SignInAsync("a@example.com", "1234567"),
        "reset" => bed.Accounts.SendPasswordResetEmailAsync("a@example.com"),
        "reauthenticate" => bed.Accounts.ReauthenticateAsync(user, AccountClient.CreateCredential("a@example.com", "1234567")),
        "display-name" => bed.Accounts.UpdateDisplayNameAsync(user, "n"),
        "email" => bed.Accounts.UpdateEmailAsync(user, "c@example.com"),
        "password" => bed.Accounts.UpdatePasswordAsync(user, "7654321"),
        "sign-out" => bed.Accounts.SignOutAsync(),
        "write-json" => bed.Database.GetReference("a/b").SetRawJsonValueAsync("""{"x":1}"""),
        "write-value" => bed.Database.GetReference("a/b/x").SetValueAsync(2),
        "read" => bed.Database.GetReference("a/b").GetValueAsync(),
        "query" => bed.Database.GetReference("a").OrderByChild("x").LimitToLast(10).GetValueAsync(),
        _ => throw new ArgumentOutOfRangeException(nameof(operation), operation, "unknown operation"),
    };

    /// <summary>Starts the operation on a thread of its own and reports the thread on which the task completed.</summary>
    private static async Task<int> RunOnDedicatedThread(Func<Task> start)
    {
        Task? started = null;
        var thread = new Thread(() => started = start());
        thread.Start();
        // Waits until the call has handed back its task, not until the operation ends; after it,
        // started is assigned and visible here.
        thread.Join();
        // ExecuteSynchronously asks for the continuation to run on the thread that completes the
        // task. Queued to the pool instead, it would report a thread that says nothing about the
        // operation.
        var completion = started!.ContinueWith(
            _ => Environment.CurrentManagedThreadId,
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
        // Awaited first so that a failed operation fails the test: the continuation ignores the
        // outcome and would return a thread id even then.
        await started.Within();
        return await completion.Within();
    }
}
