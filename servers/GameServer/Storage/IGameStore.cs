namespace StreetChain.GameServer.Storage;

/// <summary>A player's stored progress: its save counter, its level and the record's JSON text.</summary>
public sealed record UserRecord(string SupportId, long Version, int Level, string Json);

/// <summary>Whether a save was stored, and the Version the server now holds.</summary>
public sealed record SaveOutcome(bool Stored, long Version);

/// <summary>One gang member as the inviter sees it; the handle stands for the member in setPromoPayed.</summary>
public sealed record GangMember(string Code, string Handle, int Number, bool Ready, bool Payed);

public enum JoinResult { Joined, ParentNotFound, HasParent, CodeFull }

public enum PayResult { Payed, ChildNotFound, AlreadyPayed }

/// <summary>
/// The request id a game sent with a hand-out (gifts, a money correction, a gang award): the answer is kept under
/// the player's support id and this id, written in the same transaction as the hand-out, so a retry of a request
/// whose reply was lost gets the same answer again instead of nothing (or "already paid"). Now is the server time
/// (Unix seconds) that dates the kept answer.
/// </summary>
public sealed record HandOutKey(string SupportId, string RequestId, long Now);

/// <summary>A request id the player already used for another request (other parameters or another hand-out).</summary>
public sealed class RequestIdReusedException() : Exception("the request id was used for another request");

/// <summary>
/// Everything the game server keeps. Every operation names the support id it acts for, and touches only
/// that player's rows (or, for gifts, the rows addressed to the social id that player owns).
/// </summary>
public interface IGameStore : IAsyncDisposable
{
    /// <summary>Creates the schema or brings an older one up to date; safe to run on every start and from
    /// several server nodes at once.</summary>
    Task InitializeAsync(CancellationToken ct);

    string Describe();

    Task<UserRecord?> GetUserAsync(string supportId);

    /// <summary>The record of the account the device logged in to (the one its social link names); null when
    /// the device never logged in to that account or the account has no stored record.</summary>
    Task<UserRecord?> GetAccountUserAsync(string socialId, string supportId);

    /// <summary>Stores the record unless the server holds a higher Version (a stale device never overwrites
    /// newer progress). The nickname, when given and free, becomes the player's. With the social id of an
    /// account the device logged in to, a stored record that beats the account's takes the account over.</summary>
    Task<SaveOutcome> SaveUserAsync(string supportId, long version, int level, string? nick, string json, long now, string? socialId = null);

    Task<bool> NickExistsAsync(string nick);

    /// <summary>The support id that owns the social id, binding it to this one when nobody does and the id is
    /// not an account of the social service (those are bound by their log-in only); "" when nobody owns it.</summary>
    Task<string> ClaimSocialIdAsync(string socialId, string supportId);

    /// <summary>Leaves one gift from the sender for each receiver (a repeat refreshes it).</summary>
    Task AddGiftsAsync(string fromSocialId, IReadOnlyList<string> toSocialIds, long now);

    /// <summary>Hands out and removes the gifts waiting for the social id, sent at or after notBefore: at most
    /// limit of them, the oldest first; the rest wait for the next call. With a key, a repeat of the key gets the
    /// answer it got the first time (and hands out nothing more).</summary>
    Task<IReadOnlyList<string>> TakeGiftsAsync(string toSocialId, long notBefore, int limit, HandOutKey? once = null);

    /// <summary>The senders a gift check with this key was answered with, or null when none was: a device may ask
    /// again for what it was handed even while another device of the account holds its social id.</summary>
    Task<IReadOnlyList<string>?> KeptGiftsAsync(HandOutKey once);

    /// <summary>Leaves a money correction for the player; with a key, a repeat of the key adds nothing more (a key
    /// kept for another amount is refused).</summary>
    Task AddCorrectionAsync(string supportId, int amount, HandOutKey? once = null);

    /// <summary>The sum of the waiting corrections, each handed out once; with a key, a repeat of the key gets the
    /// same sum again.</summary>
    Task<long> TakeCorrectionsAsync(string supportId, HandOutKey? once = null);

    /// <summary>The player's own gang code, made with newCode on the first call.</summary>
    Task<string> GetOrCreateCodeAsync(string supportId, Func<string> newCode);

    /// <summary>Joins the gang of the code; with a key, a repeat of the key gets the first answer again (a join
    /// whose reply was lost is answered "joined", not "has a gang already").</summary>
    Task<(JoinResult result, GangMember? parent)> JoinGangAsync(string supportId, string code, Func<string> newHandle, HandOutKey? once = null);

    /// <summary>The inviter's members; a member is ready once its stored level has reached readyLevel.</summary>
    Task<IReadOnlyList<GangMember>> ListMembersAsync(string parentSupportId, int readyLevel);

    /// <summary>Marks the member's invite award paid; with a key, a repeat of the key gets the first answer again
    /// ("paid", not "already paid", for a payment whose reply was lost).</summary>
    Task<PayResult> SetPayedAsync(string parentSupportId, string memberHandle, HandOutKey? once = null);
}

/// <summary>An account of the social service: its id (the social id the game carries), its name and the code
/// by which others invite it.</summary>
public sealed record SocialUser(string Id, string Name, string InviteCode);

public enum InviteResult { Sent, Accepted, AlreadyFriends }

/// <summary>What the social service keeps. Tokens are stored only as their hash.</summary>
public interface ISocialStore
{
    /// <summary>False when the name (regardless of case), the id or the code is taken.</summary>
    Task<bool> CreateSocialUserAsync(SocialUser user, string passwordHash, long now);
    Task<(SocialUser user, string passwordHash)?> FindSocialUserAsync(string name);
    Task<SocialUser?> GetSocialUserAsync(string id);
    Task<SocialUser?> FindByInviteCodeAsync(string code);
    Task AddSessionAsync(string tokenHash, string userId, long expiresAt, long now);
    /// <summary>The account of an unexpired session, or null.</summary>
    Task<string?> SessionUserAsync(string tokenHash, long now);
    Task EndSessionAsync(string tokenHash);
    /// <summary>Remembers the device (support id) that logged in to the account; it becomes the one whose record
    /// is the account's unless the account's linked device already has a stored record.</summary>
    Task BindDeviceAsync(string socialId, string supportId);
    Task<List<SocialUser>> FriendsAsync(string userId);
    /// <summary>The accounts that invited this one and are waiting for an answer.</summary>
    Task<List<SocialUser>> InvitationsToAsync(string userId);
    Task<InviteResult> InviteAsync(string fromId, string toId, long now);
    /// <summary>False when no such invitation waits.</summary>
    Task<bool> AcceptAsync(string userId, string fromId);
    Task AddActivationAsync(string userId);
}
