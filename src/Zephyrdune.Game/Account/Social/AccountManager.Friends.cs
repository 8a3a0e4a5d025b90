using System.Collections;

namespace Zephyrdune.Game.Account;

// The signed-in player's friend list, reused for half an hour, and the match of the social network's friends to user ids.
public sealed partial class AccountManager
{
    /// <summary>The social network's bit in a friend's provider mask.</summary>
    public const int FacebookFriendMask = 4;

    /// <summary>The last fetched friend list; none until fetched, dropped by sign-out, deletion and link conflicts.</summary>
    public List<UserFriendData>? friendListCache;

    /// <summary><see cref="GetCurrentTime"/> when the cached list was requested.</summary>
    public long friendListRequestTime;

    internal UserFriendDatabase? FriendStore => userFriendDatabase;

    internal FacebookUserDatabase? SocialIdStore => facebookUserDatabase;

    /// <summary>Delivers the friend list: the cache when younger than <see cref="FRIEND_LIST_TIMEOUT"/>, else a fresh read (or the stale cache when it fails).</summary>
    internal IEnumerator GetFriendList(Action<List<UserFriendData>>? onSuccess, Action? onFailure)
    {
        if (!allowFriends || userFriendDatabase is not { } store)
        {
            onFailure?.Invoke();
            yield break;
        }
        long now = GetCurrentTime();
        if (friendListCache is not null && now - friendListRequestTime < FRIEND_LIST_TIMEOUT)
        {
            onSuccess?.Invoke(friendListCache);
            yield break;
        }
        var read = new Outcome<List<UserFriendData>>();
        store.GetFriendList(read.Succeed, read.Fail);
        while (read.Result == ProcessResult.UNKNOWN)
            yield return null;
        if (read.Result == ProcessResult.SUCCESS)
        {
            friendListCache = read.Value;
            friendListRequestTime = now;
            onSuccess?.Invoke(friendListCache!);
        }
        else if (friendListCache is not null)
        {
            onSuccess?.Invoke(friendListCache);
        }
        else
        {
            onFailure?.Invoke();
        }
    }

    /// <summary>Matches the social network's friends to user ids and writes the differences to the friend store; any failure ends it silently.</summary>
    public IEnumerator SyncFacebookFriends()
    {
        if (!allowFriends || impl is not { } backEnd || facebookUserDatabase is not { } socialIds)
            yield break;
        List<UserFriendData>? friends = null;
        yield return GetFriendList(list => friends = list, null);
        if (friends is null)
            yield break;
        var result = ProcessResult.UNKNOWN;
        yield return backEnd.GetFacebookFriends(r => result = r);
        if (result != ProcessResult.SUCCESS)
            yield break;
        List<string>? ids = null;
        socialIds.PullUserIdList([.. backEnd.GetFacebookFriendIds()], found => ids = found);
        while (ids is null)
            yield return null;
        SyncFriendList(friends, ids, FacebookFriendMask);
    }

    /// <summary>
    /// Merges one provider's friend ids into the list (consuming the matched ids): known friends gain the bit, friends no longer
    /// known there lose it (and go when no bit is left), new ones are appended. The store gets a copy and writes the changes.
    /// </summary>
    internal void SyncFriendList(List<UserFriendData> friends, List<string>? friendIds, int mask)
    {
        if (friendIds is null)
            return;
        int n = friends.Count;
        var updateList = new List<int>();
        var removeList = new List<int>();
        for (int i = 0; i < n; i++)
        {
            var friend = friends[i];
            if (friendIds.Remove(friend.userId))
            {
                if ((friend.providerMask & mask) == 0)
                {
                    friend.providerMask |= mask;
                    updateList.Add(i);
                }
            }
            else if ((friend.providerMask & mask) != 0)
            {
                friend.providerMask &= ~mask;
                (friend.providerMask != 0 ? updateList : removeList).Add(i);
            }
        }
        for (int j = 0; j < friendIds.Count; j++)
        {
            friends.Add(new UserFriendData { userId = friendIds[j], providerMask = mask });
            updateList.Add(n + j);
        }
        // The writes run in the background: they get records of their own.
        userFriendDatabase?.SyncFriendList(friends.Select(f => new UserFriendData { userId = f.userId, providerMask = f.providerMask }).ToList(), updateList, removeList);
        for (int k = removeList.Count - 1; k >= 0; k--)
            friends.RemoveAt(removeList[k]);
    }

    /// <summary>A result handed from the thread that completes an operation to the routine that waits for it.</summary>
    private sealed class Outcome<T>
    {
        private volatile int _result;

        public T? Value { get; private set; }

        public ProcessResult Result => (ProcessResult)_result;

        public void Succeed(T value)
        {
            Value = value;
            _result = (int)ProcessResult.SUCCESS;
        }

        public void Fail() => _result = (int)ProcessResult.FAILURE;
    }
}
