using GameData;
using Zephyrdune.Game.App;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.UI.Scripts;

/// <summary>When a tutorial script may start: created by class name from the trigger rows of the game database.</summary>
public class GameScriptTrigger
{
    public GameScriptTriggerData? data;

    protected static GameApplication? Hub => GameApplication.Instance;

    public virtual bool IsAvailable() => true;

    public virtual bool IsTriggered() => false;

    public void Init(GameScriptTriggerData value) => data = value;

    public string GetScriptPath() => data?.ScriptPath ?? "";
}

/// <summary>What the tournament-season screen tells the tutorials: the index of a card not joined yet, or -1.</summary>
public interface ITournamentSeasonTutorialView
{
    int GetNonJoinedIndex();
}

/// <summary>What the tournament screen tells the tutorials.</summary>
public interface ITournamentTutorialView
{
    bool CanJoinAndPlay();

    bool IsAvailableAndJoined();
}

/// <summary>The trophy-road tutorial: only for a player who started fresh; always ready.</summary>
public sealed class TutorialTrophyRoadScriptTrigger : GameScriptTrigger
{
    public override bool IsAvailable() => Hub?.IsFreshStart == true;

    public override bool IsTriggered() => true;
}

public sealed class TutorialTournamentScriptTrigger : GameScriptTrigger
{
    public const string FeatureName = "Tournament";

    public override bool IsTriggered() => Hub?.IsFeatureUnlocked(FeatureName) == true;

    /// <summary>The feature is unlocked and every named tutorial is done.</summary>
    internal static bool AfterTutorials(params string[] names) =>
        Hub is { } hub && hub.IsFeatureUnlocked(FeatureName) && names.All(hub.HasGameScriptTriggered);

    internal static T? TopForeground<T>() where T : class => UIManager.Instance?.FindActiveView<T>(UILayer.FOREGROUND);
}

public sealed class TutorialTournamentEnterScriptTrigger : GameScriptTrigger
{
    public override bool IsTriggered() =>
        TutorialTournamentScriptTrigger.AfterTutorials("TutorialTournament") &&
        TutorialTournamentScriptTrigger.TopForeground<ITournamentSeasonTutorialView>() is { } season && season.GetNonJoinedIndex() >= 0;
}

public sealed class TutorialTournamentPlayScriptTrigger : GameScriptTrigger
{
    public override bool IsTriggered() =>
        TutorialTournamentScriptTrigger.AfterTutorials("TutorialTournament", "TutorialTournamentEnter") &&
        TutorialTournamentScriptTrigger.TopForeground<ITournamentTutorialView>() is { } view && view.CanJoinAndPlay();
}

public sealed class TutorialTournamentResultScriptTrigger : GameScriptTrigger
{
    public override bool IsTriggered() =>
        TutorialTournamentScriptTrigger.AfterTutorials("TutorialTournament", "TutorialTournamentEnter", "TutorialTournamentPlay") &&
        TutorialTournamentScriptTrigger.TopForeground<ITournamentTutorialView>() is { } view && view.IsAvailableAndJoined();
}
