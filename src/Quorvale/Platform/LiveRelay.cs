using Quorvale.Cloud.Store;

namespace Quorvale.Platform;

/// <summary>
/// The live battles' transport: a queue that pairs two waiting players of one kind of battle and
/// hands each the other's fighter record, and a relay that carries the battle's messages between
/// them. A place in the queue is a ticket only its holder knows. Every answer is a value (null or
/// false for a failure, which a live battle counts as a broken connection), never an exception.
/// </summary>
public interface ILiveRelay
{
    /// <summary>Joins the queue as the account's owner; the ticket, or null.</summary>
    Task<string?> JoinAsync(string uid, string token, string queue, byte[] fighter);
    Task<MatchState?> PollAsync(string ticket);
    Task<bool> LeaveAsync(string ticket);
    Task<bool> SendAsync(string battle, string ticket, byte[] payload);
    /// <summary>The other side's messages after <paramref name="after"/>, in order; null when they could not be read.</summary>
    Task<IReadOnlyList<RelayMessage>?> ReadAsync(string battle, string ticket, long after);
}

/// <summary>The relay on the store in the shared cloud folder: both game processes read it each frame.</summary>
public sealed partial class EmbeddedCloud : ILiveRelay
{
    public Task<string?> JoinAsync(string uid, string token, string queue, byte[] fighter) =>
        Task.FromResult(Call<string?>("join battle", s => s.JoinMatch(uid, token, queue, fighter), null));

    public Task<MatchState?> PollAsync(string ticket) => Task.FromResult(Call<MatchState?>("battle queue", s => s.PollMatch(ticket), null));

    public Task<bool> LeaveAsync(string ticket) => Task.FromResult(Call("leave battle", s => { s.LeaveMatch(ticket); return true; }, false));

    public Task<bool> SendAsync(string battle, string ticket, byte[] payload) =>
        Task.FromResult(Call("battle message", s => { s.RelaySend(battle, ticket, payload); return true; }, false));

    public Task<IReadOnlyList<RelayMessage>?> ReadAsync(string battle, string ticket, long after) =>
        Task.FromResult(Call<IReadOnlyList<RelayMessage>?>("battle messages", s => s.RelayRead(battle, ticket, after), null));
}
