using GameData;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Zephyrdune.Engine;
using Zephyrdune.Game.Account;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.App;

// What is shown between screens: reward displays one after another, the server's messages, server errors, and the
// forced-update, database-update and maintenance screens; each queue's head is shown only when the screen is free.
public sealed partial class GameApplication
{
    public const string RewardDisplayWrapperPath = "RewardDisplays/RewardDisplayWrapper";
    public const string LootBoxEndRewardDisplayPath = "RewardDisplays/LootBoxEndRewardDisplay";
    public const string TournamentEndRewardDisplayPath = "RewardDisplays/TournamentEndRewardDisplay";
    public const string REWARD_DISPLAY_FILE_NAME_PREFIX = "reward_displays_";
    public const string TournamentRewardMessageType = "tournament_reward";

    public readonly List<PendingRewardDisplayData> pendingRewardDisplays = new();

    /// <summary>The display taken off the queue and on screen now; it stays in the file until <see cref="RewardDisplayShown"/>.</summary>
    public PendingRewardDisplayData? shownRewardDisplay;
    public IRewardDisplayWrapper? activeRewardDisplayWrapper;
    public bool isLoadingRewardDisplayWrapper;

    // --- Reward displays ---

    public void AddRewardDisplay(PendingRewardDisplayData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        pendingRewardDisplays.Add(data);
        SaveRewardDisplaysToDisk();
    }

    public void InsertRewardDisplay(PendingRewardDisplayData data, int pos)
    {
        ArgumentNullException.ThrowIfNull(data);
        pendingRewardDisplays.Insert(pos, data);
        SaveRewardDisplaysToDisk();
    }

    /// <summary>Queues the item type's reward display for the entry; a type without a display row is logged and skipped.</summary>
    public void PushRewardDisplay(ItemEntry itemEntry)
    {
        ArgumentNullException.ThrowIfNull(itemEntry);
        if (GetItemEntryData(itemEntry.ItemType) is not { } row)
        {
            Logger.Error("No reward display for the item type " + itemEntry.ItemType);
            return;
        }
        AddRewardDisplay(new PendingRewardDisplayData { prefabPath = row.RewardDisplayPath ?? "", itemEntry = itemEntry });
    }

    public void PushRewardDisplay(ItemEntry[]? itemEntries)
    {
        if (itemEntries is null)
            return;
        foreach (var entry in itemEntries)
            PushRewardDisplay(entry);
    }

    public ItemEntryData? GetItemEntryData(ItemEntryType itemType) =>
        database is not null && database.ItemEntryDataTable.TryFindByItemType(itemType, out var row) ? row : null;

    public bool HasRewardDisplay() => activeRewardDisplayWrapper is not null || pendingRewardDisplays.Count > 0;

    /// <summary>Puts the box's drops, then its summary, at the head of the queue.</summary>
    public void ExpandLootBoxRewardDisplay(LootBoxItemEntry lootBoxItemEntry)
    {
        ArgumentNullException.ThrowIfNull(lootBoxItemEntry);
        var n = InsertDrops(lootBoxItemEntry.DropItems, (i, total) => new LootBoxRewardDisplayAddonInfo { index = i, total = total });
        pendingRewardDisplays.Insert(n, new PendingRewardDisplayData { prefabPath = LootBoxEndRewardDisplayPath, itemEntry = lootBoxItemEntry });
        ExpandedShown(lootBoxItemEntry);
        SaveRewardDisplaysToDisk();
    }

    public void ExpandTournamentEndRewardDisplay(LootBoxItemEntry rewards)
    {
        ArgumentNullException.ThrowIfNull(rewards);
        InsertDrops(rewards.DropItems, (i, total) => new LootBoxRewardDisplayAddonInfo { index = i, total = total });
        ExpandedShown(rewards);
        SaveRewardDisplaysToDisk();
    }

    private int InsertDrops(ItemEntry[]? drops, Func<int, int, RewardDisplayAddonInfo> addon)
    {
        var n = drops?.Length ?? 0;
        for (var i = 0; i < n; i++)
        {
            var drop = drops![i];
            pendingRewardDisplays.Insert(i, new PendingRewardDisplayData
            {
                prefabPath = GetItemEntryData(drop.ItemType)?.RewardDisplayPath ?? "",
                itemEntry = drop,
                addonInfo = addon(i, n),
            });
        }
        return n;
    }

    /// <summary>Per frame: opens the wrapper for the queue when the screen is free and a song list or result screen exists.</summary>
    public void ProcessPendingRewardDisplays()
    {
        if (pendingRewardDisplays.Count == 0 || activeRewardDisplayWrapper is not null || isLoadingRewardDisplayWrapper
            || !IsInterfaceQuiet() || UIManager.Instance is not { } ui || ui.HasLayerAbove(UILayer.FOREGROUND_3)
            || !(IsSongListPresent() || ScreenPresence.ResultViewOpen)
            // Until the reward screens exist the displays wait, instead of a failed push every frame.
            || !Templates.Exists(RewardDisplayWrapperPath))
        {
            return;
        }
        isLoadingRewardDisplayWrapper = true;
        ui.PushView(RewardDisplayWrapperPath, UILayer.FOREGROUND_3, OnRewardDisplayWrapperLoaded);
    }

    public void OnRewardDisplayWrapperLoaded(UIView? view)
    {
        isLoadingRewardDisplayWrapper = false;
        // A chain the player tapped through during the wrapper's show animation has already ended; keeping that
        // wrapper as the active one would stop every later chain.
        if (view is IRewardDisplayWrapper { HasClosed: false } wrapper)
            activeRewardDisplayWrapper = wrapper;
    }

    /// <summary>Takes the queue's head, the display about to be shown. The file keeps it, ahead of the queue, until
    /// <see cref="RewardDisplayShown"/>: a crash while it is on screen shows it again on the next start.</summary>
    public PendingRewardDisplayData? PopPendingRewardDisplayData()
    {
        if (pendingRewardDisplays.Count == 0)
            return null;
        var head = pendingRewardDisplays[0];
        pendingRewardDisplays.RemoveAt(0);
        shownRewardDisplay = head;
        SaveRewardDisplaysToDisk();
        return head;
    }

    /// <summary>The display has been shown: the file no longer keeps it.</summary>
    public void RewardDisplayShown(PendingRewardDisplayData display)
    {
        ArgumentNullException.ThrowIfNull(display);
        if (!ReferenceEquals(shownRewardDisplay, display))
            return;
        shownRewardDisplay = null;
        SaveRewardDisplaysToDisk();
    }

    // An expanded box or tournament end is done once its parts stand in the queue in its place.
    private void ExpandedShown(LootBoxItemEntry expanded)
    {
        if (ReferenceEquals(shownRewardDisplay?.itemEntry, expanded))
            shownRewardDisplay = null;
    }

    public void ClearActiveRewardDisplayWrapper() => activeRewardDisplayWrapper = null;

    /// <summary>The reward-display file of the signed-in user; null without one.</summary>
    public static string? RewardDisplayFileName()
    {
        var uid = RecordUserId();
        return uid.Length == 0 ? null : REWARD_DISPLAY_FILE_NAME_PREFIX + SanitizeFileNamePart(uid) + ".json";
    }

    // Displays not shown yet survive a restart: the queue is kept per user, rewritten whole at each change.
    private void SaveRewardDisplaysToDisk()
    {
        if (RewardDisplayFileName() is not { } file)
            return;
        var list = new JArray();
        if (shownRewardDisplay is not null)
            list.Add(RewardDisplayToJson(shownRewardDisplay));
        foreach (var display in pendingRewardDisplays)
            list.Add(RewardDisplayToJson(display));
        WriteDataFile(file, list.ToString(Formatting.None));
    }

    // The queue becomes the signed-in user's: another account's displays must not be shown to, or saved for, this one.
    private void LoadRewardDisplaysFromDisk()
    {
        if (RewardDisplayFileName() is not { } file)
            return;
        pendingRewardDisplays.Clear();
        shownRewardDisplay = null;
        if (ReadDataFile(file) is not { } text)
            return;
        try
        {
            pendingRewardDisplays.AddRange(JArray.Parse(text).Select(token => RewardDisplayFromJson((JObject)token)));
        }
        catch (Exception ex) when (ex is JsonException or InvalidCastException or ArgumentException)
        {
            Logger.Error("Cannot read " + file + ": " + ex.Message);
        }
    }

    internal static JObject RewardDisplayToJson(PendingRewardDisplayData display)
    {
        var json = new JObject { ["path"] = display.prefabPath };
        if (display.itemEntry is { } entry)
        {
            json["kind"] = entry switch { LootBoxItemEntry => "box", DuplicatedItemEntry => "duplicate", _ => "item" };
            json["item"] = JObject.FromObject(entry);
        }
        switch (display.addonInfo)
        {
            case LootBoxRewardDisplayAddonInfo drop:
                json["drop"] = JObject.FromObject(drop);
                break;
            case TournamentEndRewardDisplayAddonInfo end:
                json["tournamentEnd"] = JObject.FromObject(end);
                break;
        }
        return json;
    }

    internal static PendingRewardDisplayData RewardDisplayFromJson(JObject json)
    {
        var item = json["item"] as JObject;
        return new PendingRewardDisplayData
        {
            prefabPath = (string?)json["path"] ?? "",
            itemEntry = item is null ? null : (string?)json["kind"] switch
            {
                "box" => item.ToObject<LootBoxItemEntry>(),
                "duplicate" => item.ToObject<DuplicatedItemEntry>(),
                _ => item.ToObject<ItemEntry>(),
            },
            addonInfo = json["drop"] is JObject drop ? drop.ToObject<LootBoxRewardDisplayAddonInfo>()
                : json["tournamentEnd"] is JObject end ? end.ToObject<TournamentEndRewardDisplayAddonInfo>()
                : null,
        };
    }

    // --- Messages ---

    /// <summary>Per frame: acts on the messages that were pending at the start of the pass, then rewrites the inbox file.</summary>
    public void ProcessPendingUserMessages()
    {
        if (pendingUserMessages.Count == 0 || !IsInterfaceQuiet() || AccountManager.Instance?.HasLoggedIn() != true)
        {
            return;
        }
        var n = pendingUserMessages.Count;
        for (var i = 0; i < n && pendingUserMessages.Count > 0; i++)
        {
            if (!TakeUserMessage(out var message))
                continue;
            JObject json;
            try
            {
                json = JObject.Parse(message);
            }
            catch (JsonException ex)
            {
                Logger.Error(ex.Message);
                continue;
            }
            if (json["type"] is JValue { Type: JTokenType.String } type && (string?)type == TournamentRewardMessageType)
                ProcessTournamentReward(json);
        }
        SaveUserMessagesToDisk();
    }

    /// <summary>Queues the tournament-end display of a reward message; a message missing a required key is dropped.</summary>
    public void ProcessTournamentReward(JObject message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (message["id"] is null || message["seasonIndex"] is null || message["rank"] is null || message["items"] is not { } items)
            return;
        try
        {
            var addon = new TournamentEndRewardDisplayAddonInfo
            {
                id = message.Value<int>("id"),
                seasonIndex = message.Value<int>("seasonIndex"),
                rank = message.Value<int>("rank"),
                score = message["score"] is null ? 0 : message.Value<int>("score"),
                userCount = message["userCount"] is null ? 1 : message.Value<int>("userCount"),
            };
            var serializer = JsonSerializer.Create(new JsonSerializerSettings { Converters = { new RewardItemArrayConverter() } });
            var rewards = items.ToObject<ItemEntry[]>(serializer);
            AddRewardDisplay(new PendingRewardDisplayData
            {
                prefabPath = TournamentEndRewardDisplayPath,
                itemEntry = new LootBoxItemEntry { DropItems = rewards },
                addonInfo = addon,
            });
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidCastException or OverflowException or ArgumentException)
        {
            Logger.Error(ex.Message);
        }
    }

    public AccountManager.SignInState GetMergeSignInState() => mergeSignInState;

    public void SetMergeSignInState(AccountManager.SignInState state) => mergeSignInState = state;

}
