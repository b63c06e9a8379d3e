namespace Obrinax.Engine.UI;

/// <summary>
/// An on/off control: a click flips it (unless its group keeps it on). <see cref="Checkmark"/> is shown
/// only while it is on.
/// </summary>
public sealed class UiToggle : UiControl
{
    private bool isOn;
    private UiToggleGroup? group;
    private UiGraphic? checkmark;

    /// <summary>Raised with the new value whenever it changes, by a click or by code.</summary>
    public UiEvent<bool> ValueChanged { get; } = new();

    /// <summary>Turning it on turns the others of its group off first (their own events come before this one's).</summary>
    public bool IsOn
    {
        get => isOn;
        set => Set(value);
    }

    /// <summary>The exclusive group it belongs to, or null.</summary>
    public UiToggleGroup? Group
    {
        get => group;
        set
        {
            if (ReferenceEquals(group, value))
            {
                return;
            }

            group?.Unregister(this);
            group = value;
            if (IsLive)
            {
                Join();
            }
        }
    }

    public UiGraphic? Checkmark
    {
        get => checkmark;
        set
        {
            checkmark = value;
            ShowCheckmark();
        }
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        ShowCheckmark();
        Join();
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        group?.Unregister(this);
    }

    internal override void Click(UiHost host)
    {
        if (isOn && group is { AllowSwitchOff: false } && group.Contains(this))
        {
            return;
        }

        Set(!isOn);
    }

    private void Join()
    {
        if (group is null)
        {
            return;
        }

        group.Register(this);
        if (isOn)
        {
            group.TurnOthersOff(this);
        }
    }

    private void Set(bool value)
    {
        if (isOn == value)
        {
            return;
        }

        isOn = value;
        if (value && group is not null && IsLive)
        {
            group.TurnOthersOff(this);
        }

        ShowCheckmark();
        ValueChanged.Invoke(value);
    }

    private void ShowCheckmark()
    {
        if (checkmark is not null && checkmark.Owner is not null)
        {
            checkmark.Enabled = isOn;
        }
    }
}

/// <summary>
/// Makes its live toggles exclusive: at most one is on. Unless <see cref="AllowSwitchOff"/>, the one that
/// is on cannot be clicked off, and on the group's first frame the first of its toggles is turned on when
/// none is.
/// </summary>
public sealed class UiToggleGroup : Behaviour
{
    private bool allowSwitchOff;

    [NotCopied]
    private readonly List<UiToggle> toggles = new();

    public bool AllowSwitchOff
    {
        get => allowSwitchOff;
        set => allowSwitchOff = value;
    }

    /// <summary>The toggle of the group that is on, or null.</summary>
    public UiToggle? ActiveToggle => toggles.Find(t => t.IsOn);

    internal bool Contains(UiToggle toggle) => toggles.Contains(toggle);

    internal void Register(UiToggle toggle)
    {
        if (!toggles.Contains(toggle))
        {
            toggles.Add(toggle);
        }
    }

    internal void Unregister(UiToggle toggle) => toggles.Remove(toggle);

    internal void TurnOthersOff(UiToggle on)
    {
        foreach (UiToggle other in toggles.ToArray())
        {
            if (!ReferenceEquals(other, on) && other.IsOn)
            {
                other.IsOn = false;
            }
        }
    }

    protected override void OnFirstFrame()
    {
        if (!allowSwitchOff && toggles.Count > 0 && ActiveToggle is null)
        {
            toggles[0].IsOn = true;
        }
    }
}
