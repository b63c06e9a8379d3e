using System.Numerics;
using Obrinax.Engine.Rendering;

namespace Obrinax.Engine.UI;

/// <summary>
/// A widget the pointer works: it takes the presses that hit its object or anything under it (through a
/// raycast-target graphic) unless a nearer control is in between. While not <see cref="Interactable"/> it
/// still takes them, so nothing beneath reacts, but does nothing. Its look is a tint of
/// <see cref="TargetGraphic"/> (by default the graphic on its own object).
/// </summary>
public abstract class UiControl : Behaviour
{
    private bool interactable = true;
    private UiGraphic? targetGraphic;
    private Color pressedTint = new(200, 200, 200);
    private Color disabledTint = new(200, 200, 200, 128);

    [NotCopied]
    private bool pressed;

    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            ApplyLook();
        }
    }

    /// <summary>The graphic that shows the control's state; null means the first graphic on its own object.</summary>
    public UiGraphic? TargetGraphic
    {
        get => targetGraphic ?? (Owner is null ? null : GetComponent<UiGraphic>());
        set
        {
            UiGraphic? old = TargetGraphic;
            targetGraphic = value;
            if (old is not null && !ReferenceEquals(old, TargetGraphic))
            {
                old.tint = Color.White;
            }

            ApplyLook();
        }
    }

    /// <summary>Tint while the pointer holds the control down.</summary>
    public Color PressedTint
    {
        get => pressedTint;
        set
        {
            pressedTint = value;
            ApplyLook();
        }
    }

    /// <summary>Tint while the control is not interactable.</summary>
    public Color DisabledTint
    {
        get => disabledTint;
        set
        {
            disabledTint = value;
            ApplyLook();
        }
    }

    /// <summary>True while the pointer holds it down (and has not turned the press into a drag).</summary>
    public bool IsPressed => pressed;

    /// <summary>Live and interactable: what pointer and keys need to have an effect.</summary>
    internal bool Accepts => IsLive && interactable;

    protected override void OnEnabled() => ApplyLook();

    protected override void OnDisabled()
    {
        pressed = false;
        if (TargetGraphic is { } g)
        {
            g.tint = Color.White;
        }
    }

    /// <summary>Press and release over this control, without a drag in between.</summary>
    internal abstract void Click(UiHost host);

    /// <summary>The pointer went down on this control (at window pixel <paramref name="pixel"/>).</summary>
    internal virtual void PointerDown(Vector2 pixel)
    {
    }

    /// <summary>The pointer, still down after pressing this control, is at <paramref name="pixel"/>.</summary>
    internal virtual void PointerMoved(Vector2 pixel)
    {
    }

    internal void SetPressed(bool value)
    {
        if (pressed != value)
        {
            pressed = value;
            ApplyLook();
        }
    }

    private void ApplyLook()
    {
        if (Owner is null || TargetGraphic is not { } g)
        {
            return;
        }

        g.tint = !interactable ? disabledTint : pressed ? pressedTint : Color.White;
    }
}

/// <summary>A control that reports clicks.</summary>
public sealed class UiButton : UiControl
{
    public UiEvent Clicked { get; } = new();

    internal override void Click(UiHost host) => Clicked.Invoke();
}
