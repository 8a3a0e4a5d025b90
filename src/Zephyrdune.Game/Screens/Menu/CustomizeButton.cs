/*
 * Draws a button in one of two looks and passes its presses to a stored action. SetEnable stores
 * the wanted state in enable, and UpdateDisplay turns it into an index, 0 for active and 1 for
 * inactive, that picks the colours and the icon. BottomBarButton adds a lock on top: Start reads
 * the feature's unlock data and listens for unlock events, and CheckUnlock then sets the lock
 * icon, the button's interactivity and the look. Init and Deinit are a pair that adds and removes
 * the tab's binding names.
 */
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.App;
using Zephyrdune.Game.UI.EventHub;

namespace Zephyrdune.Game.Screens.Menu;

/// <summary>A two-state button look (active, inactive): body colour, icon, icon and label colour, a notification dot and a
/// pressed action. The tab buttons, the mode switch and the language list use it.</summary>
public class CustomizeButton : Behaviour
{
    /// <summary>
    /// The values equal the index that UpdateDisplay uses, so entry 0 of each look array is the
    /// active one.
    /// </summary>
    public enum BUTTON_STATUS
    {
        ACTIVE = 0,
        INACTIVE = 1,
    }

    public Image? CustomButton;
    public Image? ButtonIcon;
    public Label? InnerText;
    public SceneObject? objNotification;
    public Sprite?[]? statusIcon;
    public Color[] statusColor = [Color.White, Color.White];
    public Color[]? innerColor;
    public object? userData;
    /// <summary>
    /// The state last asked for; a locked tab keeps true here while it is drawn inactive.
    /// </summary>
    public bool enable;
    public Action<CustomizeButton>? pressedAction;
    public bool isDirty;

    /// <summary>The enabled look (the component's own Enabled is the engine's switch).</summary>
    public bool EnabledLook => enable;

    public virtual void SetEnable(bool value)
    {
        enable = value;
        UpdateDisplay(value);
    }

    public virtual void UpdateDisplay(bool value)
    {
        var index = value ? 0 : 1;
        // An array too short for the index leaves the current colour as it is instead of throwing.
        if (CustomButton is not null && index < statusColor.Length)
            CustomButton.Color = statusColor[index];
        if (ButtonIcon is not null)
        {
            if (statusIcon is not null && index < statusIcon.Length)
            {
                ButtonIcon.Sprite = statusIcon[index];
                isDirty = true;
            }
            // One innerColor entry tints both the icon and the label.
            if (innerColor is not null && index < innerColor.Length)
                ButtonIcon.Color = innerColor[index];
        }
        if (InnerText is not null && innerColor is not null && index < innerColor.Length)
            InnerText.Color = innerColor[index];
    }

    protected override void LateUpdate()
    {
        // The themed icons keep the size their template gives them; a changed sprite only needs its redraw.
        isDirty = false;
    }

    public void SetStatusIcon(Sprite? sprite, int num)
    {
        // Both looks share the sprite when num is 2; zero or a negative num gives an empty array,
        // and UpdateDisplay then leaves the icon's sprite alone.
        statusIcon = new Sprite?[Math.Max(0, num)];
        Array.Fill(statusIcon, sprite);
    }

    public void OnShowNotification(bool isShow) => objNotification?.SetActive(isShow);

    public virtual void OnButtonPressed() => pressedAction?.Invoke(this);

    public void SetUserData(object? value) => userData = value;

    public object? GetUserData() => userData;
}

/// <summary>A tab of the bottom bar: registered for the tutorial scripts and locked until its feature is unlocked.</summary>
public sealed class BottomBarButton : CustomizeButton
{
    public SceneObject? lockObject;
    public bool isLocked;
    public Button? button_;
    public string featureRequired = "";
    public global::GameData.FeatureUnlockData? featureUnlockData;
    public BottomBarView.ButtonStatus buttonStatus = BottomBarView.ButtonStatus.UNKNOWN;
    public Transform? tutorialHandPoint;
    /// <summary>
    /// True only after Start has added the listener, so OnDestroy removes nothing that was not
    /// added.
    /// </summary>
    private bool _listening;

    protected override void Start()
    {
        button_ = GetComponent<Button>();
        if (featureRequired.Length == 0 || GameApplication.Instance is not { } hub)
            return;
        featureUnlockData = hub.GetFeatureUnlockData(featureRequired);
        if (featureUnlockData is null)
            return;
        // Reads the present state first, because the event reports only unlocks that come later.
        CheckUnlock();
        EventManager.Instance?.AddListener(EventNames.UnlockFeature, OnUnlockFeature);
        _listening = true;
    }

    protected override void OnDestroy()
    {
        if (_listening)
            EventManager.Instance?.RemoveListener(EventNames.UnlockFeature, OnUnlockFeature);
        _listening = false;
    }

    public void CheckUnlock()
    {
        if (featureUnlockData is null)
            return;
        // With no GameApplication the feature counts as locked.
        isLocked = !(GameApplication.Instance?.IsFeatureUnlocked(featureRequired) ?? false);
        lockObject?.SetActive(isLocked);
        if (button_ is not null)
            button_.Interactable = !isLocked;
        // enable itself is not changed, so a tab selected while locked lights up once it is
        // unlocked.
        UpdateDisplay(enable && !isLocked);
    }

    public void OnUnlockFeature(EventMessage? message)
    {
        // A message whose data is not an int, or is another feature's id, is ignored.
        if (featureUnlockData is not null && message?.data is int id && id == featureUnlockData.FeatureUnlockId)
            CheckUnlock();
    }

    public override void SetEnable(bool value)
    {
        enable = value;
        UpdateDisplay(value && !isLocked);
    }

    public override void OnButtonPressed()
    {
        if (isLocked)
            return;
        pressedAction?.Invoke(this);
    }

    public string GetBindingName() => "BottomBar_" + buttonStatus;

    public string GetTutorialHandBindingName() => GetBindingName() + "_Tutorial";

    public void Init(BottomBarView.ButtonStatus status)
    {
        // Set before the names are built, since they contain it: LIBRARY gives "BottomBar_LIBRARY"
        // and "BottomBar_LIBRARY_Tutorial".
        buttonStatus = status;
        if (status == BottomBarView.ButtonStatus.UNKNOWN || GameApplication.Instance is not { } hub)
            return;
        hub.AddBindingItem(GetBindingName(), SceneObject);
        if (tutorialHandPoint is not null)
            hub.AddBindingItem(GetTutorialHandBindingName(), tutorialHandPoint.SceneObject);
    }

    public void Deinit()
    {
        // The names are built again from buttonStatus, so it must still hold the value given to
        // Init.
        if (buttonStatus == BottomBarView.ButtonStatus.UNKNOWN || GameApplication.Instance is not { } hub)
            return;
        hub.RemoveBindingItem(GetBindingName());
        if (tutorialHandPoint is not null)
            hub.RemoveBindingItem(GetTutorialHandBindingName());
    }

    public void SetVisible(bool value) => SceneObject.SetActive(value);
}
