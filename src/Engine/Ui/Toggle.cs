/*
 * Keeps on/off controls and makes those in one group exclusive. Clicks, isOn and
 * SetIsOnWithoutNotify all end in Set, which stores the state, has the group switch the others
 * off, updates the mark and then calls listeners. The group switches a member off through
 * ForceOff, which re-enters that member's Set. Only registered toggles are seen by the group, and
 * registration follows enabling, disabling and changes of group.
 */
namespace StreetChain.Engine;

/// <summary>An on/off control; in a group with no switch-off, exactly one member is on.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool isOnValue;
    private ToggleGroup? groupValue;

    /// <summary>The mark shown while the toggle is on.</summary>
    public Graphic? graphic;
    public UiEvent<bool> onValueChanged { get; set; } = new();

    public bool isOn { get => isOnValue; set => Set(value, true); }

    public ToggleGroup? group
    {
        get => groupValue;
        set
        {
            groupValue?.UnregisterToggle(this);
            groupValue = value;
            if (value != null && IsActive()) value.RegisterToggle(this);
            // Must follow the registration above; a toggle that joins while on wins, and the
            // others' listeners hear false.
            if (value != null && isOnValue && IsActive()) value.NotifyToggleOn(this);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        // An unchanged value calls no listeners and leaves the group alone.
        if (isOnValue == value) { ShowMark(); return; }
        // The last toggle on in a group that needs one cannot be switched off.
        if (!value && groupValue != null && IsActive() && !groupValue.allowSwitchOff && groupValue.OnlyOn(this)) return;
        isOnValue = value;
        // Runs after the state is stored and before this toggle's listeners: with A on, clicking B
        // raises A's false first, then B's true.
        if (value && groupValue != null && IsActive()) groupValue.NotifyToggleOn(this, notify);
        ShowMark();
        if (notify) onValueChanged.Invoke(value);
    }

    private void ShowMark() { if (graphic != null && graphic.IsAlive()) graphic.CrossFadeAlpha(isOnValue ? 1f : 0f, 0f, true); }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (groupValue != null)
        {
            groupValue.RegisterToggle(this);
            // Silent, unlike joining through the group property: re-enabling a toggle that is on
            // switches the others off without callbacks.
            if (isOnValue) groupValue.NotifyToggleOn(this, false);
        }
        ShowMark();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        groupValue?.UnregisterToggle(this);
    }

    protected override void Start() => groupValue?.EnsureValidState();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsActive() || !IsInteractable()) return;
        isOn = !isOn;
    }

    protected internal override void OnCloned(Component original) => onValueChanged = ((Toggle)original).onValueChanged.Clone();
}

/// <summary>Makes its toggles exclusive: switching one on switches the others off.</summary>
public class ToggleGroup : UIBehaviour
{
    private List<Toggle> toggles = new();
    public bool allowSwitchOff;

    internal void RegisterToggle(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void UnregisterToggle(Toggle t) => toggles.Remove(t);
    internal bool OnlyOn(Toggle t) => t.isOn && toggles.All(o => o == t || !o.isOn);

    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        // Iterates over a copy, because a listener may enable or disable toggles and so change the
        // list.
        foreach (var t in toggles.ToArray())
            if (t != toggle && t.isOn)
            {
                if (sendCallback) ForceOff(t, true); else ForceOff(t, false);
            }
    }

    private void ForceOff(Toggle t, bool notify)
    {
        var keep = allowSwitchOff;
        // Lifts the rule for this one call, since Set would otherwise refuse to switch off the
        // last registered toggle that is on.
        allowSwitchOff = true;
        try { if (notify) t.isOn = false; else t.SetIsOnWithoutNotify(false); }
        finally { allowSwitchOff = keep; }
    }

    public bool AnyTogglesOn() => toggles.Any(t => t.isOn);

    /// <summary>A group that needs one toggle on switches its first on when none is.</summary>
    public void EnsureValidState()
    {
        if (!allowSwitchOff && !AnyTogglesOn() && toggles.Count > 0) toggles[0].isOn = true;
        var on = toggles.Where(t => t.isOn).ToList();
        // Keeps the earliest registered: with B and C on, B stays and C goes off silently.
        for (var i = 1; i < on.Count; i++) ForceOff(on[i], false);
    }

    protected internal override void OnCloned(Component original) => toggles = new List<Toggle>();
}
