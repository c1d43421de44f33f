using System.Collections.Concurrent;
using System.Threading.Channels;
using Quorvale.Cloud.Store;

namespace Quorvale.Cloud;

/// <summary>
/// Value subscriptions shared by every client of this instance: one store subscription per path,
/// whose values go to each stream listening to it (the store sends the current value first, and a
/// stream that joins later gets the last one). Changes made through another instance reach the
/// store's subscription too, by its change feed.
/// </summary>
public sealed class Fanout(CloudStore store) : IDisposable
{
    public sealed class Stream
    {
        public readonly string Id, Path;
        /// <summary>Values queued for the client and not dropped: what it has been sent once the queue is empty.</summary>
        public long Queued => Interlocked.Read(ref queued);
        long queued;
        // Only the newest value matters to a subscriber: a slow client loses old ones, never the last.
        internal readonly Channel<string> Events;

        internal Stream(string id, string path)
        {
            Id = id;
            Path = path;
            Events = Channel.CreateBounded<string>(new BoundedChannelOptions(32) { FullMode = BoundedChannelFullMode.DropOldest, SingleReader = true },
                _ => Interlocked.Decrement(ref queued));
        }

        internal void Put(string json)
        {
            Interlocked.Increment(ref queued);
            Events.Writer.TryWrite(json);
        }
    }

    sealed class Topic
    {
        public IDisposable? Sub;
        public string? Last;
        public readonly List<Stream> Streams = new();
    }

    readonly object gate = new();
    readonly Dictionary<string, Topic> topics = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, Stream> byId = new(StringComparer.Ordinal);

    readonly Dictionary<string, int> streamsByClient = new(StringComparer.Ordinal);

    public int Topics { get { lock (gate) return topics.Count; } }

    /// <summary>Counts a stream the client opens; false when it holds as many as it may.</summary>
    public bool Open(string client, int max)
    {
        lock (streamsByClient)
        {
            var open = streamsByClient.GetValueOrDefault(client);
            if (open >= max) return false;
            streamsByClient[client] = open + 1;
            return true;
        }
    }

    public void Close(string client)
    {
        lock (streamsByClient)
        {
            var open = streamsByClient.GetValueOrDefault(client) - 1;
            if (open <= 0) streamsByClient.Remove(client); else streamsByClient[client] = open;
        }
    }

    public Stream Join(string path, string id)
    {
        var stream = new Stream(id, path);
        Topic? made = null;
        lock (gate)
        {
            if (!topics.TryGetValue(path, out var topic)) topics[path] = made = topic = new Topic();
            else if (topic.Last is { } last) stream.Put(last);
            topic.Streams.Add(stream);
        }
        byId[id] = stream;
        if (made is not null)
        {
            // Outside the lock: the store calls back under its own lock, which is always taken first.
            // It calls at once with the current value, then after each change.
            IDisposable sub;
            try { sub = store.Subscribe(path, v => OnValue(made, v?.ToJsonString() ?? "null")); }
            catch
            {
                Leave(stream);
                throw;
            }
            bool gone;
            lock (gate)
            {
                gone = !topics.TryGetValue(path, out var t) || t != made;
                if (!gone) made.Sub = sub;
            }
            if (gone) sub.Dispose();
        }
        return stream;
    }

    /// <summary>A stream of one value that never changes (what a former owner may know of its account).</summary>
    public Stream Fixed(string path, string id, string json)
    {
        var stream = new Stream(id, path);
        stream.Put(json);
        byId[id] = stream;
        return stream;
    }

    void OnValue(Topic topic, string json)
    {
        lock (gate)
        {
            topic.Last = json;
            foreach (var s in topic.Streams) s.Put(json);
        }
    }

    public void Leave(Stream stream)
    {
        byId.TryRemove(new KeyValuePair<string, Stream>(stream.Id, stream));
        IDisposable? drop = null;
        lock (gate)
        {
            if (topics.TryGetValue(stream.Path, out var topic) && topic.Streams.Remove(stream) && topic.Streams.Count == 0)
            {
                topics.Remove(stream.Path);
                drop = topic.Sub;
            }
        }
        drop?.Dispose();
        stream.Events.Writer.TryComplete();
    }

    /// <summary>The values queued so far for the stream of that id (0 for one this instance does not hold).</summary>
    public long QueuedFor(string id) => byId.TryGetValue(id, out var s) ? s.Queued : 0;

    /// <summary>Ends every stream (the service is stopping).</summary>
    public void Dispose()
    {
        List<IDisposable?> subs;
        lock (gate)
        {
            subs = topics.Values.Select(t => t.Sub).ToList();
            foreach (var t in topics.Values) foreach (var s in t.Streams) s.Events.Writer.TryComplete();
            topics.Clear();
        }
        foreach (var s in subs) s?.Dispose();
    }
}
