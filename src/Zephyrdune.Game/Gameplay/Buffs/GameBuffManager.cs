using GameData;
using Zephyrdune.GameData.Scoring;

namespace Zephyrdune.Game.Gameplay.Buffs;

/// <summary>A run's buffs and the counters they fill when the run begins: extra stars, shields, rewinds, combo saves and score bonuses.</summary>
public sealed class GameBuffManager
{
    public int comboSave;
    public int extraStar;
    public int shield;
    public float multiHitScoreBonus;
    public float hitScoreBonus;
    public readonly List<MinComboHitScoreBonus> minComboHitScoreBonuses = [];
    public readonly List<RewindInfo> rewindList = [];
    public readonly List<GameBuff> buffs = [];

    public GameBuffManager() => Reset();

    /// <summary>Rewind charges of one length; orders longest first.</summary>
    public sealed class RewindInfo(float time, int count) : IComparable<RewindInfo>
    {
        public float time = time;
        public int count = count;

        public int CompareTo(RewindInfo? other) => other is null ? -1 : -time.CompareTo(other.time);
    }

    /// <summary>Clears every counter; the buffs stay listed.</summary>
    public void Reset()
    {
        comboSave = 0;
        extraStar = 0;
        shield = 0;
        multiHitScoreBonus = 0f;
        hitScoreBonus = 0f;
        rewindList.Clear();
        minComboHitScoreBonuses.Clear();
    }

    /// <summary>The buffs of the active character and, in the Kestrel mode, of the active weapon.</summary>
    public void CollectRunBuffs(IGameplayHub hub)
    {
        ArgumentNullException.ThrowIfNull(hub);
        if (hub.GetActiveCharacterData() is { } character)
        {
            AddBuffs(hub, character.BuffIds, false);
        }
        if (hub.gameMode == GameMode.KESTREL && hub.GetActiveWeaponData() is { } weapon)
        {
            AddBuffs(hub, weapon.BuffIds, false);
        }
    }

    /// <summary>Creates and adds the buffs of the ids through the hub; ids without a row are skipped.</summary>
    public void AddBuffs(IGameplayHub hub, int[]? buffIds, bool reInit)
    {
        ArgumentNullException.ThrowIfNull(hub);
        if (buffIds is null || buffIds.Length == 0)
        {
            return;
        }
        var added = false;
        foreach (var id in buffIds)
        {
            if (hub.CreateGameBuff(id) is { } buff)
            {
                AddBuff(buff, false);
                added = true;
            }
        }
        if (reInit && added)
        {
            Init();
        }
    }

    public void AddBuff(GameBuff? buff, bool reInit)
    {
        if (buff is null || buffs.Contains(buff))
        {
            return;
        }
        buff.manager = this;
        buffs.Add(buff);
        if (reInit)
        {
            Init();
        }
    }

    public void RemoveBuff(GameBuff? buff, bool reInit)
    {
        if (buff is null || !buffs.Remove(buff))
        {
            return;
        }
        buff.manager = null;
        if (reInit)
        {
            Init();
        }
    }

    /// <summary>Resets the counters, lets every buff add its effect, and sorts the rewinds longest first; calling it twice gives the same counters.</summary>
    public void Init()
    {
        Reset();
        for (var i = 0; i < buffs.Count; i++)
        {
            buffs[i].Begin();
        }
        // A stable sort keeps equal lengths in the order their buffs were listed.
        var sorted = rewindList.OrderBy(r => r, Comparer<RewindInfo>.Default).ToList();
        rewindList.Clear();
        rewindList.AddRange(sorted);
    }

    public void DeInit()
    {
        for (var i = 0; i < buffs.Count; i++)
        {
            buffs[i].End();
        }
        Reset();
    }

    public void Update(float dt)
    {
        for (var i = 0; i < buffs.Count; i++)
        {
            buffs[i].Update(dt);
        }
    }

    public void AddExtraStar(int value) => extraStar += value;

    public int GetExtraStar() => extraStar;

    public void AddComboSave(int value) => comboSave += value;

    public void AddShield(int value) => shield += value;

    public void AddHitScoreBonusPerc(int value) => hitScoreBonus += value / 100f;

    public void AddMultiHitScoreBonusPerc(int value) => multiHitScoreBonus += value / 100f;

    public void AddMinComboHitScoreBonusPerc(int value, int minCombo) => minComboHitScoreBonuses.Add(new MinComboHitScoreBonus(value / 100f, minCombo));

    /// <summary>Adds rewind charges; a count of 0 or below gives none (it would otherwise never run out).</summary>
    public void AddRewind(float time, int count)
    {
        if (count <= 0)
        {
            return;
        }
        rewindList.Add(new RewindInfo(time, count));
    }

    /// <summary>The bonus fraction of a hit at that combo (the count before the hit).</summary>
    public float GetHitScoreBonus(int combo, bool multiHit) =>
        ScoreRules.GetHitScoreBonus(hitScoreBonus, multiHitScoreBonus, minComboHitScoreBonuses, combo, multiHit);

    /// <summary>Uses a combo save when one is left.</summary>
    public void OnMissCombo(out bool save)
    {
        save = comboSave > 0;
        if (save)
        {
            comboSave--;
        }
    }

    /// <summary>Uses a shield when one is left.</summary>
    public void OnMissPlatform(out bool save)
    {
        save = shield > 0;
        if (save)
        {
            shield--;
        }
    }

    /// <summary>Takes one charge of the longest rewind; false with 0 when none is left.</summary>
    public bool PopRewind(out float rewindTime)
    {
        if (rewindList.Count == 0)
        {
            rewindTime = 0f;
            return false;
        }
        var first = rewindList[0];
        rewindTime = first.time;
        first.count--;
        if (first.count <= 0)
        {
            rewindList.RemoveAt(0);
        }
        return true;
    }
}
