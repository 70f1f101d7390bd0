namespace Engine.UI;

/// <summary>
/// An on/off switch: a click flips it, and its check graphic shows while it is on. In a
/// <see cref="ToggleGroup"/> at most one is on (exactly one unless the group allows switching off).
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    [EditorField] private bool isOn = true;
    [EditorField] private ToggleGroup group;

    /// <summary>The check mark (or any graphic) shown while on.</summary>
    public Graphic Graphic;

    /// <summary>Raised with the new state when it changes by a click or <see cref="IsOn"/>.</summary>
    public readonly UIEvent<bool> OnValueChanged = new();

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the state without raising <see cref="OnValueChanged"/> (others in the group are switched quietly too).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    /// <summary>The group this toggle belongs to, or null. Joining while on switches the group's other toggles off.</summary>
    public ToggleGroup Group
    {
        get => group;
        set
        {
            if (group == value) return;
            group?.Unregister(this);
            group = value;
            JoinGroup();
        }
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e != null && e.Button != PointerButton.Left) return;
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !IsOn;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        JoinGroup();
        ShowGraphic();
    }

    protected internal override void OnDisable()
    {
        group?.Unregister(this);
        base.OnDisable();
    }

    protected internal override void OnDestroy() => group?.Unregister(this);

    private void JoinGroup()
    {
        if (group == null || !IsActiveAndEnabled) return;
        group.Register(this);
        if (isOn) group.NotifyToggleOn(this);
    }

    private void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        isOn = value;
        if (group != null && group.IsActiveAndEnabled && IsActiveAndEnabled)
        {
            // The last one on in a group that cannot be empty stays on; it still reports "on".
            if (isOn || (!group.AnyTogglesOn() && !group.AllowSwitchOff))
            {
                isOn = true;
                group.NotifyToggleOn(this, notify);
            }
        }
        ShowGraphic();
        if (notify) OnValueChanged.Invoke(isOn);
    }

    private void ShowGraphic()
    {
        if (Graphic != null) Graphic.shownAlpha = isOn ? 1f : 0f;
    }
}

/// <summary>Keeps at most one of its toggles on; with <see cref="AllowSwitchOff"/> off, exactly one once any is.</summary>
public class ToggleGroup : Component
{
    [EditorField] private bool allowSwitchOff;
    private readonly List<Toggle> toggles = new();

    /// <summary>Whether clicking the toggle that is on may leave none on.</summary>
    public bool AllowSwitchOff
    {
        get => allowSwitchOff;
        set => allowSwitchOff = value;
    }

    /// <summary>The enabled toggles of the group, in the order they joined.</summary>
    public IReadOnlyList<Toggle> Toggles => toggles;

    public bool AnyTogglesOn() => toggles.Exists(t => t.IsOn);

    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t.IsOn);

    public Toggle GetFirstActiveToggle() => toggles.Find(t => t.IsOn);

    /// <summary>Switches every toggle off, even when switching off is not allowed.</summary>
    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool old = allowSwitchOff;
        allowSwitchOff = true;
        try
        {
            foreach (var t in toggles.ToArray())
            {
                if (sendCallback) t.IsOn = false;
                else t.SetIsOnWithoutNotify(false);
            }
        }
        finally { allowSwitchOff = old; }
    }

    /// <summary>Switches the group's other toggles off because this one came on.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        foreach (var t in toggles.ToArray())
        {
            if (t == toggle) continue;
            if (sendCallback) t.IsOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
    }

    /// <summary>Turns the first toggle on when none is and switching off is not allowed; leaves only the first of several on.</summary>
    public void EnsureValidState()
    {
        if (!allowSwitchOff && !AnyTogglesOn() && toggles.Count != 0)
        {
            toggles[0].IsOn = true;
            NotifyToggleOn(toggles[0]);
        }
        var on = ActiveToggles().ToList();
        if (on.Count > 1)
            foreach (var t in on.Skip(1)) t.IsOn = false;
    }

    internal void Register(Toggle toggle)
    {
        if (!toggles.Contains(toggle)) toggles.Add(toggle);
    }

    internal void Unregister(Toggle toggle) => toggles.Remove(toggle);

    protected internal override void OnEnable() => EnsureValidState();

    // Toggles below the group join in their own enable, after the group's; check again once all are in.
    protected internal override void OnFirstFrame() => EnsureValidState();
}
