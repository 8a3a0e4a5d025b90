using Zephyrdune.Engine;

namespace Zephyrdune.Game.Gameplay;

/// <summary>The root component of a gameplay scene: a run state the game view polls, and per-frame hooks that run only while the run is on.</summary>
public abstract class BaseGame : Behaviour
{
    /// <summary>The state of one run; WIN and LOSE (the non-negative values) are final.</summary>
    public enum RunState
    {
        IDLE = -2,
        RUNNING = -1,
        WIN = 0,
        LOSE = 1,
    }

    public float deltaTime;
    public GameView? gameView;
    public RunState runState = RunState.IDLE;
    public Action<string>? dialogTriggerAction;

    public float GetDeltaTime() => deltaTime;

    public void SetGameView(GameView? view) => gameView = view;

    public GameView? GetGameView() => gameView;

    public bool IsRunning() => runState == RunState.RUNNING;

    public void SetDialogAction(Action<string>? action) => dialogTriggerAction = action;

    public bool HasEnd() => runState is RunState.WIN or RunState.LOSE;

    public virtual bool HasWon() => runState == RunState.WIN;

    public bool HasLost() => runState == RunState.LOSE;

    /// <summary>Ends a running run as won; anything but a running run is left alone.</summary>
    public void SetWin() => End(RunState.WIN);

    /// <summary>Ends a running run as lost; anything but a running run is left alone.</summary>
    public void SetLose() => End(RunState.LOSE);

    public virtual void ToggleInternalHUD(bool isVisible)
    {
    }

    public virtual void BeginGame(bool isRefresh) => deltaTime = Clock.DeltaTime;

    public virtual void EndGame(bool isRefresh)
    {
    }

    public virtual void UpdateGame(float dt)
    {
    }

    public virtual void FixedUpdateGame(float dt)
    {
    }

    public virtual void LateUpdateGame(float dt)
    {
    }

    public virtual void Cleanup()
    {
    }

    protected override void Start() => runState = RunState.IDLE;

    protected override void Update()
    {
        deltaTime = Clock.DeltaTime;
        if (runState == RunState.RUNNING)
        {
            UpdateGame(deltaTime);
        }
    }

    protected override void FixedUpdate()
    {
        if (runState == RunState.RUNNING)
        {
            FixedUpdateGame(Clock.FixedDeltaTime);
        }
    }

    protected override void LateUpdate()
    {
        if (runState == RunState.RUNNING)
        {
            LateUpdateGame(Clock.DeltaTime);
        }
    }

    private void End(RunState result)
    {
        if (runState != RunState.RUNNING)
        {
            return;
        }
        runState = result;
        Cleanup();
    }
}
