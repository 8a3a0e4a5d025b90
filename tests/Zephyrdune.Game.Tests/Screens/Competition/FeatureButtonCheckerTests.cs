using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Game.Screens.Competition;
using Zephyrdune.Game.Tests.App;
using Zephyrdune.Game.UI.EventHub;

namespace Zephyrdune.Game.Tests.Screens.Competition;

public sealed class FeatureButtonCheckerTests : HubTest
{
    public FeatureButtonCheckerTests()
    {
        LoadDatabase(rows => rows.Append(
        [
            new FeatureUnlockData { FeatureUnlockId = 1, Name = "Tournament", DisplayName = "Tournaments" },
            new FeatureUnlockData { FeatureUnlockId = 2, Name = "VIP", DisplayName = "VIP" },
        ]));
        Hub.availableFeatureUnlockIds = [];
    }

    [Fact]
    public void A_locked_button_opens_only_when_its_own_feature_unlocks()
    {
        var (checker, button, lockMark) = NewChecker("Tournament");
        Assert.True(checker.isLocked);
        Assert.False(button.Interactable);
        Assert.True(lockMark.ActiveSelf);

        Unlock(2);
        Assert.True(checker.isLocked); // another feature

        Unlock(1);
        Assert.False(checker.isLocked);
        Assert.True(button.Interactable);
        Assert.False(lockMark.ActiveSelf);
    }

    [Fact]
    public void A_checker_made_after_the_unlock_starts_unlocked()
    {
        Hub.availableFeatureUnlockIds!.Add(1);
        var (checker, button, _) = NewChecker("Tournament");
        Assert.False(checker.isLocked);
        Assert.True(button.Interactable);
    }

    [Theory]
    [InlineData("")]
    [InlineData("NoSuchFeature")]
    public void A_button_without_a_known_feature_stays_as_its_template_set_it_and_never_listens(string feature)
    {
        var before = Events.GetListenerCount(EventNames.UnlockFeature);
        var (checker, button, lockMark) = NewChecker(feature, interactable: false);

        Assert.Null(checker.featureUnlockData);
        Assert.False(button.Interactable);
        Assert.False(lockMark.ActiveSelf);
        Assert.Equal(before, Events.GetListenerCount(EventNames.UnlockFeature));
    }

    [Fact]
    public void A_destroyed_checker_stops_listening()
    {
        var before = Events.GetListenerCount(EventNames.UnlockFeature);
        var (checker, _, _) = NewChecker("VIP");
        Assert.Equal(before + 1, Events.GetListenerCount(EventNames.UnlockFeature));
        EngineObject.DestroyImmediate(checker.SceneObject);
        Assert.Equal(before, Events.GetListenerCount(EventNames.UnlockFeature));
    }

    private void Unlock(int id)
    {
        Hub.availableFeatureUnlockIds!.Add(id);
        Hub.availableFeatureUnlockIds.Sort(); // the hub keeps its ids sorted
        Events.Invoke(EventNames.UnlockFeature, id);
    }

    private (FeatureButtonChecker, Button, SceneObject) NewChecker(string feature, bool interactable = true)
    {
        var obj = new SceneObject("button", new RectTransform());
        var button = obj.AddComponent<Button>();
        button.Interactable = interactable;
        var lockMark = new SceneObject("lock", new RectTransform());
        lockMark.Transform.SetParent(obj.Transform, false);
        lockMark.SetActive(false);
        var checker = obj.AddComponent<FeatureButtonChecker>();
        checker.featureRequired = feature;
        checker.lockObject = lockMark;
        Host.RunFrames(1);
        return (checker, button, lockMark);
    }
}
