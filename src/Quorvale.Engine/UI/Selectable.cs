namespace Quorvale.Engine.UI;

/// <summary>The tints of a control's states, multiplied onto its target graphic.</summary>
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, selectedColor, disabledColor;
    public float colorMultiplier, fadeDuration;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f, 1),
        pressedColor = new Color(0.78f, 0.78f, 0.78f, 1),
        selectedColor = new Color(0.96f, 0.96f, 0.96f, 1),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1, fadeDuration = 0.1f,
    };
}

public struct SpriteState
{
    public Sprite? highlightedSprite, pressedSprite, selectedSprite, disabledSprite;
}

/// <summary>
/// A control the player can use: it has an interactable switch (also gated by canvas groups
/// above it, and by holds taken from outside), and shows normal, highlighted, pressed and
/// disabled states by tint or sprite.
/// Every live control is listed in <see cref="allSelectables"/>.
/// </summary>
[Presentation]
public class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    ISelectHandler, IDeselectHandler
{
    public enum Transition { None, ColorTint, SpriteSwap, Animation }
    public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

    static readonly List<Selectable> live = new();
    static World? liveWorld;

    [SerializeField] bool m_Interactable = true;
    public Transition transition = Transition.ColorTint;
    public ColorBlock colors = ColorBlock.defaultColorBlock;
    public SpriteState spriteState;
    public Graphic? targetGraphic;
    /// <summary>Trigger names for <see cref="Transition.Animation"/> on an animator on the same object.</summary>
    public string normalTrigger = "Normal", highlightedTrigger = "Highlighted", pressedTrigger = "Pressed", disabledTrigger = "Disabled";

    [NonSerialized] bool pointerInside, pointerDown, hasSelection;
    [NonSerialized] SelectionState? shown;
    [NonSerialized] int holds;

    /// <summary>Every enabled control in the running world, in the order they came alive.</summary>
    public static IReadOnlyList<Selectable> allSelectables { get { Check(); return live; } }
    public static Selectable[] allSelectablesArray => allSelectables.ToArray();

    static void Check()
    {
        if (liveWorld == World.Current) return;
        liveWorld = World.Current;
        live.Clear();
    }

    public bool interactable
    {
        get => m_Interactable;
        set { if (m_Interactable == value) return; m_Interactable = value; if (!value) pointerDown = false; ApplyState(); }
    }

    /// <summary>
    /// Takes the control out of use for something outside it (a guided step, a blocked area) until
    /// <see cref="Release"/>, apart from its own switch: the game may switch it off or on meanwhile
    /// and finds its own setting when the last hold goes. Holds count, so two holders can overlap.
    /// </summary>
    public void Hold()
    {
        holds++;
        pointerDown = false;
        ApplyState();
    }

    public void Release()
    {
        if (holds == 0) return;
        holds--;
        ApplyState();
    }

    public bool isHeld => holds > 0;

    public Image? image { get => Target as Image; set => targetGraphic = value; }

    /// <summary>The graphic the states tint: the one set, or the first graphic on the object.</summary>
    Graphic? Target => targetGraphic != null ? targetGraphic : GetComponent<Graphic>();

    /// <summary>Interactable here, held by nothing, and allowed by every canvas group above.</summary>
    public bool IsInteractable() => m_Interactable && holds == 0 && CanvasSystem.GroupsAllowInteraction(gameObject);
    public bool IsActive() => isActiveAndEnabled;
    public bool IsPressed() => IsActive() && pointerDown && pointerInside;
    public bool IsHighlighted() => IsActive() && pointerInside && !pointerDown;

    public SelectionState currentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : pointerDown && pointerInside ? SelectionState.Pressed
        : pointerInside ? SelectionState.Highlighted
        : hasSelection ? SelectionState.Selected
        : SelectionState.Normal;

    protected internal override void Awake()
    {
        if (targetGraphic == null) targetGraphic = GetComponent<Graphic>();
    }

    protected internal override void OnEnable()
    {
        Check();
        if (!live.Contains(this)) live.Add(this);
        shown = null;
        ApplyState();
    }

    protected internal override void OnDisable()
    {
        Check();
        live.Remove(this);
        pointerInside = pointerDown = hasSelection = false;
        shown = null;
        if (Target is Graphic tg) tg.tint = Color.white;
        if (transition == Transition.SpriteSwap && image != null) image.overrideSprite = null;
    }

    // Groups above can change without telling the control, so the state is checked every frame.
    protected internal override void LateUpdate() => ApplyState();

    protected void ApplyState()
    {
        if (!isActiveAndEnabled) return;
        var state = currentSelectionState;
        if (shown == state) return;
        shown = state;
        switch (transition)
        {
            case Transition.ColorTint:
                var target = Target;
                if (target == null) break;
                var c = state switch
                {
                    SelectionState.Highlighted => colors.highlightedColor,
                    SelectionState.Pressed => colors.pressedColor,
                    SelectionState.Selected => colors.selectedColor,
                    SelectionState.Disabled => colors.disabledColor,
                    _ => colors.normalColor,
                } * colors.colorMultiplier;
                target.CrossFadeColor(c, colors.fadeDuration, true, true);
                break;
            case Transition.SpriteSwap:
                if (image == null) break;
                image.overrideSprite = state switch
                {
                    SelectionState.Highlighted => spriteState.highlightedSprite,
                    SelectionState.Pressed => spriteState.pressedSprite,
                    SelectionState.Selected => spriteState.selectedSprite,
                    SelectionState.Disabled => spriteState.disabledSprite,
                    _ => null,
                };
                break;
            case Transition.Animation:
                var anim = GetComponent<Animator>();
                var trigger = state switch
                {
                    SelectionState.Highlighted => highlightedTrigger,
                    SelectionState.Pressed => pressedTrigger,
                    SelectionState.Disabled => disabledTrigger,
                    _ => normalTrigger,
                };
                if (anim != null && anim.isActiveAndEnabled && anim.HasParameter(trigger)) anim.SetTrigger(trigger);
                break;
        }
    }

    public virtual void OnPointerEnter(PointerEventData e) { pointerInside = true; ApplyState(); }
    public virtual void OnPointerExit(PointerEventData e) { pointerInside = false; ApplyState(); }
    public virtual void OnPointerDown(PointerEventData e)
    {
        if (e.button != PointerButton.Left) return;
        if (IsInteractable()) pointerDown = true;
        ApplyState();
    }
    public virtual void OnPointerUp(PointerEventData e) { pointerDown = false; ApplyState(); }
    public virtual void OnSelect() { hasSelection = true; ApplyState(); }
    public virtual void OnDeselect() { hasSelection = false; ApplyState(); }

    public virtual void Select() => EventSystem.current.SetSelectedGameObject(gameObject);

    protected internal override void CopyFrom(Component source, CloneMap map) => Cloner.CopySettings(source, this, map);
}

/// <summary>A button: runs its click listeners when tapped while interactable, or when code presses it.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UIEvent onClick = new();

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.button != PointerButton.Left) return;
        Press();
    }

    /// <summary>Clicks from code, with the same checks as a tap.</summary>
    public void Press()
    {
        if (!IsActive() || !IsInteractable()) return;
        onClick.Invoke();
    }
}

/// <summary>An on/off switch with a check mark; in a group, turning one on turns the others off.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    [SerializeField] bool m_IsOn = true;
    public Graphic? graphic;
    [SerializeField] ToggleGroup? m_Group;
    public UIEvent<bool> onValueChanged = new();
    // The group's rule applies once the toggle is live; while a screen is being built its switches are set freely.
    [NonSerialized] bool live;

    public ToggleGroup? group
    {
        get => m_Group;
        set
        {
            if (m_Group == value) return;
            m_Group?.UnregisterToggle(this);
            m_Group = value;
            if (value != null && live) { value.RegisterToggle(this); if (m_IsOn) value.NotifyToggleOn(this); }
        }
    }

    public bool isOn { get => m_IsOn; set => Set(value, true); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        if (m_IsOn == value) return;
        if (!value && live && m_Group != null && m_Group.isActiveAndEnabled && !m_Group.allowSwitchOff && m_Group.IsOnlyOn(this)) return;
        m_IsOn = value;
        if (value && live && m_Group != null && m_Group.isActiveAndEnabled) m_Group.NotifyToggleOn(this, notify);
        ShowCheck();
        if (notify) onValueChanged.Invoke(m_IsOn);
    }

    void ShowCheck()
    {
        if (graphic != null) graphic.CrossFadeAlpha(m_IsOn ? 1f : 0f, 0f, true);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        live = true;
        if (m_Group != null) { m_Group.RegisterToggle(this); if (m_IsOn) m_Group.NotifyToggleOn(this, false); }
        ShowCheck();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        live = false;
        m_Group?.UnregisterToggle(this);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.button != PointerButton.Left || !IsActive() || !IsInteractable()) return;
        isOn = !isOn;
    }
}

/// <summary>Keeps at most one of its toggles on (exactly one unless switching off is allowed).</summary>
public sealed class ToggleGroup : Behaviour
{
    public bool allowSwitchOff;
    [NonSerialized] readonly List<Toggle> toggles = new();

    internal void RegisterToggle(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void UnregisterToggle(Toggle t) => toggles.Remove(t);

    internal void NotifyToggleOn(Toggle on, bool notify = true)
    {
        foreach (var t in toggles.ToArray())
        {
            if (t == on || !t.isOn) continue;
            if (notify) t.isOn = false; else t.SetIsOnWithoutNotify(false);
        }
    }

    internal bool IsOnlyOn(Toggle t) => toggles.All(x => x == t || !x.isOn);
    public bool AnyTogglesOn() => toggles.Any(t => t.isOn);
    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t.isOn);
    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool old = allowSwitchOff;
        allowSwitchOff = true;
        foreach (var t in toggles.ToArray()) { if (sendCallback) t.isOn = false; else t.SetIsOnWithoutNotify(false); }
        allowSwitchOff = old;
    }

    protected internal override void CopyFrom(Component source, CloneMap map) => Cloner.CopySettings(source, this, map);
}
