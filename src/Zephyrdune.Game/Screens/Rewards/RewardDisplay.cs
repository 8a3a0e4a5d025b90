/*
 * Carries the state and widgets that reward displays share, and the steps that fill and end one.
 * The wrapper calls Init after creating the template; Finish later calls the wrapper's LoadNext,
 * which destroys this display and shows the next record or closes. The setters skip a widget or
 * sprite that is null, so a template may leave widgets out.
 */
using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Gameplay.Sound;

namespace Zephyrdune.Game.Screens.Rewards;

/// <summary>The base of every full-screen reward display: it knows its wrapper, item and extra information, and ends once.</summary>
public class RewardDisplay : Behaviour
{
    public RewardDisplayWrapper? wrapper;
    public Image? image;
    public Label? titleText;
    public Label? descriptionText;
    public bool hasFinished;
    public ItemEntry? item;
    public RewardDisplayAddonInfo? addonInfo;

    public virtual void Init(RewardDisplayWrapper? wrapper, ItemEntry item, RewardDisplayAddonInfo? addonInfo)
    {
        this.wrapper = wrapper;
        this.item = item;
        this.addonInfo = addonInfo;
        // Runs after the fields are stored, so an override can read addonInfo without a null
        // check.
        if (addonInfo is not null)
            InitAddonInfo();
    }

    public virtual void InitAddonInfo()
    {
    }

    /// <summary>Ends the display and moves the chain on; a second call does nothing.</summary>
    public virtual void Finish()
    {
        if (hasFinished)
            return;
        // Set before LoadNext, which destroys this display; a second tap or animation event then
        // cannot skip the next record.
        hasFinished = true;
        wrapper?.LoadNext();
    }

    public void SetImage(Sprite? sprite)
    {
        if (image is not null && sprite is not null)
            image.Sprite = sprite;
    }

    public void SetTitle(string text)
    {
        if (titleText is not null)
            titleText.Text = text;
    }

    public void SetDescription(string text)
    {
        if (descriptionText is not null)
            descriptionText.Text = text;
    }

    public void Destroy() => Destroy(SceneObject);

    protected static void PlayUnlockSound() => SoundSystem.Instance?.PlaySFX(ExSoundIDs.SFX_UNLOCK);

}
