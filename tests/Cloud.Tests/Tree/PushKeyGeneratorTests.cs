/*
 * Checks that push keys are unique and that ordinal order is the order in which they were made.
 * ManualClock holds time still or turns it back, so the generator cannot pass by leaning on a
 * moving clock. The threaded test runs on the default clock and checks uniqueness only. The last
 * test shows that Push makes its key locally, using a backend that counts its calls.
 */
using Kartal.Cloud.Tests.Support;
using Kartal.Cloud.Tree;

namespace Kartal.Cloud.Tests.Tree;

public sealed class PushKeyGeneratorTests
{
    [Fact]
    public void Keys_made_in_the_same_millisecond_are_unique_and_increasing()
    {
        // This clock is never advanced, so all 10,000 keys fall in one instant and something other
        // than time must tell them apart.
        var generator = new PushKeyGenerator(new ManualClock());

        var keys = Enumerable.Range(0, 10_000).Select(_ => generator.NextKey()).ToList();

        Assert.Equal(keys.Count, keys.Distinct(StringComparer.Ordinal).Count());
        Assert.Equal(keys, keys.Order(StringComparer.Ordinal));
        Assert.All(keys, key => Assert.True(TreeKey.IsValid(key)));
    }

    [Fact]
    public void Keys_follow_time_and_stay_increasing_when_the_clock_steps_back()
    {
        var clock = new ManualClock();
        var generator = new PushKeyGenerator(clock);
        var first = generator.NextKey();
        clock.Advance(TimeSpan.FromMilliseconds(1));
        var later = generator.NextKey();
        // The clock now stands almost an hour before the first key was made, yet the next key must
        // sort after the latest one.
        clock.Advance(TimeSpan.FromHours(-1));
        var afterStepBack = generator.NextKey();

        Assert.True(string.CompareOrdinal(first, later) < 0);
        Assert.True(string.CompareOrdinal(later, afterStepBack) < 0);
        // One millisecond is enough to change the first eight characters, so the time is carried
        // there.
        Assert.NotEqual(first[..8], later[..8]);
    }

    [Fact]
    public void Keys_made_from_many_threads_are_unique()
    {
        var generator = new PushKeyGenerator();
        var keys = new System.Collections.Concurrent.ConcurrentBag<string>();

        // 8 runs of 2,000 keys give 16,000. The bag keeps no order, so only uniqueness can be
        // checked.
        Parallel.For(0, 8, _ =>
        {
            for (var i = 0; i < 2_000; i++)
            {
                keys.Add(generator.NextKey());
            }
        });

        Assert.Equal(16_000, keys.Distinct(StringComparer.Ordinal).Count());
    }

    [Fact]
    public void Push_gives_a_child_reference_without_any_traffic()
    {
        var backend = new CountingTreeBackend();
        var database = new TreeDatabase(backend);

        var child = database.GetReference("Arabalar/u1").Push();

        Assert.Equal(PushKeyGenerator.KeyLength, child.Key!.Length);
        Assert.Equal("Arabalar/u1/" + child.Key, child.Path.Text);
        Assert.Equal(0, backend.Calls);
    }

    /// <summary>
    /// Set, get and query each raise Calls and store nothing, so any traffic caused by Push would
    /// show in the count.
    /// </summary>
    private sealed class CountingTreeBackend : ITreeBackend
    {
        public int Calls { get; private set; }

        public Task SetAsync(TreePath path, System.Text.Json.Nodes.JsonNode? value, CancellationToken cancellationToken)
        {
            Calls++;
            return Task.CompletedTask;
        }

        public Task<System.Text.Json.Nodes.JsonNode?> GetAsync(TreePath path, CancellationToken cancellationToken)
        {
            Calls++;
            return Task.FromResult<System.Text.Json.Nodes.JsonNode?>(null);
        }

        public Task<System.Text.Json.Nodes.JsonObject?> QueryLastByChildAsync(TreePath path, string member, int? limit, CancellationToken cancellationToken)
        {
            Calls++;
            return Task.FromResult<System.Text.Json.Nodes.JsonObject?>(null);
        }
    }
}
