using System.Collections;
using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Game.Sdk;

namespace Zephyrdune.Game.UI.Views;

/// <summary>The view manager: one stack of views per layer; creates views from templates, plays their animations, calls their
/// hooks in a fixed order, hides what full-screen views cover, and runs at most one push or pop at a time.</summary>
/// <remarks>Requests made while a transition runs (or others wait) are queued and run one per frame. The first instance is
/// <see cref="Instance"/> and is kept across scene loads; a later one destroys its own object. Main thread only.</remarks>
public sealed class UIManager : Behaviour
{
    /// <summary>A request deferred while the manager was busy.</summary>
    public abstract class MenuCommand
    {
        /// <summary>Carries the request out.</summary>
        public abstract void Run(UIManager manager);
    }

    /// <summary>A deferred push.</summary>
    public sealed class PushMenuCommand(string path, UILayer layer, Action<UIView?>? callback, object? userData) : MenuCommand
    {
        public string Path { get; } = path;
        public UILayer Layer { get; } = layer;
        public Action<UIView?>? Callback { get; } = callback;
        public object? UserData { get; } = userData;

        public override void Run(UIManager manager) => manager.StartPush(Path, Layer, Callback, UserData);
    }

    /// <summary>A deferred pop of a layer's top view, or of one view wherever it stands.</summary>
    public sealed class PopMenuCommand(UILayer layer, UIView? view, Action? callback) : MenuCommand
    {
        public UILayer Layer { get; } = layer;

        /// <summary>The view to pop; null pops the layer's top.</summary>
        public UIView? View { get; } = view;
        public Action? Callback { get; } = callback;

        public override void Run(UIManager manager) => manager.StartPop(Layer, View, Callback);
    }

    /// <summary>A deferred look-up of a layer's top view.</summary>
    public sealed class GetTopMenuCommand(UILayer layer, Action<UIView?> callback) : MenuCommand
    {
        public UILayer Layer { get; } = layer;
        public Action<UIView?> Callback { get; } = callback;

        public override void Run(UIManager manager) => Callback(manager.GetActiveView(Layer));
    }

    private const int LayerCount = (int)UILayer.COUNT;

    /// <summary>Real seconds a show or hide animation may take before the manager ends it, so one broken view cannot hold every later request.</summary>
    public const double AnimationTimeoutSeconds = 5.0;
    private static UIManager? _instance;

    private readonly Dictionary<string, Func<SceneObject>?> _templateCache = new(StringComparer.Ordinal);
    private readonly List<UIView>[] viewStacks = new List<UIView>[LayerCount];
    private readonly Queue<MenuCommand> queueCommands = new();
    private bool isInTransition;
    private bool _isDuplicate;

    /// <summary>The canvas that contains the manager, found among its parents when it is created.</summary>
    public Canvas? canvas;

    /// <summary>Parent of each layer's views, indexed by <see cref="UILayer"/>; drawn in this order.</summary>
    public Transform?[] LayerTransforms = new Transform?[LayerCount];

    /// <summary>Plays the confetti effect; none when the scene has no effect.</summary>
    public Action? pConfetti;

    public UIManager()
    {
        for (int i = 0; i < LayerCount; i++)
            viewStacks[i] = new List<UIView>();
    }

    /// <summary>The view manager, or null before it exists.</summary>
    public static UIManager? Instance => _instance.IsAlive() ? _instance : null;

    /// <summary>Builds a manager on a canvas object: the manager component and one full-size layer object per layer, in order.</summary>
    public static UIManager Create(SceneObject canvasObject)
    {
        var manager = canvasObject.AddComponent<UIManager>();
        for (int i = 0; i < LayerCount; i++)
        {
            if (manager.LayerTransforms[i] is not null)
                continue;
            var layerObject = new SceneObject("Layer_" + (UILayer)i, new RectTransform());
            layerObject.Transform.SetParent(canvasObject.Transform, false);
            ((RectTransform)layerObject.Transform).Stretch();
            manager.LayerTransforms[i] = layerObject.Transform;
        }
        return manager;
    }

    protected override void Awake()
    {
        if (SingletonRules.RejectDuplicate(this, Instance))
        {
            _isDuplicate = true;
            return;
        }
        _instance = this;
        canvas = GetComponentInParent<Canvas>();
        DontDestroyOnLoad(SceneObject);
    }

    /// <summary>Per frame: when no transition runs, the oldest queued request runs (at most one a frame).</summary>
    protected override void Update()
    {
        if (_isDuplicate || isInTransition || queueCommands.Count == 0)
            return;
        var command = queueCommands.Dequeue();
        try
        {
            command.Run(this);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "View manager request failed");
        }
    }

    // ---- requests ------------------------------------------------------------------------------

    /// <summary>Creates the view from the template at <paramref name="path"/> on top of <paramref name="layer"/>; now when ready,
    /// else queued. The callback receives the view (null when the template is missing or has no view).</summary>
    public void PushView(string path, UILayer layer, Action<UIView?>? callback = null, object? userData = null)
    {
        if (IsReady())
            StartPush(path, layer, callback, userData);
        else
            queueCommands.Enqueue(new PushMenuCommand(path, layer, callback, userData));
    }

    /// <summary>Removes the top view of the layer; now when ready, else queued. An empty layer does nothing and never calls back.</summary>
    public void PopView(UILayer layer, Action? callback = null) => AdmitPop(layer, null, callback);

    /// <summary>Removes this view, wherever it stands in its layer; a view no longer on its layer's stack is left alone.</summary>
    public void PopView(UIView view, Action? callback = null)
    {
        ArgumentNullException.ThrowIfNull(view);
        AdmitPop(view.layer, view, callback);
    }

    private void AdmitPop(UILayer layer, UIView? view, Action? callback)
    {
        if (IsReady())
            StartPop(layer, view, callback);
        else
            queueCommands.Enqueue(new PopMenuCommand(layer, view, callback));
    }

    /// <summary>One pop without callback per view on the layer at the moment of the call.</summary>
    public void PopLayer(UILayer layer)
    {
        int n = Stack(layer).Count;
        for (int i = 0; i < n; i++)
            PopView(layer);
    }

    /// <summary>Calls back with the layer's top view (null for an empty layer): at once when ready, else in its queued turn.</summary>
    public void GetTopView(UILayer layer, Action<UIView?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (IsReady())
            callback(GetActiveView(layer));
        else
            queueCommands.Enqueue(new GetTopMenuCommand(layer, callback));
    }

    /// <summary>Removes the view from the layer's stack at once, without queue or animation (also during a transition).</summary>
    public void ForceRemove(UILayer layer, UIView view)
    {
        var stack = Stack(layer);
        int index = stack.IndexOf(view);
        if (index < 0)
            return;
        Detach(stack, index, deactivateFirst: false);
        Guard(view.OnUnloaded, view, "OnUnloaded");
        if (view.IsAlive())
            Destroy(view.SceneObject);
    }

    // ---- queries -------------------------------------------------------------------------------

    /// <summary>No transition runs and no request waits.</summary>
    public bool IsReady() => !isInTransition && queueCommands.Count == 0;

    public bool IsInTransition() => isInTransition;

    /// <summary>A routine that ends on the first frame step at which <see cref="IsReady"/> holds (at once when it holds).</summary>
    public IEnumerator WaitForReady()
    {
        while (!IsReady())
            yield return null;
    }

    public int GetLayerViewCount(UILayer layer) => Stack(layer).Count;

    public bool IsLayerEmpty(UILayer layer) => Stack(layer).Count == 0;

    /// <summary>True when a layer above <paramref name="layer"/> holds a view.</summary>
    public bool HasLayerAbove(UILayer layer)
    {
        for (int i = (int)layer + 1; i < LayerCount; i++)
            if (viewStacks[i].Count > 0)
                return true;
        return false;
    }

    /// <summary>The layer's top view, or null.</summary>
    public UIView? GetActiveView(UILayer layer)
    {
        var stack = Stack(layer);
        return stack.Count > 0 ? stack[^1] : null;
    }

    /// <summary>The first view of type T from the top of the layer down, or null.</summary>
    public T? GetActiveView<T>(UILayer layer) where T : UIView
    {
        var stack = Stack(layer);
        for (int i = stack.Count - 1; i >= 0; i--)
            if (stack[i] is T t)
                return t;
        return null;
    }

    /// <summary>The first view from the top of the layer down that is a T (a class or an interface it carries), or null.</summary>
    public T? FindActiveView<T>(UILayer layer) where T : class
    {
        var stack = Stack(layer);
        for (int i = stack.Count - 1; i >= 0; i--)
            if (stack[i] is T t)
                return t;
        return null;
    }

    public bool IsTopView(UILayer layer, UIView view)
    {
        var stack = Stack(layer);
        return stack.Count > 0 && ReferenceEquals(stack[^1], view);
    }

    public bool IsTopView<T>(UILayer layer) where T : UIView
    {
        var stack = Stack(layer);
        return stack.Count > 0 && stack[^1] is T;
    }

    /// <summary>The number of views above the top-most T of the layer (0 when the top is a T); -1 when the layer holds no T.</summary>
    public int GetOverlayCount<T>(UILayer layer) where T : UIView
    {
        var stack = Stack(layer);
        for (int i = stack.Count - 1; i >= 0; i--)
            if (stack[i] is T)
                return stack.Count - 1 - i;
        return -1;
    }

    /// <summary>The transform's world position as a window point (pixels, origin top-left).</summary>
    public Vector2 GetScreenPosition(Transform transform)
    {
        if (transform is RectTransform rt)
            return rt.LocalPointToScreenPoint(Vector2.Zero);
        var p = transform.Position;
        return new Vector2(p.X, Screen.Height - p.Y);
    }

    public Canvas? GetCanvas() => canvas;

    /// <summary>Plays the confetti effect when one is set.</summary>
    public void TriggerConfetti() => pConfetti?.Invoke();

    /// <summary>Empties the template cache, so that later pushes look their templates up again.</summary>
    public void ClearCachedUIPrefab() => _templateCache.Clear();

    // ---- transitions ---------------------------------------------------------------------------

    private List<UIView> Stack(UILayer layer)
    {
        int i = (int)layer;
        if (i < 0 || i >= LayerCount)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "Not a view layer.");
        return viewStacks[i];
    }

    private void StartPush(string path, UILayer layer, Action<UIView?>? callback, object? userData)
    {
        Stack(layer); // an invalid layer fails here, before the manager is marked busy
        isInTransition = true;
        if (!_templateCache.TryGetValue(path, out var factory))
        {
            Templates.TryGet(path, out factory);
            _templateCache[path] = factory; // also a miss, until the cache is cleared
        }
        StartRoutine(PushRoutine(path, factory, layer, callback, userData));
    }

    private IEnumerator PushRoutine(string path, Func<SceneObject>? factory, UILayer layer, Action<UIView?>? callback, object? userData)
    {
        UIView? view = null;
        try
        {
            var parent = LayerTransforms[(int)layer];
            var obj = factory is null ? null : Templates.Instantiate(factory, parent);
            view = obj?.GetComponent<UIView>();
            if (view is null)
            {
                Log.Error(factory is null ? $"No view template at '{path}'." : $"The template at '{path}' has no view.");
                if (obj is not null)
                    Destroy(obj);
            }
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"Creating the view '{path}' failed");
            view = null;
        }
        if (view is null)
        {
            isInTransition = false;
            callback?.Invoke(null);
            yield break;
        }
        view.layer = layer;
        Guard(() => view.OnLoaded(userData), view, "OnLoaded");
        Guard(view.PlayShowAnimation, view, "PlayShowAnimation");
        var showDeadline = Clock.RealtimeAsDouble + AnimationTimeoutSeconds;
        while (view.IsAlive() && InAnimation(view))
        {
            if (Clock.RealtimeAsDouble >= showDeadline)
            {
                EndStuckAnimation(view, "show");
                break;
            }
            yield return null;
        }
        if (!view.IsAlive())
        {
            // Destroyed during its show animation: it never reached the stack.
            isInTransition = false;
            callback?.Invoke(null);
            yield break;
        }
        var stack = Stack(layer);
        var previousTop = stack.Count > 0 ? stack[^1] : null;
        Guard(view.OnActivated, view, "OnActivated");
        if (previousTop is not null)
            Guard(previousTop.OnDeactivated, previousTop, "OnDeactivated");
        if (view.isFullscreen)
        {
            for (int i = stack.Count - 1; i >= 0; i--)
            {
                stack[i].SetActive(false);
                if (stack[i].isFullscreen)
                    break;
            }
        }
        stack.Add(view);
        isInTransition = false;
        callback?.Invoke(view);
    }

    private void StartPop(UILayer layer, UIView? target, Action? callback)
    {
        var stack = Stack(layer);
        int index = target is null ? stack.Count - 1 : stack.LastIndexOf(target);
        if (index < 0)
        {
            // An empty layer, or a view that is no longer on it: nothing to pop, but the caller still hears that the pop is over.
            callback?.Invoke();
            return;
        }
        isInTransition = true;
        StartRoutine(PopRoutine(stack, index, callback));
    }

    private IEnumerator PopRoutine(List<UIView> stack, int index, Action? callback)
    {
        var removed = stack[index];
        Detach(stack, index, deactivateFirst: true);
        Guard(removed.PlayHideAnimation, removed, "PlayHideAnimation");
        var hideDeadline = Clock.RealtimeAsDouble + AnimationTimeoutSeconds;
        while (removed.IsAlive() && InAnimation(removed))
        {
            if (Clock.RealtimeAsDouble >= hideDeadline)
            {
                EndStuckAnimation(removed, "hide");
                break;
            }
            yield return null;
        }
        if (removed.IsAlive())
        {
            Guard(removed.OnUnloaded, removed, "OnUnloaded");
            Destroy(removed.SceneObject);
        }
        yield return WaitForEndOfFrame.Instance;
        // Unused loaded assets are left to the garbage collector here.
        isInTransition = false;
        callback?.Invoke();
    }

    /// <summary>Takes a view off its stack and restores what it affected: the top's activation and, for a full-screen view
    /// with no full-screen view above it, the views it covered.</summary>
    /// <remarks>A pop tells the removed view it is deactivated before the covered views come back; a forced removal after.</remarks>
    private static void Detach(List<UIView> stack, int index, bool deactivateFirst)
    {
        var removed = stack[index];
        bool wasTop = index == stack.Count - 1;
        stack.RemoveAt(index);
        if (wasTop && stack.Count > 0)
            Guard(stack[^1].OnActivated, stack[^1], "OnActivated");
        if (wasTop && deactivateFirst)
            Guard(removed.OnDeactivated, removed, "OnDeactivated");
        if (removed.isFullscreen && !HasFullscreenFrom(stack, index))
        {
            for (int i = index - 1; i >= 0; i--)
            {
                if (stack[i].IsAlive())
                    stack[i].SetActive(true);
                if (stack[i].isFullscreen)
                    break;
            }
        }
        if (wasTop && !deactivateFirst)
            Guard(removed.OnDeactivated, removed, "OnDeactivated");
    }

    private static bool HasFullscreenFrom(List<UIView> stack, int index)
    {
        for (int i = index; i < stack.Count; i++)
            if (stack[i].isFullscreen)
                return true;
        return false;
    }

    // A throwing animation query counts as ended, like a throwing hook.
    private static bool InAnimation(UIView view)
    {
        try
        {
            return view.IsInAnimation();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"{view.GetType().Name}.IsInAnimation on '{view.Name}' failed");
            return false;
        }
    }

    private static void EndStuckAnimation(UIView view, string which)
    {
        Log.Error($"The {which} animation of view '{view.Name}' ({view.GetType().Name}) did not end within {AnimationTimeoutSeconds} s; it is ended now.");
        view.isInMenuTransision = false;
    }

    /// <summary>Runs a view hook; a failing hook is logged so that the manager never stays in transition because of it.</summary>
    private static void Guard(Action hook, UIView view, string name)
    {
        if (!view.IsAlive())
            return;
        try
        {
            hook();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"{view.GetType().Name}.{name} on '{view.Name}' failed");
        }
    }
}
