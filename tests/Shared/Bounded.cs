using System.Runtime.CompilerServices;

namespace Kartal.Tests.Shared;

/// <summary>
/// Bounds the awaits a test makes on the code it tests. An await that has not completed after <see cref="Patience"/>
/// fails the test with the operation's own text (the expression awaited), at once, instead of leaving the run idle
/// until the hang detection ends it and names only the test.
/// </summary>
public static class Bounded
{
    /// <summary>Far longer than any operation takes on a loaded machine, far shorter than the run's hang detection.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    public static async Task Within(this Task task, [CallerArgumentExpression(nameof(task))] string operation = "")
    {
        ArgumentNullException.ThrowIfNull(task);
        try
        {
            await task.WaitAsync(Patience).ConfigureAwait(false);
        }
        catch (TimeoutException) when (!task.IsCompleted)
        {
            throw new HungAwaitException(operation, Patience);
        }
    }

    public static async Task<T> Within<T>(this Task<T> task, [CallerArgumentExpression(nameof(task))] string operation = "")
    {
        ArgumentNullException.ThrowIfNull(task);
        try
        {
            return await task.WaitAsync(Patience).ConfigureAwait(false);
        }
        catch (TimeoutException) when (!task.IsCompleted)
        {
            throw new HungAwaitException(operation, Patience);
        }
    }

    public static Task Within(this ValueTask task, [CallerArgumentExpression(nameof(task))] string operation = "") =>
        task.AsTask().Within(operation);

    /// <summary>
    /// For <c>await using</c>: closes <paramref name="resource"/> within <see cref="Patience"/>, so a close that waits
    /// on something held for ever fails the test instead of keeping it running.
    /// </summary>
    public static ClosedWithin<T> Closing<T>(T resource, [CallerArgumentExpression(nameof(resource))] string operation = "")
        where T : IAsyncDisposable => new(resource, operation);

    /// <summary>Owns a resource and closes it, bounded; <see cref="Value"/> is the resource itself.</summary>
    public sealed class ClosedWithin<T>(T resource, string operation) : IAsyncDisposable
        where T : IAsyncDisposable
    {
        public T Value { get; } = resource;

        public async ValueTask DisposeAsync() => await Value.DisposeAsync().Within("closing " + operation).ConfigureAwait(false);
    }
}

/// <summary>An awaited operation that never completed: the sign of a lost completion in the code under test.</summary>
public sealed class HungAwaitException(string operation, TimeSpan patience)
    : Exception($"`{operation}` did not complete within {patience.TotalSeconds:0} s: something awaits a task that nobody completes");
