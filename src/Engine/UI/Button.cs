namespace Engine.UI;

/// <summary>A control that can be switched off, and tints its target graphic while pressed or off.</summary>
public class Selectable : Component, IPointerDownHandler, IPointerUpHandler
{
    [EditorField] private bool interactable = true;
    public Graphic TargetGraphic;
    public Color PressedTint = new(0.85f, 0.85f, 0.85f, 1f);
    public Color DisabledTint = new(0.78f, 0.78f, 0.78f, 0.5f);

    public bool IsPressed { get; private set; }

    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            RefreshTint();
        }
    }

    /// <summary>Off when this control or an opacity group above it is not interactable.</summary>
    public bool IsInteractable()
    {
        if (!interactable) return false;
        for (var t = Transform; t != null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<OpacityGroup>();
            if (g == null || !g.Enabled) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    protected internal override void OnEnable() => RefreshTint();

    protected internal override void OnDisable()
    {
        IsPressed = false;
        RefreshTint();
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        IsPressed = true;
        RefreshTint();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        IsPressed = false;
        RefreshTint();
    }

    private void RefreshTint()
    {
        var target = TargetGraphic ?? SceneObject?.GetComponent<Graphic>();
        if (target == null) return;
        target.transitionTint = !interactable ? DisabledTint : IsPressed ? PressedTint : Color.White;
    }
}

/// <summary>Raises <see cref="OnClick"/> when pressed and released over it while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public readonly UIEvent OnClick = new();

    public virtual void OnPointerClick(PointerEventData e)
    {
        // Clicks come from the primary button only.
        if (e != null && e.Button != PointerButton.Left) return;
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }
}
