/*
 * Reads the labels of a character popup pushed through the view stack, renders buff lines in
 * eleven languages, and drives a CharacterItem with unlock events. The popup arrives through a
 * callback, so its test runs the host until the view is set and Views is ready. The buff test
 * replaces Hub.database with the built-in one before it describes anything. The list item test is
 * one sequence on a single item, where each step starts from the lock state the previous one left.
 */
using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Game.Screens.Inventory;
using Zephyrdune.Game.UI.EventHub;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Tests.Screens.Inventory;

/// <summary>The info popups and the list item of a character or weapon.</summary>
public sealed class ItemInfoTests : InventoryTest
{
    [Fact]
    public void The_character_popup_shows_name_rarity_and_a_line_per_known_buff()
    {
        var record = Hub.GetCharacterData(1)!;
        // Id 2 stands before 1 so that sorting would show: kept order gives 25 % and then 10 %,
        // sorted order the reverse.
        record.BuffIds = [2, 99, 1];
        ItemInfoPopup? popup = null;
        Views.PushView(CharacterInfoPopup.TemplatePath, UILayer.FOREGROUND_2, v => popup = v as ItemInfoPopup, record);
        Assert.True(Host.RunUntil(() => popup is not null && Views.IsReady(), 600));

        Assert.Equal("Pip", popup!.nameText!.Text);
        Assert.Equal("Common", popup.rarirtyText!.Text);
        // The unknown buff 99 is skipped; the order of the ids is kept.
        Assert.Equal(new[] { "Score +25 %", "Score +10 %" }, popup.buffDisplays.Select(b => b.descriptionText!.Text));
    }

    /// <summary>Each built-in buff's line says what its rule does, in every language, with no plural left to the reader.</summary>
    [Fact]
    public void Every_built_in_buff_line_says_what_its_rule_does_in_every_language()
    {
        Hub.database = new MemoryDatabase(File.ReadAllBytes(Zephyrdune.LocalCloud.Game.GameDatabase.FindBuiltInFile()!));
        var line = new SceneObject("Line").AddComponent<BuffInfoDisplay>();
        line.descriptionText = new SceneObject("Text", new Zephyrdune.Engine.UI.RectTransform()).AddComponent<Zephyrdune.Engine.UI.Text.Label>();
        // Looks the buff up in the current Hub.database and reuses one line object, so Init has to
        // replace the text of the buff and language before it.
        string Describe(int buffId)
        {
            line.Init(Hub.database.BuffDataTable.FindByBuffId(buffId));
            return line.descriptionText.Text;
        }
        foreach (var language in (string[])["AR", "DE", "EN", "ES", "FR", "JA", "KO", "PT", "RU", "VI", "ZH"])
        {
            Hub.LoadLanguage(language);
            foreach (var buff in Hub.database.BuffDataTable.All)
            {
                // Fails on a blank text, on a '[' left in it and on an optional plural such as
                // "(s)"; the message names the language and the buff id.
                var text = Describe(buff.BuffId);
                Assert.False(string.IsNullOrWhiteSpace(text) || text.Contains('[') || text.Contains("(s)", StringComparison.Ordinal)
                    || text.Contains("(es)", StringComparison.Ordinal), $"{language} buff {buff.BuffId}: \"{text}\"");
            }
        }
        // The loop ends with ZH loaded, so English has to be loaded again before whole sentences
        // are compared.
        Hub.LoadLanguage("EN");
        // The extra star comes with every run, a lost one too; the shield takes a lost life, not a missed row.
        Assert.Equal("Extra stars on every run, won or lost: +1", Describe(2));
        Assert.Equal("A shield takes the hit when you would lose a life. Shields per run: 2", Describe(8));
        Assert.Equal("After a lost life, rewinds 2 s and plays on. Rewinds per run: 1", Describe(1));
    }

    [Fact]
    public void A_list_item_follows_its_own_unlock_only_and_stops_listening_when_destroyed()
    {
        var item = new SceneObject("Item").AddComponent<CharacterItem>();
        item.lockedGroup = new SceneObject("Locked");
        item.SetCharacterData(Hub.GetCharacterData(2));
        item.SetLocked(true);
        var picked = new List<int>();
        item.onSelectedEvent = picked.Add;

        // Both events miss on one count: the first has the right id but the wrong kind, the second
        // the right kind but id 3.
        Events.Invoke(EventNames.UnlockWeapon, 2);
        Events.Invoke(EventNames.UnlockCharacter, 3);
        Assert.True(item.IsLocked);
        Events.Invoke(EventNames.UnlockCharacter, 2);
        Assert.False(item.IsLocked);
        Assert.Equal("", item.GetItemName());

        // Switched to a weapon it listens to weapon unlocks instead.
        item.SetWeaponData(Hub.GetWeaponData(3));
        // The character unlock above left the item open, so it is locked again; both events below
        // carry id 3, which leaves the kind as the only difference.
        item.SetLocked(true);
        Events.Invoke(EventNames.UnlockCharacter, 3);
        Assert.True(item.IsLocked);
        Events.Invoke(EventNames.UnlockWeapon, 3);
        Assert.False(item.IsLocked);

        // Setting the character or weapon data is not enough for a selection to be reported; the
        // callback gets 3 once ID is 3.
        item.OnCharacterSelected();
        Assert.Empty(picked);
        item.ID = 3;
        item.OnCharacterSelected();
        Assert.Equal(new[] { 3 }, picked);

        // Locked once more so that a listener left behind would have work to do. The object is
        // destroyed at once, with no frame in between, and the step passes when the event raises
        // no exception.
        item.SetLocked(true);
        EngineObject.DestroyImmediate(item.SceneObject);
        Events.Invoke(EventNames.UnlockWeapon, 3);
    }
}
