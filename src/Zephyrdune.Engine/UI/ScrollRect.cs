/*
 * Moves a content rectangle under a viewport by rewriting its anchored position, from three
 * sources: pointer drags, the per-frame step in LateUpdate, and the normalised position setters.
 * They share two cached rectangles, content and view, both in the viewport's local space;
 * UpdateBounds refreshes them, and CalculateOffset and the normalised maths read them, so a
 * refresh has to come first. During a drag OnDrag places the content while LateUpdate only
 * measures its speed. Once the drag ends, LateUpdate takes over with the spring or the inertia,
 * and it alone compares against the previous frame and raises the change event.
 */
using System.Numerics;
using Zephyrdune.Engine.UI.Events;
using Zephyrdune.Engine.UI.Layout;

namespace Zephyrdune.Engine.UI;

/// <summary>A scroll view: its content moves inside the viewport by dragging, with inertia and an elastic or clamped edge.</summary>
/// <remarks>Normalised positions run from 0 (left, bottom) to 1 (right, top). Moves are noticed after the updates, where
/// <see cref="OnValueChanged"/> is raised once per frame in which the content moved or changed size.</remarks>
public sealed class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>What happens at the edges of the content.</summary>
    public enum MovementKind { Unrestricted, Elastic, Clamped }

    /// <summary>
    /// Pointer position in the viewport's local space when the drag began. Together with
    /// _contentStart it lets OnDrag work from the total movement, so edge corrections do not
    /// accumulate from one event to the next.
    /// </summary>
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    /// <summary>
    /// True from OnBeginDrag until OnEndDrag or OnDisable. While it is set, LateUpdate applies
    /// neither spring nor inertia, so the two do not compete for the position.
    /// </summary>
    private bool _dragging;
    /// <summary>
    /// Position and bounds as LateUpdate last recorded them. They serve both to detect a change and
    /// to measure the drag speed, so they must be overwritten only after the speed has been taken.
    /// </summary>
    private Vector2 _prevPosition;
    private Rect _prevContent;
    private Rect _prevView;
    /// <summary>
    /// False until the first LateUpdate with content has stored a baseline; that first pass raises
    /// no event.
    /// </summary>
    private bool _hasPrev;
    private Rect _contentBounds;
    private Rect _viewBounds;

    /// <summary>The moving content (a child of the viewport).</summary>
    public RectTransform? Content { get; set; }

    /// <summary>The visible area; the scroll view's own rectangle when null.</summary>
    public RectTransform? Viewport { get; set; }

    /// <summary>Scrolls along x.</summary>
    public bool Horizontal { get; set; } = true;

    /// <summary>Scrolls along y.</summary>
    public bool Vertical { get; set; } = true;

    /// <summary>How the content behaves at its edges.</summary>
    public MovementKind MovementType { get; set; } = MovementKind.Elastic;

    /// <summary>Seconds the elastic edge takes to pull the content back.</summary>
    public float Elasticity { get; set; } = 0.1f;

    /// <summary>The content keeps moving after a drag, slowing down.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the velocity kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Content speed in canvas units per second.</summary>
    public Vector2 Velocity { get; set; }

    /// <summary>Raised with the normalised position after a frame in which the content moved.</summary>
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>
    /// Without a Viewport, the object's own Transform must be a RectTransform, or this cast throws.
    /// </summary>
    private RectTransform ViewRect => Viewport ?? (RectTransform)Transform;

    /// <summary>Both normalised positions.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    /// <summary>0 shows the content's left edge, 1 its right edge.</summary>
    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    /// <summary>0 shows the content's bottom, 1 its top.</summary>
    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    /// <summary>Stops any inertia.</summary>
    public void StopMovement() => Velocity = Vector2.Zero;

    /// <inheritdoc/>
    public void OnInitializePotentialDrag(PointerEventData eventData) => Velocity = Vector2.Zero;

    /// <inheritdoc/>
    public void OnBeginDrag(PointerEventData eventData)
    {
        if (Content is null || !IsActiveAndEnabled)
            return;
        // The starting points are taken in the viewport's space, the same space OnDrag converts
        // the pointer to, so their difference is a plain movement.
        UpdateBounds();
        ViewRect.ScreenPointToLocalPoint(eventData.Position, out _pointerStart);
        _contentStart = Content.AnchoredPosition;
        _dragging = true;
    }

    /// <inheritdoc/>
    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || Content is null || !IsActiveAndEnabled)
            return;
        // A pointer that cannot be mapped onto the viewport leaves the content where it is; the
        // drag stays active.
        if (!ViewRect.ScreenPointToLocalPoint(eventData.Position, out var local))
            return;
        UpdateBounds();
        var position = _contentStart + (local - _pointerStart);
        // CalculateOffset takes a movement relative to the current bounds, so the wanted position
        // is passed as a difference from the present one. Adding the result puts the content
        // exactly on the edge if it would have gone past.
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == MovementKind.Elastic)
        {
            // Elastic mode gives back part of the overshoot just removed. Pulled 100 units past
            // the left edge of a 100-wide view, offset.X is -100 and RubberDelta about -35.5, so
            // the content rests 35.5 units past the edge.
            if (offset.X != 0)
                position.X -= RubberDelta(offset.X, _viewBounds.Width);
            if (offset.Y != 0)
                position.Y -= RubberDelta(offset.Y, _viewBounds.Height);
        }
        SetContentPosition(position);
    }

    /// <inheritdoc/>
    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    protected internal override void OnDisable()
    {
        // Ends the drag here too, so later OnDrag calls are ignored until a new drag begins.
        _dragging = false;
        Velocity = Vector2.Zero;
    }

    protected internal override void LateUpdate()
    {
        if (Content is null)
            return;
        UpdateBounds();
        float dt = Clock.UnscaledDeltaTime;
        // With no extra movement, this is how far the content currently lies from its allowed
        // range; zero means no edge needs correcting.
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && dt > 0 && (offset != Vector2.Zero || Velocity != Vector2.Zero))
        {
            var pos = Content.AnchoredPosition;
            var vel = Velocity;
            for (int axis = 0; axis < 2; axis++)
            {
                float o = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? vel.X : vel.Y;
                float p = axis == 0 ? pos.X : pos.Y;
                if (MovementType == MovementKind.Elastic && o != 0)
                {
                    // Axes are handled separately, so one can spring back while the other still
                    // coasts. The snap needs zero speed as well as a tiny gap.
                    if (v == 0 && MathF.Abs(o) < 0.01f)
                        p += o; // close enough: settle exactly on the edge instead of creeping towards it
                    else
                    {
                        p = SmoothDamp(p, p + o, ref v, Elasticity, dt);
                        if (MathF.Abs(v) < 1)
                            v = 0;
                    }
                }
                else if (Inertia)
                {
                    // Raising the rate to dt makes the slowdown independent of frame rate: at
                    // 0.135, a speed of 1000 falls to 135 after one second however many frames
                    // that takes. Speeds below 1 become zero so the motion ends.
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1)
                        v = 0;
                    p += v * dt;
                }
                else
                    v = 0;
                if (axis == 0) { pos.X = p; vel.X = v; }
                else { pos.Y = p; vel.Y = v; }
            }
            Velocity = vel;
            if (MovementType == MovementKind.Clamped)
            {
                // The bounds still describe the content before this step, so the planned movement
                // is passed in and corrected before it is applied.
                var c = CalculateOffset(pos - Content.AnchoredPosition);
                pos += c;
            }
            SetContentPosition(pos);
            // The change test below compares bounds, so they must include the step just made.
            UpdateBounds();
        }
        if (_dragging && Inertia && dt > 0)
        {
            // Uses the position stored last frame, hence its place before the update of
            // _prevPosition. Blending by dt * 10 smooths jitter: at 0.02 s a fifth of the new
            // measurement is taken, from 0.1 s upwards all of it. The result is the speed inertia
            // starts with on release.
            var measured = (Content.AnchoredPosition - _prevPosition) / dt;
            Velocity = Vector2.Lerp(Velocity, measured, Math.Clamp(dt * 10f, 0f, 1f));
        }
        var now = Content.AnchoredPosition;
        // Bounds are compared as well, because a resized content or view alters the normalised
        // position without moving the anchor.
        if (!_hasPrev || now != _prevPosition || _contentBounds != _prevContent || _viewBounds != _prevView)
        {
            bool notify = _hasPrev;
            // Stored before the event is raised, so if a listener scrolls again, the next
            // LateUpdate sees the difference.
            _prevPosition = now;
            _prevContent = _contentBounds;
            _prevView = _viewBounds;
            _hasPrev = true;
            if (notify)
                OnValueChanged.Invoke(NormalizedPosition);
        }
    }

    private float GetNormalized(int axis)
    {
        UpdateBounds();
        float contentMin = axis == 0 ? _contentBounds.X : _contentBounds.Y;
        float contentSize = axis == 0 ? _contentBounds.Width : _contentBounds.Height;
        float viewMin = axis == 0 ? _viewBounds.X : _viewBounds.Y;
        float viewSize = axis == 0 ? _viewBounds.Width : _viewBounds.Height;
        // Nothing is hidden, so there is no range to divide by; the answer is one of the two ends.
        // Otherwise, content starting at -50 and 300 long in a view starting at 0 and 100 long
        // gives 50 / 200 = 0.25.
        if (contentSize <= viewSize)
            return viewMin > contentMin ? 1f : 0f;
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    private void SetNormalized(float value, int axis)
    {
        if (Content is null || float.IsNaN(value))
            return;
        // Pending layout could still change the content's size, and the hidden length below
        // depends on it.
        LayoutRebuilder.ForceRebuildLayoutImmediate(Content);
        UpdateBounds();
        float contentMin = axis == 0 ? _contentBounds.X : _contentBounds.Y;
        float contentSize = axis == 0 ? _contentBounds.Width : _contentBounds.Height;
        float viewMin = axis == 0 ? _viewBounds.X : _viewBounds.Y;
        float viewSize = axis == 0 ? _viewBounds.Width : _viewBounds.Height;
        float hidden = contentSize - viewSize;
        // Inverse of GetNormalized: 0.25 with 200 units hidden puts the content's start 50 units
        // before the view's. The value is not clamped, so numbers outside 0 to 1 scroll past the
        // edges.
        float newMin = viewMin - value * hidden;
        var ap = Content.AnchoredPosition;
        float delta = newMin - contentMin;
        if (MathF.Abs(delta) < 0.0001f)
            return;
        if (axis == 0)
            ap.X += delta;
        else
            ap.Y += delta;
        // Written directly instead of through SetContentPosition, so it also works on an axis
        // whose dragging is switched off.
        Content.AnchoredPosition = ap;
        UpdateBounds();
    }

    private void SetContentPosition(Vector2 position)
    {
        // Callers must have checked Content for null. A disabled axis keeps its present
        // coordinate, whatever drag or inertia computed for it.
        var ap = Content!.AnchoredPosition;
        if (!Horizontal)
            position.X = ap.X;
        if (!Vertical)
            position.Y = ap.Y;
        if (position != ap)
            Content.AnchoredPosition = position;
    }

    private void UpdateBounds()
    {
        var view = ViewRect;
        _viewBounds = view.Rect;
        if (Content is null)
        {
            _contentBounds = default;
            return;
        }
        // The content's corners in the viewport's local space.
        var toView = Content.LocalToWorldMatrix * (Matrix4x4.Invert(view.LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity);
        var r = Content.Rect;
        var a = Vector3.Transform(new Vector3(r.X, r.Y, 0), toView);
        var b = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), toView);
        // Min and max keep the rectangle ordered when a negative scale swaps the corners.
        float x0 = MathF.Min(a.X, b.X), x1 = MathF.Max(a.X, b.X), y0 = MathF.Min(a.Y, b.Y), y1 = MathF.Max(a.Y, b.Y);
        // Content smaller than the view is treated as view-sized, placed by its pivot.
        float w = x1 - x0, h = y1 - y0, vw = _viewBounds.Width, vh = _viewBounds.Height;
        float cx = (x0 + x1) * 0.5f, cy = (y0 + y1) * 0.5f;
        // Padding keeps the content at least as large as the view, so the edge tests also work for
        // short content. With pivot 0, content from 0 to 60 in a 100-wide view has its centre
        // moved from 30 to 50, giving bounds 0 to 100: it rests against the left edge.
        if (w < vw)
        {
            cx -= (vw - w) * (Content.Pivot.X - 0.5f);
            w = vw;
        }
        if (h < vh)
        {
            cy -= (vh - h) * (Content.Pivot.Y - 0.5f);
            h = vh;
        }
        _contentBounds = new Rect(cx - w * 0.5f, cy - h * 0.5f, w, h);
    }

    private Vector2 CalculateOffset(Vector2 delta)
    {
        // Returns the correction that closes a gap between content and view edge after moving by
        // delta. Content from 20 to 320 over a view from 0 to 100 yields -20. Axes that do not
        // scroll yield 0.
        var offset = Vector2.Zero;
        if (MovementType == MovementKind.Unrestricted)
            return offset;
        float minX = _contentBounds.X, maxX = _contentBounds.XMax, minY = _contentBounds.Y, maxY = _contentBounds.YMax;
        if (Horizontal)
        {
            minX += delta.X;
            maxX += delta.X;
            if (minX > _viewBounds.X)
                offset.X = _viewBounds.X - minX;
            else if (maxX < _viewBounds.XMax)
                offset.X = _viewBounds.XMax - maxX;
        }
        if (Vertical)
        {
            minY += delta.Y;
            maxY += delta.Y;
            if (maxY < _viewBounds.YMax)
                offset.Y = _viewBounds.YMax - maxY;
            else if (minY > _viewBounds.Y)
                offset.Y = _viewBounds.Y - minY;
        }
        return offset;
    }

    /// <summary>
    /// Grows ever more slowly with the overshoot and stays below viewSize, keeping the sign of the
    /// pull.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>Critically damped approach of a target (a spring that does not overshoot).</summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * decay;
        float output = target + (change + temp) * decay;
        // True when the step reached or crossed the target from the side it started on; it then
        // stops dead there.
        if (target - current > 0 == output > target)
        {
            output = target;
            velocity = 0;
        }
        return output;
    }
}
