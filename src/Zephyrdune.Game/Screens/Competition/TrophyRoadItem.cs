using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.UI.EventHub;

namespace Zephyrdune.Game.Screens.Competition;

/// <summary>One reward of a trophy-road step: its picture and name, coloured by whether the step is reached, marked once
/// claimed; a tap on a reached, unclaimed item asks for the step's claim.</summary>
public class TrophyRoadItem : Behaviour
{
    public Color availableColor = Color.White;
    public Color unavailableColor = Color.White;
    public Image? backgroundImage;
    public Image? itemImage;
    public Label? itemNameText;
    public SceneObject? claimedObject;
    public int id;
    public bool isAvailable;
    public bool hasClaimed;

    /// <summary>Items of a step are grouped and ordered by it, highest first.</summary>
    public int order;

    public void Init(int id, bool isAvailable, bool hasClaimed)
    {
        this.id = id;
        SetAvailable(isAvailable);
        SetClaimed(hasClaimed);
    }

    public virtual void SetAvailable(bool value)
    {
        isAvailable = value;
        if (backgroundImage is not null)
            backgroundImage.Color = value ? availableColor : unavailableColor;
    }

    public virtual void SetClaimed(bool value)
    {
        hasClaimed = value;
        claimedObject?.SetActive(value);
    }

    public void SetName(string text)
    {
        if (itemNameText is not null)
            itemNameText.Text = text;
    }

    /// <summary>Shows the picture when there is one; the template's stays otherwise.</summary>
    protected void SetPicture(string? spritePath)
    {
        if (itemImage is not null && !string.IsNullOrEmpty(spritePath) && App.GameApplication.GetResourceSprite(spritePath) is { } sprite)
            itemImage.Sprite = sprite;
    }

    public void SetSiblingIndex(int index) => Transform.SetSiblingIndex(index);

    public void Destroy() => EngineObject.Destroy(SceneObject);

    public void OnClaim()
    {
        if (isAvailable && !hasClaimed)
            EventManager.Instance?.Invoke(EventNames.RequestClaimTrophyRoadItem, id);
    }
}
