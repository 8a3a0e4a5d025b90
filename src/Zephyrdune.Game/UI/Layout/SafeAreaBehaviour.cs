using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;

namespace Zephyrdune.Game.UI.Layout;

/// <summary>Base of the safe-area layouts: lays itself out when made, then again only in frames in which the safe area changed.</summary>
public abstract class SafeAreaBehaviour : Behaviour
{
    private RectTransform? selfRectTransform_;

    /// <summary>The safe area at the last check.</summary>
    protected Rect prevSafeArea_;

    /// <summary>An update of this component is running.</summary>
    protected bool isLock_;

    /// <summary>True while this component lays itself out.</summary>
    public bool IsUpdating => isLock_;

    /// <summary>The object's own UI rectangle (looked up once); none on an object without one.</summary>
    protected RectTransform? SelfRectTransform => selfRectTransform_ ??= Transform as RectTransform;

    /// <summary>Lays the object out; nothing in the base.</summary>
    protected virtual void UpdateLayout()
    {
    }

    /// <summary>Whether a layout is due this frame: the safe area changed since the last check.</summary>
    protected virtual bool IsExistUpdate() => !SafeAreaUtility.IsMatchSafeArea(prevSafeArea_);

    /// <summary>Runs <see cref="UpdateLayout"/> unless this component's own update is already running (a request made during it is dropped).</summary>
    public void UpdateLayoutLock()
    {
        if (isLock_)
            return;
        isLock_ = true;
        prevSafeArea_ = Screen.SafeArea;
        try
        {
            UpdateLayout();
        }
        finally
        {
            isLock_ = false;
        }
    }

    protected override void Awake() => UpdateLayoutLock();

    protected override void Update()
    {
        var due = IsExistUpdate();
        prevSafeArea_ = Screen.SafeArea;
        if (due)
            UpdateLayoutLock();
    }
}
