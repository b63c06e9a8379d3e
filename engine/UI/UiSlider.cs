using System.Numerics;

namespace Obrinax.Engine.UI;

/// <summary>
/// A value from 0 to 1, left to right. <see cref="FillRect"/> is stretched from the left of its parent to the
/// value and <see cref="HandleRect"/> anchored at it. Pressing or dragging on the slider sets the value at
/// the pointer.
/// </summary>
public sealed class UiSlider : UiControl
{
    private float value;
    private UiRect? fillRect;
    private UiRect? handleRect;

    /// <summary>Raised with the new value whenever it changes, by the pointer or by code.</summary>
    public UiEvent<float> ValueChanged { get; } = new();

    /// <summary>0..1; values outside are clamped, a non-number is refused.</summary>
    public float Value
    {
        get => value;
        set
        {
            if (float.IsNaN(value))
            {
                EngineLog.Error("slider '" + (Owner?.Name ?? "?") + "': value is not a number; it stays " + this.value);
                return;
            }

            float v = Math.Clamp(value, 0f, 1f);
            if (v == this.value)
            {
                return;
            }

            this.value = v;
            ShowValue();
            ValueChanged.Invoke(v);
        }
    }

    public UiRect? FillRect
    {
        get => fillRect;
        set
        {
            fillRect = value;
            ShowValue();
        }
    }

    public UiRect? HandleRect
    {
        get => handleRect;
        set
        {
            handleRect = value;
            ShowValue();
        }
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        ShowValue();
    }

    internal override void Click(UiHost host)
    {
    }

    internal override void PointerDown(Vector2 pixel) => PointerMoved(pixel);

    internal override void PointerMoved(Vector2 pixel)
    {
        // The track is the fill's parent when there is one, else the slider itself.
        UiRect? track = fillRect?.ParentRect() ?? handleRect?.ParentRect() ?? GetComponent<UiRect>();
        if (track is null || !UiSpace.TryWindowMatrix(track.Transform, out Matrix3x2 m, out _))
        {
            return;
        }

        track.Resolve();
        if (!Matrix3x2.Invert(m, out Matrix3x2 inverse))
        {
            return;
        }

        Vector2 local = Vector2.Transform(pixel, inverse);
        Vector2 size = track.ResolvedSize;
        float minX = -track.ResolvedPivot.X * size.X;
        if (size.X > 0f)
        {
            Value = (local.X - minX) / size.X;
        }
    }

    private void ShowValue()
    {
        if (fillRect is { Owner: not null } fill)
        {
            fill.AnchorMin = new Vector2(0f, fill.AnchorMin.Y);
            fill.AnchorMax = new Vector2(value, fill.AnchorMax.Y);
        }

        if (handleRect is { Owner: not null } handle)
        {
            handle.AnchorMin = new Vector2(value, handle.AnchorMin.Y);
            handle.AnchorMax = new Vector2(value, handle.AnchorMax.Y);
        }
    }
}
