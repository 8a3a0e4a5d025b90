/*
 * Presents the selected character or weapon and runs its unlock. ShowCharacter and ShowWeapon
 * store one record and clear the other, and the lock marks and unlock handlers read those two
 * fields to know what is shown. The 3D display is fetched on first use, reused for later items and
 * handed back on destruction. Buff lines are rebuilt by a routine that then schedules a layout
 * pass in LateUpdate. The video and like handlers raise the loading screen and meet in Unlock,
 * whose callback lowers it; the debug handler goes straight to the account.
 */
using System.Collections;
using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Layout;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Gameplay.Sound;
using Zephyrdune.Game.Screens.Menu;
using Zephyrdune.Game.Screens.Shop;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Screens.Inventory;

/// <summary>The inventory's big display: the selected item as a dancing 3D model with its rarity, name, buff lines and,
/// while it is locked, the one way to unlock it.</summary>
public sealed class InventoryItemBigDisplay : Behaviour
{
    /// <summary>Where an item is unlocked by a video, as the ad network records it.</summary>
    public const string VideoPlacement = "item_unlock";

    public const string VideoContext = "video";
    public const string LikeContext = "facebook_liked";

    /// <summary>The maker's page on the social network; empty opens nothing (the unlock is still asked for).</summary>
    public static string SocialPageUrl { get; set; } = "";

    public Graphic? rarityBackground;
    public Label? rarityText;
    public Label? nameText;
    public Transform? buffDisplayRoot;
    public Func<SceneObject>? buffDisplayPrefab;
    public readonly List<BuffInfoDisplay> buffDisplays = [];
    /// <summary>
    /// Shows the display's render texture; it also sets the size at which that display is created.
    /// </summary>
    public RawImage? character3DImage;
    public CharacterMenu3DDisplay? character3DDisplay;
    /// <summary>
    /// LateUpdate calls left until the layout is rebuilt; 0 means nothing is pending.
    /// </summary>
    public int buildLayoutDelay;
    public CharacterData? characterData;
    public WeaponData? weaponData;
    public SceneObject? lockedGroup;
    public SceneObject? lockedButtonObject;
    public SceneObject? videoUnlockedButtonObject;
    public SceneObject? likeButtonObject;

    /// <summary>
    /// The latest buff build, kept so that a newer selection can stop it.
    /// </summary>
    private Routine? _buffRoutine;

    private static GameApplication? Hub => GameApplication.Instance;

    public void ShowCharacter(int characterId)
    {
        // An unknown id returns before anything changes, so the previous item stays on show.
        if (Hub?.GetCharacterData(characterId) is not { } data)
            return;
        characterData = data;
        weaponData = null;
        // Weapon id 0 makes the display remove any weapon left from an earlier ShowWeapon.
        Setup3DCharacter(characterId, 0, GameMode.SKYVAULT);
        SetRarity(data.Rarity);
        SetName(GameApplication.ProcessText(data.DisplayName ?? ""));
        SetBuffs(data.BuffIds);
        UpdateLockStatus();
    }

    public void ShowWeapon(int weaponId)
    {
        if (Hub?.GetWeaponData(weaponId) is not { } data)
            return;
        weaponData = data;
        characterData = null;
        // The weapon is shown in the hands of the equipped character.
        Setup3DCharacter(Hub.activeCharacterId, weaponId, GameMode.KESTREL);
        SetRarity(data.Rarity);
        SetName(GameApplication.ProcessText(data.DisplayName ?? ""));
        SetBuffs(data.BuffIds);
        UpdateLockStatus();
    }

    public void Setup3DCharacter(int characterId, int weaponId, GameMode gameMode)
    {
        // Runs only while no display is held, so later selections swap the model inside the same
        // display and keep its texture.
        if (character3DDisplay is null && character3DImage is not null && MenuSeams.CharacterDisplays is CharacterMenuDisplays source)
        {
            var size = character3DImage.RectTransform.Rect.Size;
            // The display scales this size by 0.75: an image of 400 by 600 gets a texture of 300
            // by 450.
            character3DDisplay = source.GetCharacterMenu3DDisplay((int)MathF.Round(size.X), (int)MathF.Round(size.Y));
            character3DImage.Texture = character3DDisplay.RenderTexture;
            character3DImage.Enabled = true;
        }
        character3DDisplay?.CreateCharacter(characterId, weaponId, (int)gameMode);
    }

    public void Clear3DCharacter()
    {
        if (character3DImage is not null)
        {
            // The image lets go of the texture before the display is removed, because the
            // display's camera releases that texture when destroyed.
            character3DImage.Texture = null;
            character3DImage.Enabled = false;
        }
        if (character3DDisplay is not null)
            MenuSeams.CharacterDisplays?.RemoveCharacterMenu3DDisplay(character3DDisplay);
        character3DDisplay = null;
    }

    public void SetName(string text)
    {
        if (nameText is not null)
            nameText.Text = text.ToUpperInvariant();
    }

    public void SetRarity(ItemRarity rarity) => RarityLook.Apply(rarity, rarityBackground, rarityText);

    public void SetBuffs(int[]? buffIds)
    {
        // Without this, quick selections could leave two builds running, and both would add their
        // lines to the same list.
        if (_buffRoutine is not null)
            StopRoutine(_buffRoutine);
        _buffRoutine = StartRoutine(BuildBuffs(buffIds));
    }

    /// <summary>
    /// Old lines are cleared before the yield and new ones are added after it. Null ids leave the
    /// list empty and request no layout pass.
    /// </summary>
    private IEnumerator BuildBuffs(int[]? buffIds)
    {
        ClearBuffDisplays();
        yield return null;
        if (buffIds is null)
            yield break;
        foreach (var id in buffIds)
            AddBuffDisplay(id);
        // Set after the last line is added, so the rebuild measures the complete list.
        buildLayoutDelay = 1;
    }

    public void AddBuffDisplay(int buffId)
    {
        // A buff without a record is skipped, and the remaining ids still get their lines.
        if (Hub?.GetBuffData(buffId) is not { } data || buffDisplayPrefab is null || buffDisplayRoot is null)
            return;
        var line = Templates.Instantiate(buffDisplayPrefab, buffDisplayRoot).GetComponent<BuffInfoDisplay>();
        if (line is null)
            return;
        line.Init(data);
        buffDisplays.Add(line);
    }

    public void ClearBuffDisplays()
    {
        // Lines may already have been destroyed elsewhere, so each is checked before Destroy is
        // called on it.
        foreach (var line in buffDisplays)
            if (!line.IsDestroyed)
                line.Destroy();
        buffDisplays.Clear();
    }

    /// <summary>
    /// Forced rebuilds on the next LateUpdate, otherwise on the fifth. Either value replaces a
    /// countdown already running.
    /// </summary>
    public void RefreshLayout(bool force) => buildLayoutDelay = force ? 1 : 5;

    /// <summary>Whether the shown item can be used: owned, or rented through VIP.</summary>
    private bool IsShownUnlocked(GameApplication hub) => characterData is { } c
        ? !hub.IsCharacterLocked(c.CharacterId) || (MenuSeams.Vip() && c.VideoUnlock)
        : weaponData is { } w && (!hub.IsWeaponLocked(w.WeaponId) || (MenuSeams.Vip() && w.VideoUnlock));

    /// <summary>
    /// Reads the stored record, so it must follow the assignment in the Show methods. It can be
    /// called again whenever ownership or VIP changes.
    /// </summary>
    public void UpdateLockStatus()
    {
        if (Hub is not { } hub || (characterData is null && weaponData is null))
            return;
        if (IsShownUnlocked(hub))
        {
            lockedGroup?.SetActive(false);
            return;
        }
        lockedGroup?.SetActive(true);
        // The weapon record is surely set in the other branch, as the guard above returned when
        // both were null.
        bool likeable = characterData is { } c ? hub.IsLikeableCharacterId(c.CharacterId) : hub.IsLikeableWeaponId(weaponData!.WeaponId);
        // Liking takes precedence: an item that is likeable and also has VideoUnlock offers just
        // the like button.
        bool video = !likeable && (characterData?.VideoUnlock ?? weaponData!.VideoUnlock);
        likeButtonObject?.SetActive(likeable);
        videoUnlockedButtonObject?.SetActive(video);
        // The plain button is for debug mode and appears only when neither other way applies.
        lockedButtonObject?.SetActive(!likeable && !video && hub.IsDebugMode());
    }

    /// <summary>
    /// Expects a hub and a raised loading screen. Every outcome goes through done, including the
    /// case with no record, so the screen is lowered again.
    /// </summary>
    private void Unlock(string context, string? videoConfirmationId)
    {
        var hub = Hub!;
        // The result is ignored, since the loading screen must go down on success and failure
        // alike.
        Action<bool> done = _ => LoadingScreen.Instance?.OnLoadingEvent(false);
        if (characterData is { } c)
            hub.UnlockCharacter(c.CharacterId, context, done, videoConfirmationId);
        else if (weaponData is { } w)
            hub.UnlockWeapon(w.WeaponId, context, done, videoConfirmationId);
        else
            done(false);
    }

    public void OnVideoButtonPressed()
    {
        // The busy check keeps a second press from starting another video while a request is under
        // way.
        if (Hub is not { } hub || (characterData is null && weaponData is null) || !VideoPayment.IsReady(hub) || LoadingScreen.IsBusy())
            return;
        LoadingScreen.Instance?.OnLoadingEvent(true);
        VideoPayment.Show(hub, VideoPlacement, (watched, confirmationId) =>
        {
            // A watched video leaves the loading screen up, because Unlock still has a request to
            // make and lowers it afterwards. An unwatched one lowers it here.
            if (watched)
                Unlock(VideoContext, confirmationId);
            else
                LoadingScreen.Instance?.OnLoadingEvent(false);
        });
    }

    public void OnLikeButtonPressed()
    {
        if (Hub is null || (characterData is null && weaponData is null) || LoadingScreen.IsBusy())
            return;
        LoadingScreen.Instance?.OnLoadingEvent(true);
        SoundSystem.Instance?.PlaySFX(ExSoundIDs.UI_ACCEPT);
        if (!string.IsNullOrEmpty(SocialPageUrl))
            Application.OpenUrl(SocialPageUrl);
        // Requested at once, without waiting for a result from the page. There is no video, hence
        // no confirmation id.
        Unlock(LikeContext, null);
    }

    /// <summary>
    /// Nobody can await an async void handler, so failures of the account call are caught here and
    /// shown through the hub.
    /// </summary>
    public async void OnDebugUnlockButtonPressed()
    {
        if (Hub is not { } hub || !hub.IsDebugMode() || Account.AccountManager.Instance is not { } account)
            return;
        LoadingScreen.Instance?.OnLoadingEvent(true);
        SoundSystem.Instance?.PlaySFX(ExSoundIDs.UI_ACCEPT);
        try
        {
            if (characterData is { } c)
                await account.DebugAddCharacter(c.CharacterId);
            else if (weaponData is { } w)
                await account.DebugAddWeapon(w.WeaponId);
        }
        catch (Exception ex)
        {
            hub.ShowServerRequestException(ex);
        }
        finally
        {
            // Runs after success and failure, so the loading screen cannot stay up over the error.
            LoadingScreen.Instance?.OnLoadingEvent(false);
        }
    }

    protected override void LateUpdate()
    {
        // The decrement happens inside the test: a delay of 1 drops to 0 and rebuilds now, 5
        // rebuilds on the fifth call, and 0 returns without counting down.
        if (buildLayoutDelay <= 0 || --buildLayoutDelay > 0)
            return;
        foreach (var group in SceneObject.GetComponentsInChildren<LayoutGroup>())
            LayoutRebuilder.ForceRebuildLayoutImmediate((RectTransform)group.Transform);
    }

    protected override void OnDestroy()
    {
        ClearBuffDisplays();
        // Hands the display back to its source, which turns the menu light off once no displays
        // remain.
        Clear3DCharacter();
        base.OnDestroy();
    }
}
