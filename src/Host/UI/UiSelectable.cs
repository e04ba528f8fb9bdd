namespace Tarn.Host;

/// <summary>The visual state of a button or toggle.</summary>
public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>How a button or toggle shows its state.</summary>
public enum SelectableTransition { None, ColorTint }

/// <summary>State colours of a button or toggle, with the multiplier applied to them and the fade duration.</summary>
public struct ColorBlock
{
    public Rgba NormalColor;
    public Rgba HighlightedColor;
    public Rgba PressedColor;
    public Rgba SelectedColor;
    public Rgba DisabledColor;
    /// <summary>Multiplies the state colour (all four channels).</summary>
    public float ColorMultiplier;
    /// <summary>Seconds (real time) a colour change takes.</summary>
    public float FadeDuration;

    public static ColorBlock Default => new()
    {
        NormalColor = Rgba.White,
        HighlightedColor = new Rgba(0.96f, 0.96f, 0.96f),
        PressedColor = new Rgba(0.78f, 0.78f, 0.78f),
        SelectedColor = new Rgba(0.96f, 0.96f, 0.96f),
        DisabledColor = new Rgba(0.78f, 0.78f, 0.78f, 0.5f),
        ColorMultiplier = 1f,
        FadeDuration = 0.1f,
    };

    public readonly Rgba ColorOf(SelectionState state) => state switch
    {
        SelectionState.Normal => NormalColor,
        SelectionState.Highlighted => HighlightedColor,
        SelectionState.Pressed => PressedColor,
        SelectionState.Selected => SelectedColor,
        _ => DisabledColor,
    };
}

/// <summary>
/// Base of buttons and toggles: follows the pointer (inside, pressed), the selection (the last pressed
/// widget) and whether it is interactable (its own switch and the group faders above it), and shows
/// the resulting state by tinting its target graphic (the graphic on its own object unless another is
/// set). The state is, in this order of precedence: disabled, pressed, highlighted (pointer inside),
/// selected, normal.
/// </summary>
public abstract class UiSelectable : Component, IPointerPressReceiver, IPointerReleaseReceiver, IPointerEnterReceiver,
    IPointerExitReceiver
{
    private bool _interactable = true;
    private bool _shown;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            Refresh(false);
        }
    }

    public SelectableTransition Transition { get; set; } = SelectableTransition.ColorTint;

    /// <summary>The graphic that is tinted; null uses the graphic on the same object.</summary>
    public UiGraphic? TargetGraphic { get; set; }

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    public SelectionState CurrentState { get; private set; } = SelectionState.Normal;

    public bool IsPointerInside { get; private set; }
    public bool IsPointerDown { get; private set; }
    public bool HasSelection { get; private set; }

    public UiGraphic? ResolvedTargetGraphic => TargetGraphic ?? SceneObject.GetComponent<UiGraphic>();

    /// <summary>Its own switch and every group fader above it allow interaction.</summary>
    public bool IsInteractable() => _interactable && GroupFader.AllowsInteraction(Node);

    public virtual void OnPointerPress(PointerEvent e)
    {
        if (!IsInteractable()) return;
        IsPointerDown = true;
        Refresh(false);
    }

    public virtual void OnPointerRelease(PointerEvent e)
    {
        IsPointerDown = false;
        Refresh(false);
    }

    public virtual void OnPointerEnter(PointerEvent e)
    {
        IsPointerInside = true;
        Refresh(false);
    }

    public virtual void OnPointerExit(PointerEvent e)
    {
        IsPointerInside = false;
        Refresh(false);
    }

    internal void SetSelected(bool selected)
    {
        HasSelection = selected;
        Refresh(false);
    }

    protected override void OnEnabled()
    {
        _shown = false;
        Refresh(true);
    }

    protected override void OnDisabled()
    {
        IsPointerDown = IsPointerInside = false;
        CurrentState = SelectionState.Normal;
        DoStateTransition(SelectionState.Normal, true);
    }

    protected override void OnFocusChanged(bool hasFocus)
    {
        if (hasFocus) return;
        IsPointerDown = false;
        Refresh(false);
    }

    /// <summary>Follows changes of the faders above it.</summary>
    protected override void OnFrame() => Refresh(false);

    private SelectionState Evaluate()
    {
        if (!IsInteractable()) return SelectionState.Disabled;
        if (IsPointerDown) return SelectionState.Pressed;
        if (IsPointerInside) return SelectionState.Highlighted;
        if (HasSelection) return SelectionState.Selected;
        return SelectionState.Normal;
    }

    private void Refresh(bool instant)
    {
        if (SceneObject == null || !IsActiveAndEnabled) return;
        var state = Evaluate();
        if (state == CurrentState && _shown) return;
        CurrentState = state;
        _shown = true;
        DoStateTransition(state, instant);
    }

    /// <summary>Shows a state; the base tints the target graphic with the state colour times the multiplier.</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (Transition != SelectableTransition.ColorTint) return;
        var g = ResolvedTargetGraphic;
        if (g == null) return;
        var colors = Colors;
        g.CrossFadeColor(colors.ColorOf(state) * colors.ColorMultiplier, instant ? 0 : colors.FadeDuration, true, true);
    }
}

/// <summary>A button: runs its click list when a press and its release land on it while it is interactable.</summary>
public class UiButton : UiSelectable, IPointerClickReceiver
{
    public UiEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEvent e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }
}

/// <summary>How a toggle's check mark appears and disappears.</summary>
public enum ToggleTransition { None, Fade }

/// <summary>
/// A switch with a check-mark graphic that shows while it is on. A click flips it (inside a group whose
/// switch-off is not allowed, a click on the toggle that is on leaves it on); every change of the value
/// runs the value-changed list with the new value.
/// </summary>
public class UiToggle : UiSelectable, IPointerClickReceiver
{
    private bool _isOn;
    private ToggleGroup? _group;
    private UiGraphic? _graphic;

    public UiEvent<bool> ValueChanged { get; } = new();

    /// <summary>The check mark: its tint alpha is 1 while on and 0 while off.</summary>
    public UiGraphic? Graphic
    {
        get => _graphic;
        set
        {
            _graphic = value;
            ShowCheckMark(true);
        }
    }

    public ToggleTransition ToggleTransition { get; set; } = ToggleTransition.Fade;

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Remove(this);
            _group = value;
            _group?.Add(this);
            if (_isOn) _group?.TurnedOn(this);
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public virtual void OnPointerClick(PointerEvent e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        if (_isOn && _group != null && !_group.AllowSwitchOff) return;
        IsOn = !_isOn;
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        ShowCheckMark(true);
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        if (value) _group?.TurnedOn(this);
        ShowCheckMark(ToggleTransition == ToggleTransition.None);
        if (notify) ValueChanged.Invoke(value);
    }

    private void ShowCheckMark(bool instant) => _graphic?.CrossFadeAlpha(_isOn ? 1 : 0, instant ? 0 : 0.1f, true);
}

/// <summary>Toggles of which at most one is on (exactly one unless switching off is allowed).</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<UiToggle> _toggles = new();

    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<UiToggle> Toggles => _toggles;

    internal void Add(UiToggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void Remove(UiToggle t) => _toggles.Remove(t);

    internal void TurnedOn(UiToggle on)
    {
        foreach (var t in _toggles.ToArray())
            if (t != on && t.IsOn) t.IsOn = false;
    }
}
