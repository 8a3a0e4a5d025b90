/*
 * Keeps a number within a range and mirrors it in the anchors of a fill and a handle. Presses and
 * drags go through SetFromPointer, which turns the screen point into a fraction, then through
 * NormalizedValue and Value into Set. Set is where the value is limited, rounded, stored, drawn
 * and announced, in that order. Changes to the range use the same route silently, while changes to
 * the direction or the rectangles only redraw.
 */
using System.Numerics;
using Zephyrdune.Engine.UI.Events;

namespace Zephyrdune.Engine.UI;

/// <summary>A value between a minimum and a maximum, set by pressing or dragging along the widget; shown by a fill and a handle.</summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler, IEndDragHandler
{
    /// <summary>Which way the value grows.</summary>
    public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    private float _min;
    private float _max = 1f;
    private float _value;
    private RectTransform? _fillRect;
    private RectTransform? _handleRect;
    private SliderDirection _direction = SliderDirection.LeftToRight;

    /// <summary>Raised with the new value whenever it changes (not by <see cref="SetValueWithoutNotify"/>).</summary>
    public UIEvent<float> OnValueChanged { get; } = new();

    /// <summary>Raised when a drag of the slider ends.</summary>
    public UIEvent OnDragEnd { get; } = new();

    public float MinValue
    {
        get => _min;
        // Runs the current value through Set again, since the new limit may exclude it and the
        // fraction changes anyway: 5 of 10 is drawn at 0.5, 5 of 20 at 0.25. No event is raised,
        // even if the value is moved.
        set { _min = value; Set(_value, false); }
    }

    public float MaxValue
    {
        get => _max;
        set { _max = value; Set(_value, false); }
    }

    /// <summary>Rounds the value to whole numbers.</summary>
    public bool WholeNumbers { get; set; }

    public SliderDirection Direction
    {
        get => _direction;
        set { _direction = value; UpdateVisuals(); }
    }

    /// <summary>Stretched along the axis from the start to the value.</summary>
    public RectTransform? FillRect
    {
        get => _fillRect;
        set { _fillRect = value; UpdateVisuals(); }
    }

    /// <summary>Placed at the value.</summary>
    public RectTransform? HandleRect
    {
        get => _handleRect;
        set { _handleRect = value; UpdateVisuals(); }
    }

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction from minimum (0) to maximum (1).</summary>
    public float NormalizedValue
    {
        // An empty range would divide by zero, so it reads as 0. A range with minimum above
        // maximum still works: from 10 down to 0, the value 10 gives 0 and the value 0 gives 1.
        get => _max == _min ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        // Goes through Value, so it notifies and rounds: 0.33 on a range of 0 to 10 with
        // WholeNumbers stores 3, and the handle lands at 0.3.
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, false);

    private int Axis => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    private bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void Set(float value, bool notify)
    {
        // NaN would pass through the clamp and be stored, so it is dropped and the old value
        // stays.
        if (float.IsNaN(value))
            return;
        // Sorted limits, because Math.Clamp throws when the lower one exceeds the upper.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        value = Math.Clamp(value, lo, hi);
        if (WholeNumbers)
            value = MathF.Round(value);
        bool changed = value != _value;
        _value = value;
        // Redrawn even for an unchanged value, as the range may have changed. It precedes the
        // event, so listeners find value and visuals already in step.
        UpdateVisuals();
        if (changed && notify)
            OnValueChanged.Invoke(value);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        // The base records the press and tints; the value then jumps to the pressed point without
        // waiting for a drag.
        base.OnPointerDown(eventData);
        if (IsActiveAndEnabled && IsInteractable())
            SetFromPointer(eventData.Position);
    }

    /// <inheritdoc/>
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    /// <inheritdoc/>
    public void OnDrag(PointerEventData eventData)
    {
        if (IsActiveAndEnabled && IsInteractable())
            SetFromPointer(eventData.Position);
    }

    /// <inheritdoc/>
    public void OnEndDrag(PointerEventData eventData)
    {
        if (IsActiveAndEnabled && IsInteractable())
            OnDragEnd.Invoke();
    }

    private void SetFromPointer(Vector2 screenPoint)
    {
        // Anchors are fractions of the parent, so measuring in the handle's parent (or the fill's)
        // puts the handle under the pointer.
        var area = (_handleRect?.Parent ?? _fillRect?.Parent ?? Transform) as RectTransform;
        if (area is null || !area.ScreenPointToLocalPoint(screenPoint, out var local))
            return;
        var r = area.Rect;
        // Subtracting the rectangle's start makes the fraction independent of the pivot: in an
        // area from -100 to 100, local x -50 gives 50 / 200 = 0.25, or 0.75 when reversed. An area
        // without size counts as 0.
        float t = Axis == 0 ? (r.Width > 0 ? (local.X - r.X) / r.Width : 0f) : (r.Height > 0 ? (local.Y - r.Y) / r.Height : 0f);
        t = Math.Clamp(t, 0f, 1f);
        NormalizedValue = Reversed ? 1f - t : t;
    }

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Axis;
        if (_fillRect is not null)
        {
            var aMin = _fillRect.AnchorMin;
            var aMax = _fillRect.AnchorMax;
            // At 0.25 the fill spans 0 to 0.25, or 0.75 to 1 when reversed. The other axis, pivot,
            // position and size are passed back unchanged.
            if (axis == 0) { aMin.X = Reversed ? 1f - n : 0f; aMax.X = Reversed ? 1f : n; }
            else { aMin.Y = Reversed ? 1f - n : 0f; aMax.Y = Reversed ? 1f : n; }
            _fillRect.Set(aMin, aMax, _fillRect.Pivot, _fillRect.AnchoredPosition, _fillRect.SizeDelta);
        }
        if (_handleRect is not null)
        {
            float p = Reversed ? 1f - n : n;
            var aMin = _handleRect.AnchorMin;
            var aMax = _handleRect.AnchorMax;
            // Both anchors meet at one point, so the handle moves along the axis without
            // stretching.
            if (axis == 0) { aMin.X = aMax.X = p; }
            else { aMin.Y = aMax.Y = p; }
            _handleRect.Set(aMin, aMax, _handleRect.Pivot, _handleRect.AnchoredPosition, _handleRect.SizeDelta);
        }
    }
}
