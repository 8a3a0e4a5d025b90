/*
 * Plays the opening of one loot box within a reward chain. Init fills in the name and icon, sets
 * up the 3D box and has the application expand the entry's rewards. From then on the box's
 * animation events drive the display through ShowFlashLight, PlaySound and End. End only starts a
 * countdown, which Update runs until it calls Finish, and Finish gives the 3D display back before
 * the base class ends.
 */
using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Engine.Models;
using Zephyrdune.Engine.UI;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Gameplay.Sound;
using Zephyrdune.Game.Screens.Menu;
using Zephyrdune.Game.Screens.Rewards;

namespace Zephyrdune.Game.Screens.Inventory;

/// <summary>Opens a loot box in the reward chain: the box as an animated 3D model whose events flash, play the opening's
/// sounds and end the display; its drops, then a summary, go to the front of the queue.</summary>
public sealed class LootBoxRewardDisplay : RewardDisplay
{
    public RawImage? lootBox3DImage;
    public Func<SceneObject>? lootBox3DPrefab;
    public CharacterMenu3DDisplay? character3DDisplay;
    public SceneObject? flashLightObject;
    public float endTime = 1f;

    /// <summary>The box's size in the display, which is framed for a standing figure.</summary>
    public const float BoxScale = 0.8f;
    public float endTimer;
    public bool hasEnded;
    public readonly List<AudioClip> audioClips = [];
    public readonly Dictionary<string, AudioClip> audioClipMap = new(StringComparer.Ordinal);

    /// <summary>The 3D box, once created.</summary>
    public LootBox3DRewardDisplayItem? box;

    public override void Init(RewardDisplayWrapper? wrapper, ItemEntry item, RewardDisplayAddonInfo? addonInfo)
    {
        ArgumentNullException.ThrowIfNull(item);
        base.Init(wrapper, item, addonInfo);
        // Rebuilt on each Init; if two clips share a name, the later one wins.
        audioClipMap.Clear();
        foreach (var clip in audioClips)
            audioClipMap[clip.Name] = clip;
        var hub = GameApplication.Instance;
        // No application or no matching record leaves data null; the box is then still shown, only
        // without name, icon and material of its own.
        var data = hub?.GetAllLootBoxesData()?.FirstOrDefault(b => b.LootBoxId == item.ItemId);
        if (data is not null)
        {
            SetDescription(GameApplication.ProcessText(data.DisplayName ?? ""));
            if (!string.IsNullOrEmpty(data.IconPath))
                SetImage(GameApplication.GetResourceSprite(data.IconPath));
        }
        // A display already held is kept, so a repeated Init does not request a second one before
        // Finish has released the first.
        if (character3DDisplay is null)
            SetupLootBox3D(data);
        if (item is LootBoxItemEntry entry)
            hub?.ExpandLootBoxRewardDisplay(entry);
    }

    public void SetupLootBox3D(LootBoxData? data)
    {
        if (lootBox3DImage is null || lootBox3DPrefab is null || MenuSeams.CharacterDisplays is not CharacterMenuDisplays source)
            return;
        // The render target is requested in whole pixels from the image's current size: 759.6
        // becomes 760.
        var size = lootBox3DImage.RectTransform.Rect.Size;
        character3DDisplay = source.GetCharacterMenu3DDisplay((int)MathF.Round(size.X), (int)MathF.Round(size.Y));
        // Stops the turning, so that only the animation moves the box.
        character3DDisplay.turnSpeed = 0f;
        character3DDisplay.ForceVisible();
        lootBox3DImage.Texture = character3DDisplay.RenderTexture;
        lootBox3DImage.Enabled = true;
        box = character3DDisplay.CreateObject(lootBox3DPrefab)?.GetComponent<LootBox3DRewardDisplayItem>();
        character3DDisplay.SetScale(BoxScale);
        if (box is null)
            return;
        // The box drops its events while it has no display, so this link is what lets flash,
        // sounds and End arrive here.
        box.SetRewardDisplay(this);
        // Only the first material of the loaded asset is used; without one the box keeps its
        // model's materials.
        if (!string.IsNullOrEmpty(data?.MaterialPath) && ModelLibrary.Load(data.MaterialPath) is { Materials.Count: > 0 } materials)
            box.SetMaterial(materials.Materials[0]);
    }

    public void ShowFlashLight() => flashLightObject?.SetActive(true);

    /// <summary>
    /// Restarts the countdown from zero, so a repeated end event postpones the finish.
    /// </summary>
    public void End()
    {
        hasEnded = true;
        endTimer = 0f;
    }

    /// <summary>
    /// The lookup is case-sensitive, and a name without a clip plays nothing.
    /// </summary>
    public void PlaySound(string name, bool loop)
    {
        if (audioClipMap.TryGetValue(name, out var clip))
            SoundSystem.Instance?.PlaySFX(clip, loop);
    }

    protected override void Update()
    {
        base.Update();
        if (!hasEnded || hasFinished)
            return;
        // With endTime 1 and frames of 0.4 s the timer reads 0.4, 0.8, 1.2, and the display
        // finishes on the third frame.
        endTimer += Clock.DeltaTime;
        if (endTimer >= endTime)
            Finish();
    }

    public override void Finish()
    {
        // The image lets go of the texture before the display that owns it is removed. Clearing
        // the field makes a second call skip the release.
        if (character3DDisplay is not null)
        {
            if (lootBox3DImage is not null)
            {
                lootBox3DImage.Texture = null;
                lootBox3DImage.Enabled = false;
            }
            MenuSeams.CharacterDisplays?.RemoveCharacterMenu3DDisplay(character3DDisplay);
            character3DDisplay = null;
            box = null;
        }
        base.Finish();
    }
}
