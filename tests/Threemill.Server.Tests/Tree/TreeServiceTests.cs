/*
 * Checks that TreeService rolls its in-memory tree back when a commit fails, and that the failed
 * work can then be repeated. The constructor puts the tree over a FlakyStore; a test that needs a
 * failure sets failNext to 1 and makes the next write. The caller may see the exception before
 * memory has settled, so the checks that follow go through Settled, which repeats them for a short
 * while.
 */
using System.Text;
using Microsoft.Extensions.Logging.Abstractions;
using Threemill.Server.Settings;
using Threemill.Server.Storage;
using Threemill.Server.Tree;

namespace Threemill.Server.Tests;

/// <summary>The in-memory tree over a store that can be made to fail: memory never stays ahead of the disk.</summary>
public sealed class TreeServiceTests
{
    /// <summary>Keeps rows in a dictionary, as a database would; fails the commits it is told to.</summary>
    sealed class FlakyStore : ITreeStore
    {
        readonly Dictionary<long, NodeRow> rows = [];
        public int failNext;

        public IReadOnlyList<NodeRow> LoadNodes()
        {
            lock (rows) return rows.Values.OrderBy(r => r.Parent).ThenBy(r => r.Pos).ToList();
        }

        public IReadOnlyList<IncrementRow> LoadIncrements(DateTimeOffset since) => [];

        public Task CommitAsync(IReadOnlyList<RowChange> changes, IncrementRow? increment)
        {
            // Returns before Apply, so a failed commit leaves the rows untouched. Each failure
            // uses up one count: with failNext at 1, the next commit fails and the one after
            // succeeds.
            if (failNext > 0)
            {
                failNext--;
                return Task.FromException(new StorageException("the disk is full", new IOException()));
            }
            Apply(changes);
            return Task.CompletedTask;
        }

        public void Apply(IReadOnlyList<RowChange> changes)
        {
            lock (rows)
            {
                foreach (var change in changes)
                {
                    // An update replaces the value alone and keeps the stored parent and position;
                    // it throws if the row was never inserted.
                    if (change.Op == RowOp.Delete) rows.Remove(change.Row.Id);
                    else rows[change.Row.Id] = change.Op == RowOp.Update ? rows[change.Row.Id] with { Value = change.Row.Value } : change.Row;
                }
            }
        }

        public Task PruneIncrementsAsync(DateTimeOffset before) => Task.CompletedTask;
        public string? GetMeta(string key) => null;
        public Task SetMetaAsync(string key, string value) => Task.CompletedTask;
    }

    readonly FlakyStore store = new();
    readonly TreeService tree;

    public TreeServiceTests() => tree = new TreeService(store, new ServiceOptions(), TimeProvider.System, NullLogger<TreeService>.Instance);

    static TreeValue? Json(string text) => TreeValue.Parse(Encoding.UTF8.GetBytes(text), 32, 768);

    /// <summary>
    /// Tries the action up to 100 times with 10 ms before each, about a second in all. On the last
    /// try i is 99, the filter no longer matches, and the failure reaches the test.
    /// </summary>
    static async Task Settled(Func<Task> action)
    {
        for (var i = 0; i < 100; i++)
        {
            await Task.Delay(10);
            try
            {
                await action();
                return;
            }
            catch (Exception e) when (e is Xunit.Sdk.XunitException or StorageException && i < 99)
            {
            }
        }
    }

    [Fact]
    public async Task A_write_that_could_not_be_stored_fails_and_is_undone_in_memory()
    {
        await tree.WriteAsync(["users", "a"], Json("{\"coin\":5,\"name1\":\"a\"}"));
        store.failNext = 1;
        await Assert.ThrowsAsync<StorageException>(() => tree.WriteAsync(["users", "a", "coin"], Json("99")));
        await Settled(() =>
        {
            Assert.Equal("{\"coin\":5,\"name1\":\"a\"}", tree.Read(["users", "a"]));
            return Task.CompletedTask;
        });
        // A later write has to work on the restored tree and adds its child behind the existing
        // ones.
        await tree.WriteAsync(["users", "a", "extra"], Json("1"));
        Assert.Equal("{\"coin\":5,\"name1\":\"a\",\"extra\":1}", tree.Read(["users", "a"]));
    }

    [Fact]
    public async Task An_increment_that_was_never_stored_is_applied_when_retried()
    {
        await tree.WriteAsync(["users", "a", "coin"], Json("100"));
        store.failNext = 1;
        await Assert.ThrowsAsync<StorageException>(() => tree.IncrementAsync(["users", "a", "coin"], -20, "a", "fee"));
        // The retry has the same arguments as the failed call and must count now: 100 - 20 = 80.
        // Once stored, the same call again returns 80, not 60.
        await Settled(async () => Assert.Equal(80, await tree.IncrementAsync(["users", "a", "coin"], -20, "a", "fee")));
        Assert.Equal(80, await tree.IncrementAsync(["users", "a", "coin"], -20, "a", "fee"));
        Assert.Equal("80", tree.Read(["users", "a", "coin"]));
    }

    [Fact]
    public async Task A_write_if_absent_creates_a_missing_node_and_leaves_an_existing_one_alone()
    {
        string[] path = ["users", "u1"];
        Assert.True(await tree.WriteIfAbsentAsync(path, Json("{\"name1\":\"a\",\"coin\":0}")!));
        await tree.WriteAsync(["users", "u1", "coin"], Json("100"));
        // The false result and the 100 coins show that the starting value of 0 was not written
        // over the node.
        Assert.False(await tree.WriteIfAbsentAsync(path, Json("{\"name1\":\"a\",\"coin\":0}")!));
        Assert.Equal("{\"name1\":\"a\",\"coin\":100}", tree.Read(path));
    }
}
