using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Game.Gameplay;
using Zephyrdune.Game.Gameplay.Beatmaps;
using Zephyrdune.Game.Gameplay.Buffs;
using Zephyrdune.Game.Gameplay.Sound;
using Zephyrdune.Game.UI.Theme;
using Zephyrdune.Game.UI.Views;
using GameData.Beatmaps;
using GameData.Scoring;

namespace Zephyrdune.Game.Tests.Gameplay.EndToEnd;

/// <summary>
/// A minimal mode for run tests: it reads the selected song's Skyvault beatmap, plays its clip on the shared source,
/// and scores every tile as a perfect landing when the player taps its HUD's finish button.
/// </summary>
public sealed class TestRunGame : Game<TestRunGame, TestRunItem>
{
    public const string HUD_PATH = "UI/HUD/TestRun";

    public readonly SkyvaultBeatmapReader reader = new();
    public readonly GameBuffManager buffManager = new();
    public TestRunHud? hud;
    public bool prepared;
    public int comboCount;

    /// <summary>Points the finish adds on top of the perfect run, for results beyond what the song allows.</summary>
    public static float finishBonus;

    /// <summary>Registers the gameplay scene and the HUD template.</summary>
    public static void Register()
    {
        SceneManager.Register(GameView.SKYVAULT_SCENE, _ => new SceneObject("TestRunGame").AddComponent<TestRunGame>());
        Templates.Register(HUD_PATH, TestRunHud.Create);
    }

    public override void BeginGame(bool isRefresh)
    {
        base.BeginGame(isRefresh);
        if (GameplayHub.Current is { } hub)
        {
            buffManager.CollectRunBuffs(hub);
            buffManager.Init();
            var song = hub.GetSelectedSongName();
            StartRoutine(SongBeatmapLoader.Load(reader, song, hub.GetBeatmapName(), Prepared, error => gameView?.FailRun(song, error)));
        }
    }

    public override void EndGame(bool isRefresh)
    {
        base.EndGame(isRefresh);
        if (hud.IsAlive())
        {
            UIManager.Instance?.PopView(hud);
        }
    }

    /// <summary>Every tile and the finish landed perfectly, then the run is won.</summary>
    public void Finish()
    {
        var parameters = GameplayHub.Current!.GetScoreParameters();
        for (var i = 0; i <= reader.nodes.Count; i++)
        {
            gameView!.AddComboScore(parameters.PerfectScore, parameters.GreatScore, comboCount, buffManager, false);
            comboCount++;
            gameView.RecordStarScore(parameters.PerfectScore);
        }
        gameView!._score += finishBonus;
        SetWin();
    }

    private void Prepared(AudioClip clip)
    {
        var hub = GameplayHub.Current!;
        var parameters = hub.GetScoreParameters();
        gameView?.SetupStars(RunScoreLimits.SkyvaultMaxStarScore(reader.nodes.Count, parameters, hub.isEndlessRun), buffManager.GetExtraStar());
        MusicHelper.Instance?.PlayClip(clip, true, false);
        prepared = true;
        UIManager.Instance?.PushView(HUD_PATH, UILayer.FOREGROUND, view =>
        {
            hud = view as TestRunHud;
            if (hud is not null)
            {
                hud.game = this;
            }
        });
    }
}

public sealed class TestRunItem : GameItem<TestRunGame, TestRunItem>
{
}

/// <summary>The test mode's HUD: one finish button.</summary>
public sealed class TestRunHud : UIView
{
    public TestRunGame? game;

    public static SceneObject Create()
    {
        var root = new SceneObject("TestRunHud", new Engine.UI.RectTransform());
        root.Rect().Stretch();
        var hud = root.AddComponent<TestRunHud>();
        // A run HUD lies over the game view, which must stay shown beneath it.
        hud.isFullscreen = false;
        var finish = ThemedUI.PrimaryButton(root.Transform, "FinishButton", "FINISH", () => hud.game?.Finish());
        finish.SceneObject.Rect().Place(new Vector2(0.5f, 0f), new Vector2(0f, 200f), new Vector2(600f, ThemedUI.ButtonHeight));
        return root;
    }
}
