/*
 * Checks StoreKeyRing against a real SQLite store in a temporary folder, made anew for each test.
 * Time is a FakeTimeProvider, so the periodic refresh comes only when a test advances it.
 * GatedStore stands between ring and store where a test needs a store that does not answer, while
 * the test still reads the real store directly. Background work is awaited by polling with
 * WaitUntil.
 */
using System.Reflection;
using System.Xml.Linq;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Time.Testing;
using Tavlora.Server.Storage;

namespace Tavlora.Server.Tests.Storage;

/// <summary>
/// The key ring waits for the store once, for its first load; after that it answers from what it holds,
/// writes keys made here in the background and reads the keys other servers made on its own timer.
/// </summary>
public sealed class StoreKeyRingTests : IAsyncLifetime
{
    private readonly string dir = Directory.CreateTempSubdirectory("tavlora-keyring-").FullName;
    private SqliteBackendStore store = null!;

    public async Task InitializeAsync()
    {
        store = new SqliteBackendStore(Path.Combine(dir, "t.db"));
        await store.InitializeAsync(default);
    }

    public async Task DisposeAsync()
    {
        // The store goes first so that its database file is no longer in use when the folder is
        // deleted.
        await store.DisposeAsync();
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public async Task Once_loaded_the_ring_answers_and_takes_keys_while_the_store_does_not_answer()
    {
        await store.AddProtectionKeyAsync("old", "<key id=\"old\"/>", 1, default);
        var gated = GatedStore.Over(store);
        // This clock is never advanced, so no refresh can be the reason for what the ring returns.
        using var ring = new StoreKeyRing(gated.Store, new FakeTimeProvider(), NullLogger<StoreKeyRing>.Instance);
        Assert.Equal(["old"], ring.GetAllElements().Select(Id));

        // The store stops answering: the ring neither reads nor writes on the caller's thread.
        gated.Hold();
        Assert.Equal(["old"], ring.GetAllElements().Select(Id));
        ring.StoreElement(new XElement("key", new XAttribute("id", "new")), "new");
        Assert.Equal(["old", "new"], ring.GetAllElements().Select(Id));
        // Asks the store behind the gate, which still holds only "old": the ring took the new key
        // before it was written.
        Assert.Single(await store.ListProtectionKeysAsync(default));

        // Once it answers again, the key made here reaches the store.
        gated.Release();
        await WaitUntil(async () => (await store.ListProtectionKeysAsync(default)).Count == 2);
    }

    [Fact]
    public async Task Keys_other_servers_write_are_read_on_the_refresh_and_keys_made_here_stay()
    {
        var time = new FakeTimeProvider();
        using var ring = new StoreKeyRing(store, time, NullLogger<StoreKeyRing>.Instance);
        Assert.Empty(ring.GetAllElements());
        ring.StoreElement(new XElement("key", new XAttribute("id", "here")), "here");
        // Written past the ring, as another server would do, so the ring cannot know of it before
        // the refresh.
        await store.AddProtectionKeyAsync("there", "<key id=\"there\"/>", 1, default);
        Assert.Equal(["here"], ring.GetAllElements().Select(Id));

        time.Advance(StoreKeyRing.RefreshEvery);
        await WaitUntil(() => Task.FromResult(ring.GetAllElements().Count == 2));
        // Sorted because the order of the two keys is not what is being checked.
        Assert.Equal(["here", "there"], ring.GetAllElements().Select(Id).Order());
    }

    private static string Id(XElement key) => key.Attribute("id")!.Value;

    private static async Task WaitUntil(Func<Task<bool>> condition)
    {
        // Real time, since the background work runs on real threads even when the ring's clock is
        // fake.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!await condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the condition did not hold in time");
            await Task.Delay(20);
        }
    }

    /// <summary>The store, except that its key ring calls can be held until released.</summary>
    public class GatedStore : DispatchProxy
    {
        /// <summary>
        /// Set by Over after creation, because DispatchProxy creates the object through a
        /// constructor without parameters.
        /// </summary>
        private IBackendStore inner = null!;
        /// <summary>
        /// Starts completed, so calls pass until Hold is used.
        /// </summary>
        private TaskCompletionSource open = Opened();

        public IBackendStore Store => (IBackendStore)(object)this;

        public static GatedStore Over(IBackendStore inner)
        {
            // The created object is both the interface and this class, which the compiler cannot
            // see, hence the cast through object.
            var gated = (GatedStore)(object)Create<IBackendStore, GatedStore>();
            gated.inner = inner;
            return gated;
        }

        public void Hold() => open = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

        public void Release() => open.TrySetResult();

        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
        {
            var name = targetMethod!.Name;
            if (name is nameof(IBackendStore.ListProtectionKeysAsync))
            {
                // The gate is read when the call is made, so a call held by one gate is let go by
                // that gate, even if Hold has replaced it since.
                var gate = open.Task;
                // The store is called only after the gate opens. Unwrap turns the nested task into
                // the task type the interface method returns.
                return gate.ContinueWith(_ => inner.ListProtectionKeysAsync(default), TaskScheduler.Default).Unwrap();
            }
            if (name is nameof(IBackendStore.AddProtectionKeyAsync))
            {
                var gate = open.Task;
                return gate.ContinueWith(_ => inner.AddProtectionKeyAsync((string)args![0]!, (string)args[1]!, (long)args[2]!, default), TaskScheduler.Default).Unwrap();
            }
            return targetMethod.Invoke(inner, args);
        }

        private static TaskCompletionSource Opened()
        {
            var done = new TaskCompletionSource();
            done.SetResult();
            return done;
        }
    }
}
