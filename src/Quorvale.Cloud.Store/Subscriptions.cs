using System.Text.Json.Nodes;

namespace Quorvale.Cloud.Store;

/// <summary>
/// Value subscriptions. Each remembers the last value it was given and is called again only when
/// a change under or above its path leaves a different value. This process's writes are checked
/// at once; other processes' writes are found by polling the store's change log, at once when the
/// engine hears of a commit (PostgreSQL's notifications), else every poll interval.
/// </summary>
sealed class Subscriptions(CloudStore store, StoreOptions options) : IDisposable
{
    sealed class Sub(string path, Action<JsonNode?> onValue) : IDisposable
    {
        public readonly string Path = path;
        public readonly Action<JsonNode?> OnValue = onValue;
        public string? Last;
        public volatile bool Gone;
        public void Dispose() => Gone = true;
    }

    readonly object gate = new();
    readonly List<Sub> subs = new();
    Thread? poller;
    readonly CancellationTokenSource stop = new();
    readonly AutoResetEvent wake = new(false);
    IDisposable? feed;
    long seen;

    public IDisposable Add(string path, Action<JsonNode?> onValue)
    {
        var sub = new Sub(path, onValue);
        lock (gate)
        {
            if (poller is null)
            {
                seen = store.LastChange();
                feed = store.StartChangeFeed(() => wake.Set(), Report);
                poller = new Thread(Poll) { IsBackground = true, Name = "cloud store poller" };
                poller.Start();
            }
            subs.Add(sub);
            sub.Last = store.GetJson(path);
            Deliver(sub, sub.Last);
        }
        return sub;
    }

    public void Recheck(IReadOnlyList<string> changed, bool all = false)
    {
        lock (gate)
        {
            subs.RemoveAll(s => s.Gone);
            foreach (var sub in subs.ToArray())
            {
                if (sub.Gone || (!all && !changed.Any(c => StorePath.Overlap(c, sub.Path)))) continue;
                var now = store.GetJsonForPoll(sub.Path);
                if (now == sub.Last) continue;
                sub.Last = now;
                Deliver(sub, now);
            }
        }
    }

    void Deliver(Sub sub, string json)
    {
        void Call()
        {
            if (sub.Gone) return;
            try { sub.OnValue(JsonNode.Parse(json)); }
            catch (Exception e) { Report(e); }
        }
        if (options.Post is { } post) post(Call); else Call();
    }

    void Poll()
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                if (WaitHandle.WaitAny([stop.Token.WaitHandle, wake], options.PollInterval) == 0) return;
                var (last, paths, gap) = store.ChangesSince(seen);
                if (paths.Count == 0) continue;
                seen = last;
                Recheck(paths, all: gap);
            }
            catch (Exception e) when (!stop.IsCancellationRequested) { Report(e); }
            catch { return; }
        }
    }

    void Report(Exception e)
    {
        try { options.OnError?.Invoke(e); } catch { /* a broken error sink must not stop the poller */ }
    }

    public void Dispose()
    {
        stop.Cancel();
        feed?.Dispose();
        poller?.Join(TimeSpan.FromSeconds(2));
        lock (gate) subs.Clear();
    }
}
