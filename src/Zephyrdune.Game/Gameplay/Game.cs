using Zephyrdune.Engine;

namespace Zephyrdune.Game.Gameplay;

/// <summary>A mode's game: keeps the items of its scene and calls their hooks, dropping deleted and destroyed ones once a frame.</summary>
public abstract class Game<G, I> : BaseGame
    where G : Game<G, I>
    where I : GameItem<G, I>
{
    public List<I>? gameItems;
    public bool autoAddSceneItems = true;

    /// <summary>Attaches an item of the game's own scene (its <c>GameStart</c> runs each time); items of other scenes are refused.</summary>
    public void AddObject(I? item)
    {
        if (item is null || !item.IsAlive() || item.SceneObject.Scene != SceneObject.Scene || gameItems is null)
        {
            return;
        }
        item.SetGame((G)this);
        item.GameStart();
        if (!gameItems.Contains(item))
        {
            gameItems.Add(item);
        }
    }

    public void RemoveObject(I? item)
    {
        if (item is null)
        {
            return;
        }
        item.SetGame(null);
        gameItems?.Remove(item);
    }

    public override void BeginGame(bool isRefresh)
    {
        runState = RunState.RUNNING;
        ForEachItem(item => item.BeginGame());
    }

    public override void EndGame(bool isRefresh) => ForEachItem(item => item.EndGame());

    /// <summary>Destroys the items marked deleted; the list keeps them until the next pass drops them.</summary>
    public override void Cleanup() => ForEachItem(item =>
    {
        if (item.IsDeleted())
        {
            item.Destroy();
        }
    });

    /// <summary>The compaction pass: drop gone items, end and destroy deleted ones, update the rest in order.</summary>
    public override void UpdateGame(float dt)
    {
        var items = gameItems;
        if (items is null)
        {
            return;
        }
        var n = items.Count;
        if (n < 1)
        {
            return;
        }
        var w = 0;
        for (var i = 0; i < n; i++)
        {
            var item = items[i];
            if (!item.IsAlive())
            {
                continue;
            }
            if (item.IsDeleted())
            {
                item.SetGame(null);
                item.EndGame();
                item.Destroy();
                continue;
            }
            item.UpdateGame(dt);
            items[w++] = item;
        }
        if (w < n)
        {
            items.RemoveRange(w, n - w);
        }
    }

    public override void FixedUpdateGame(float dt) => ForEachItem(item =>
    {
        if (!item.IsDeleted())
        {
            item.FixedUpdateGame(dt);
        }
    });

    public override void LateUpdateGame(float dt) => ForEachItem(item =>
    {
        if (!item.IsDeleted())
        {
            item.LateUpdateGame(dt);
        }
    });

    protected override void Awake()
    {
        base.Awake();
        gameItems = [];
        OnGameAwake();
    }

    protected override void OnDestroy()
    {
        OnGameDestroy();
        gameItems = null;
        base.OnDestroy();
    }

    protected override void Start()
    {
        base.Start();
        if (autoAddSceneItems)
        {
            foreach (var item in EngineLoop.FindObjectsOfType<I>())
            {
                AddObject(item);
            }
        }
    }

    /// <summary>The mode's own creation step, after the item list exists.</summary>
    protected virtual void OnGameAwake()
    {
    }

    /// <summary>The mode's own destruction step, before the item list is dropped.</summary>
    protected virtual void OnGameDestroy()
    {
    }

    // By index over the count at the start, so items added by a hook wait for the next loop.
    private void ForEachItem(Action<I> action)
    {
        var items = gameItems;
        if (items is null)
        {
            return;
        }
        var n = items.Count;
        for (var i = 0; i < n && i < items.Count; i++)
        {
            if (items[i].IsAlive())
            {
                action(items[i]);
            }
        }
    }
}
