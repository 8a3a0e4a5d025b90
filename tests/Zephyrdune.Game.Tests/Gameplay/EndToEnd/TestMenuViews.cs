/*
 * Builds the two simple menu screens that the run tests tap through, each a themed background with
 * one centred button. The static Create methods serve as template factories, and tests find the
 * buttons by their object names. Play only raises an event, while home looks up the GameView and
 * calls it directly.
 */
using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Game.Gameplay;
using Zephyrdune.Game.UI.Theme;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Tests.Gameplay.EndToEnd;

/// <summary>A song list for run tests: one play button that fires its selection event.</summary>
public sealed class TestSongsView : UIView, ISongSelectionView
{
    public Action? SelectedSongEvent { get; set; }

    public static SceneObject Create()
    {
        var root = new SceneObject("TestSongsView", new Engine.UI.RectTransform());
        root.Rect().Stretch();
        ThemedUI.Background(root.Transform);
        var view = root.AddComponent<TestSongsView>();
        // The event is read at the tap, so its handler can be set after Create; with none set the
        // tap does nothing.
        var play = ThemedUI.PrimaryButton(root.Transform, "PlayButton", "PLAY", () => view.SelectedSongEvent?.Invoke());
        play.SceneObject.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600f, ThemedUI.ButtonHeight));
        return root;
    }
}

/// <summary>A result screen for run tests: it keeps the record it was given and offers the home button.</summary>
public sealed class TestResultView : UIView, IResultView
{
    public ResultInitializeData? data;
    public bool initialized;

    public Action? SelectedSongEvent { get; set; }

    public static SceneObject Create()
    {
        var root = new SceneObject("TestResultView", new Engine.UI.RectTransform());
        root.Rect().Stretch();
        ThemedUI.Background(root.Transform);
        var view = root.AddComponent<TestResultView>();
        // The search includes inactive objects, so a game view hidden under this screen is still
        // found.
        var home = ThemedUI.SecondaryButton(root.Transform, "HomeButton", "HOME", () =>
            EngineLoop.FindObjectOfType<GameView>(includeInactive: true)?.GoToHome());
        home.SceneObject.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600f, ThemedUI.ButtonHeight));
        return root;
    }

    public override void OnLoaded(object? userData)
    {
        base.OnLoaded(userData);
        // Stays null if the view is given any other type.
        data = userData as ResultInitializeData;
    }

    public void Init() => initialized = true;
}
