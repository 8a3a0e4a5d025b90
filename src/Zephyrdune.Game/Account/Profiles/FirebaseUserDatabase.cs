using Newtonsoft.Json;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Platform.Cloud;

namespace Zephyrdune.Game.Account.Profiles;

/// <summary>The generic user-data store over one record type: local copy in preferences, remote copy at path/uid, merged by revision.</summary>
public class FirebaseUserDatabase<T> : UserDatabase where T : FirebaseUserData, new()
{
    public const string UserDataSaveString = "user_data";
    public const string UserDataIdSaveString = "user_data_id";

    /// <summary>The local record.</summary>
    public T data = new();

    /// <summary>The record last pulled from the database; none when not pulled or absent there.</summary>
    public T? remoteData;

    /// <summary>The user the local record belongs to; "" for a record of nobody signed in.</summary>
    public string saveUid = "";

    public override void Init(AccountManager accountManager, string path)
    {
        base.Init(accountManager, path);
        LoadLocal();
    }

    /// <summary>Reads the local record; with none saved a new one is made and saved at once.</summary>
    /// <remarks>An unreadable saved record is logged and left in place; a fresh record serves until the next save.</remarks>
    public void LoadLocal()
    {
        var text = OfflineData.GetString(UserDataSaveString, "");
        if (text.Length == 0)
        {
            data = new T();
            SaveLocal();
        }
        else
        {
            try
            {
                data = DeserializeData(text) ?? throw new JsonSerializationException("The saved user data is null.");
            }
            catch (JsonException ex)
            {
                Logger.Error("The saved user data cannot be read: " + ex.Message);
                data = new T();
            }
        }
        RaiseDataChanged();
        saveUid = OfflineData.GetString(UserDataIdSaveString, "");
    }

    public void SaveLocal() => SaveLocalJson(SerializeData(data));

    public void SaveLocalJson(string json)
    {
        OfflineData.SetString(UserDataSaveString, json);
        OfflineData.SetString(UserDataIdSaveString, saveUid);
    }

    /// <summary>Counts a new revision and saves it locally.</summary>
    public override void Save()
    {
        data.id++;
        SaveLocal();
    }

    public override void SyncServer()
    {
        if (saveUid.Length > 0)
            PushData(false);
    }

    public override U? GetData<U>() where U : class => data as U;

    public override U? GetRemoteData<U>() where U : class => remoteData as U;

    public override bool HasAnonymousData() => saveUid.Length == 0 && data.id > 0;

    public override void ClearRemoteData() => remoteData = null;

    public override bool HasRemoteData() => remoteData is not null;

    /// <summary>Reads path/userId once from the given database into <see cref="remoteData"/>; onFinished runs in every case, on the client's thread.</summary>
    public override void PullData(CloudDatabase database, string userId, Action? onFinished)
    {
        DatabaseCalls.Read(database, DatabaseCalls.Child(path, userId), snapshot =>
        {
            var raw = snapshot.GetRawJsonValue();
            remoteData = string.IsNullOrEmpty(raw) ? null : DeserializeData(raw);
            onFinished?.Invoke();
        }, () =>
        {
            remoteData = null;
            onFinished?.Invoke();
        }, cancelAsError: true);
    }

    /// <summary>Writes the local record at path/saveUid (not awaited) when it belongs to a user, and locally too when asked.</summary>
    public void PushData(bool saveLocal)
    {
        var text = SerializeData(data);
        if (saveLocal)
            SaveLocalJson(text);
        if (saveUid.Length > 0)
            DatabaseCalls.Forget(accountManager?.GetFirebaseDatabase(), DatabaseCalls.Child(path, saveUid), reference => reference.SetRawJsonValueAsync(text));
    }

    /// <summary>The record becomes userId's: kept when it was nobody's or already theirs, started afresh when it was another user's.</summary>
    public override void NewRemoteData(string userId)
    {
        if (saveUid.Length == 0)
        {
            saveUid = userId;
            PushData(true);
        }
        else if (saveUid == userId)
        {
            PushData(false);
        }
        else
        {
            saveUid = userId;
            data.Reset();
            PushData(true);
        }
    }

    public override void MergeRemoteData(string userId) => MergeRemoteData(userId, RequireRemote());

    /// <summary>Another user's record is replaced by other; the same user's keeps the newer revision, pushing it when the local one wins.</summary>
    public void MergeRemoteData(string userId, T other)
    {
        if (saveUid != userId)
        {
            saveUid = userId;
            data.Copy(other);
            SaveLocal();
        }
        else if (data.Merge(other))
        {
            SaveLocal();
        }
        else
        {
            PushData(false);
        }
    }

    public override void ForceLocalData(string userId)
    {
        saveUid = userId;
        PushData(true);
    }

    public override void ForceRemoteData(string userId) => ForceRemoteData(userId, RequireRemote());

    public void ForceRemoteData(string userId, T other)
    {
        saveUid = userId;
        data.Copy(other);
        SaveLocal();
    }

    public virtual T? DeserializeData(string json) => JsonConvert.DeserializeObject<T>(json);

    public virtual string SerializeData(T data) => JsonConvert.SerializeObject(data);

    private T RequireRemote() => remoteData ?? throw new InvalidOperationException("No remote data has been pulled.");
}
