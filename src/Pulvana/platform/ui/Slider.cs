/*
 * Maps a pointer's horizontal position to a number in a range and tells listeners when it changes.
 * Press and drag share one path, which ends in the value setter, so pointer input and assignments
 * from code get the same clamping and notification. The bounds are applied on assignment, not when
 * they themselves change.
 */
using System.Numerics;

namespace Pulvana.Platform.Ui;

/// <summary>A horizontal slider between <see cref="minValue"/> and <see cref="maxValue"/>; dragging sets the value.</summary>
public sealed class Slider : Component, IPointerDownHandler, IDragHandler
{
    private float _value;
    private readonly List<Action<float>> _listeners = new();

    public float minValue { get; set; }
    public float maxValue { get; set; } = 1f;
    public bool interactable { get; set; } = true;
    public Color fillColor { get; set; } = new(1f, 0.8f, 0.2f, 1f);
    public Color backColor { get; set; } = new(0f, 0f, 0f, 0.5f);
    public Color handleColor { get; set; } = Color.White;

    public float value
    {
        get => _value;
        set
        {
            // Math.Clamp throws when min exceeds max, so the bounds are ordered first; a reversed
            // range therefore works.
            float v = Math.Clamp(value, Math.Min(minValue, maxValue), Math.Max(minValue, maxValue));
            if (v == _value) return;
            _value = v;
            // Iterates over a copy, so a listener may add another during the call.
            foreach (var l in _listeners.ToArray()) l(v);
        }
    }

    /// <summary>Value as a fraction of the range.</summary>
    public float normalizedValue => maxValue == minValue ? 0 : (_value - minValue) / (maxValue - minValue);

    public void AddListener(Action<float> l) => _listeners.Add(l);

    public void OnPointerDown(PointerEventData e) => SetFromPointer(e.position);
    public void OnDrag(PointerEventData e) => SetFromPointer(e.position);

    private void SetFromPointer(Vector2 screen)
    {
        if (!interactable) return;
        var r = gameObject.GetComponent<RectTransform>()!.ScreenRect();
        if (r.width <= 0) return;
        // With a range of 10 to 20 and a width of 200, a pointer 50 from the left gives 12.5.
        value = minValue + MathUtil.Clamp01((screen.X - r.min.X) / r.width) * (maxValue - minValue);
    }
}
