using GameData;
using Zephyrdune.Game.Account;
using Zephyrdune.Game.UI;
using Zephyrdune.Game.UI.EventHub;

namespace Zephyrdune.Game.App;

// Gems, coins, stars and stamina as the server reports them, with stamina regenerated locally between reports.
public sealed partial class GameApplication
{
    // -1 so that the first write always counts as a change and creates the Context leaf.
    public int gem = -1;
    public int coin = -1;
    public int star = -1;
    public int stamina = -1;

    /// <summary>Stamina as last reported by the server or last sent to it.</summary>
    public int serverStamina;

    /// <summary>Unix second of <see cref="serverStamina"/>; 0 means the player has no record yet.</summary>
    public long serverStaminaUpdateTime;

    // Where a stamina change is sent (a gain positive, spending negative); none sends it through the account service.
    internal Func<int, string, Task<bool>>? sendStaminaChange;

    // The server's own last report, kept apart from the local values that spending and gains overwrite.
    private int reportedStamina;
    private long reportedStaminaUpdateTime;
    private int staminaReportCount;

    /// <summary>The regeneration clock, Unix seconds.</summary>
    public long staminaUpdateTime;

    /// <summary>The node "game" under the root: the currency and stamina leaves.</summary>
    public Context? gameContext;

    private int StaminaMax => gameParameter?.StaminaMax ?? 0;

    private int StaminaRecoverTime => gameParameter?.StaminaRecoverTime ?? 0;

    /// <summary>Token callback of the currency store; names other than "gem" and "coin" are ignored.</summary>
    public void SetToken(string name, int value)
    {
        if (name == "gem")
            SetGem(value);
        else if (name == "coin")
            SetCoin(value);
    }

    public void SetGem(int value) => SetCurrency(ref gem, value, "gem", EventNames.GemUpdate);

    public void SetCoin(int value) => SetCurrency(ref coin, value, "coin", EventNames.CoinUpdate);

    public void SetStar(int value) => SetCurrency(ref star, value, "star", EventNames.StarUpdate);

    public int GetGem() => gem;

    public int GetCoin() => coin;

    public int GetStar() => star;

    public int GetStamina() => stamina;

    private void SetCurrency(ref int field, int value, string leaf, string eventName)
    {
        if (field == value)
            return;
        field = value;
        WriteGameLeaf(leaf, value);
        EventManager.Instance?.Invoke(eventName);
    }

    private void WriteGameLeaf(string key, int value)
    {
        if (gameContext is not null)
            gameContext[key] = value;
    }

    /// <summary>Stamina callback of the stamina store.</summary>
    public void SetServerStamina(int value, long updateTime)
    {
        reportedStamina = value;
        reportedStaminaUpdateTime = updateTime;
        staminaReportCount++;
        serverStamina = value;
        serverStaminaUpdateTime = updateTime;
        UpdateStamina();
    }

    /// <summary>Recomputes the current stamina from the last server record and the server clock; nothing before a database is loaded.</summary>
    public void UpdateStamina()
    {
        if (database is null)
            return;
        if (serverStaminaUpdateTime == 0)
        {
            SetStamina(StaminaMax, 0);
            return;
        }
        var s = serverStamina;
        var t = serverStaminaUpdateTime;
        // A server clock behind the record (or a device clock set back) regenerates nothing rather than a negative amount.
        if (s >= StaminaMax || serverTimestamp <= t)
        {
            SetStamina(s, t);
            return;
        }
        var period = StaminaRecoverTime;
        var n = period <= 0 ? 0 : (int)Math.Min((serverTimestamp - t) / period, StaminaMax - s);
        SetStamina(s + n, t + (long)n * period);
    }

    /// <summary>Shows a new stamina value; the regeneration clock is set in every case.</summary>
    public void SetStamina(int value, long updateTime)
    {
        if (value != stamina)
        {
            stamina = value;
            WriteGameLeaf("stamina", value);
            EventManager.Instance?.Invoke(EventNames.StaminaUpdate);
        }
        staminaUpdateTime = updateTime;
    }

    public bool IsAtMaxStamina() => stamina >= StaminaMax;

    public bool HasEnoughStamina(int value) => stamina >= value;

    /// <summary>Seconds until the next regenerated point.</summary>
    public int GetNextStaminaCountdown()
    {
        var recover = StaminaRecoverTime;
        var d = serverTimestamp - staminaUpdateTime;
        if (d < 0)
            return recover;
        return d < recover ? (int)(recover - d) : 0;
    }

    /// <summary>Spends stamina locally and asks the server to do the same; false, changing nothing, when there is not enough.</summary>
    public bool UseStamina(int value, string context)
    {
        if (value == 0)
            return true;
        if (stamina < value)
            return false;
        var old = stamina;
        var spent = old - value;
        stamina = spent;
        if (old >= StaminaMax && spent < StaminaMax)
            staminaUpdateTime = serverTimestamp;
        // Regeneration continues from the local value until the server reports.
        serverStamina = spent;
        serverStaminaUpdateTime = staminaUpdateTime;
        WriteGameLeaf("stamina", spent);
        SendStaminaChange(sendStaminaChange?.Invoke(-value, context) ?? AccountManager.Instance?.UseStamina(value, context));
        return true;
    }

    /// <summary>Adds stamina locally up to the overflow ceiling and asks the server to add the full amount.</summary>
    public void GainStamina(int value, string context)
    {
        if (value == 0)
            return;
        var gained = (int)Math.Min((long)stamina + value, gameParameter?.StaminaOverflowMax ?? int.MaxValue);
        stamina = gained;
        serverStamina = gained;
        serverStaminaUpdateTime = staminaUpdateTime;
        WriteGameLeaf("stamina", gained);
        SendStaminaChange(sendStaminaChange?.Invoke(value, context) ?? AccountManager.Instance?.GainStamina(value, context));
    }

    /// <summary>Fills stamina up to the maximum.</summary>
    public void RefillStamina(string context)
    {
        if (stamina < StaminaMax)
            GainStamina(StaminaMax - stamina, context);
    }

    /// <summary>Whether the player can pay the cost now; a video is always payable, by watching it.</summary>
    public bool CanPayCost(ItemCost cost)
    {
        ArgumentNullException.ThrowIfNull(cost);
        return cost.CostType switch
        {
            ItemCostType.VIDEO => true,
            ItemCostType.GEM => gem >= cost.Amount,
            ItemCostType.COIN => coin >= cost.Amount,
            _ => false,
        };
    }

    // A refused or failed change brings no new report, so the local value would stay wrong: go back to the server's
    // last report unless a newer one arrived meanwhile.
    private void SendStaminaChange(Task<bool>? change)
    {
        var reports = staminaReportCount;
        RunServerRequest(change ?? NoAccountService<bool>(), "Cancelled stamina change", (outcome, accepted) =>
        {
            if ((outcome != ServerRequestOutcome.Succeeded || !accepted) && reports == staminaReportCount)
                SetServerStamina(reportedStamina, reportedStaminaUpdateTime);
        });
    }
}
