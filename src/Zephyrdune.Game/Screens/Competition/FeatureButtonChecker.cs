using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Game.App;
using Zephyrdune.Game.UI.EventHub;

namespace Zephyrdune.Game.Screens.Competition;

/// <summary>Keeps the button on its object disabled, with an optional lock marker, until the feature it names is unlocked.
/// A name the feature table does not hold leaves the button as its template set it.</summary>
public sealed class FeatureButtonChecker : Behaviour
{
    public SceneObject? lockObject;
    public bool isLocked;
    public Button? button;
    public string featureRequired = "";
    public FeatureUnlockData? featureUnlockData;
    private bool _listening;

    // Start, not Awake: the template sets the feature's name after adding the component.
    protected override void Start()
    {
        button = GetComponent<Button>();
        if (featureRequired.Length == 0)
        {
            featureUnlockData = null;
            return;
        }
        featureUnlockData = GameApplication.Instance?.GetFeatureUnlockData(featureRequired);
        if (featureUnlockData is null)
            return;
        CheckUnlock();
        EventManager.Instance?.AddListener(EventNames.UnlockFeature, OnUnlockFeature);
        _listening = true;
    }

    public void CheckUnlock()
    {
        if (featureUnlockData is null)
            return;
        isLocked = !(GameApplication.Instance?.IsFeatureUnlocked(featureRequired) ?? false);
        lockObject?.SetActive(isLocked);
        if (button is not null)
            button.Interactable = !isLocked;
    }

    public void OnUnlockFeature(EventMessage? message)
    {
        if (featureUnlockData is not null && (message?.data is int id ? id : 0) == featureUnlockData.FeatureUnlockId)
            CheckUnlock();
    }

    protected override void OnDestroy()
    {
        if (_listening)
            EventManager.Instance?.RemoveListener(EventNames.UnlockFeature, OnUnlockFeature);
        _listening = false;
    }
}
