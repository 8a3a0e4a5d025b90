using System.Numerics;
using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Screens.Menu;
using Zephyrdune.Game.UI.Theme;

namespace Zephyrdune.Game.Screens.Rewards;

/// <summary>The display of a character: its name and picture, its model growing in, and what was given instead when it
/// was already owned. Asked to end during the growth, it ends right after it.</summary>
public sealed class CharacterRewardDisplay : ItemRewardDisplay
{
    public RawImage? character3DImage;
    public ICharacterMenuDisplay? character3DDisplay;
    public float zoomInTime = 1f;
    public float zoomInTimer;
    public bool isZoomingIn;
    public bool needFinish;

    /// <summary>What grows from 0 to 1: the model's picture, or the character's picture while no preview exists.</summary>
    public Transform? zoomTarget;

    public override void Init(RewardDisplayWrapper? wrapper, ItemEntry item, RewardDisplayAddonInfo? addonInfo)
    {
        ArgumentNullException.ThrowIfNull(item);
        base.Init(wrapper, item, addonInfo);
        PlayUnlockSound();
        var hub = GameApplication.Instance;
        if (hub?.GetCharacterData(item.ItemId) is { } character)
        {
            SetDescription(GameApplication.ProcessText(character.DisplayName ?? ""));
            if (!string.IsNullOrEmpty(character.IconPath))
                SetImage(GameApplication.GetResourceSprite(character.IconPath));
        }
        ShowCompensation(item);
        SetupModel(item.ItemId, hub?.GetDefaultWeaponId() ?? 0);
        zoomInTimer = 0f;
        isZoomingIn = true;
        SetZoom(0f);
    }

    private void SetupModel(int characterId, int weaponId)
    {
        if (character3DDisplay is null && character3DImage is not null && MenuSeams.CharacterDisplays is { } source)
        {
            var size = character3DImage.RectTransform.Rect.Size;
            character3DDisplay = source.GetCharacterMenu3DDisplay((int)MathF.Round(size.X), (int)MathF.Round(size.Y));
        }
        if (character3DDisplay is null || character3DImage is null)
            return;
        character3DDisplay.ForceVisible();
        character3DImage.Texture = character3DDisplay.RenderTexture;
        character3DImage.Enabled = true;
        // The live model takes the middle; the character's picture steps aside as a badge so the two do not overlap.
        image?.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(-300f, 20f), new Vector2(170f, 170f));
        character3DDisplay.CreateCharacter(characterId, weaponId, 0);
        zoomTarget = character3DImage.Transform;
    }

    /// <summary>The growth curve: an ease-out from 0 at the start to 1 at <paramref name="duration"/>.</summary>
    public static float ZoomScale(float t, float duration)
    {
        if (duration <= 0f || t >= duration)
            return 1f;
        var left = 1f - t / duration;
        return 1f - left * left;
    }

    private void SetZoom(float scale)
    {
        if (zoomTarget is not null)
            zoomTarget.LocalScale = new Vector3(scale, scale, 1f);
    }

    /// <summary>Asks the display to end; it waits for the growth to finish.</summary>
    public void End() => needFinish = true;

    protected override void Update()
    {
        base.Update();
        if (isZoomingIn)
        {
            zoomInTimer += Clock.DeltaTime;
            if (zoomInTimer >= zoomInTime)
            {
                SetZoom(1f);
                isZoomingIn = false;
            }
            else
            {
                SetZoom(ZoomScale(zoomInTimer, zoomInTime));
            }
        }
        if (needFinish && !isZoomingIn)
        {
            needFinish = false;
            Finish();
        }
    }

    public override void Finish()
    {
        if (character3DDisplay is not null)
        {
            if (character3DImage is not null)
            {
                character3DImage.Texture = null;
                character3DImage.Enabled = false;
            }
            MenuSeams.CharacterDisplays?.RemoveCharacterMenu3DDisplay(character3DDisplay);
            character3DDisplay = null;
        }
        base.Finish();
    }
}
