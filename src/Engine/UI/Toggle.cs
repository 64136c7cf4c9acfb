using Engine.Core;

namespace Engine.UI;

/// <summary>
/// An on/off widget. A click flips <see cref="isOn"/>; <see cref="onValueChanged"/> is raised only when
/// the value really changes (setting the value it already has raises nothing), and
/// <see cref="SetIsOnWithoutNotify"/> changes it silently. The check mark <see cref="graphic"/> shows
/// while on (its <see cref="Graphic.crossFadeColor"/> alpha is 1 on, 0 off). In a
/// <see cref="ToggleGroup"/>, turning one on turns the others off.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    bool isOnField;
    ToggleGroup? groupField;
    Graphic? graphicField;

    public UIEvent<bool> onValueChanged { get; set; } = new();

    /// <summary>The check mark shown while the toggle is on.</summary>
    public Graphic? graphic
    {
        get => graphicField;
        set { graphicField = value; ShowState(); }
    }

    public ToggleGroup? group
    {
        get => groupField;
        set => SetGroup(value);
    }

    public bool isOn
    {
        get => isOnField;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        if (!IsActive() || !IsInteractable()) return;
        isOn = !isOn;
    }

    void Set(bool value, bool notify)
    {
        if (isOnField == value) return;
        var g = groupField;
        bool inGroup = g != null && g.isActiveAndEnabled && isActiveAndEnabled;
        // The last toggle on in a group that needs one on stays on.
        if (!value && inGroup && !g!.allowSwitchOff && !g.AnyOtherOn(this)) return;
        isOnField = value;
        if (value && inGroup) g!.NotifyToggleOn(this, notify);
        ShowState();
        if (notify) onValueChanged.Invoke(isOnField);
    }

    void SetGroup(ToggleGroup? value)
    {
        if (groupField != null) groupField.UnregisterToggle(this);
        groupField = value;
        if (value != null && isActiveAndEnabled)
        {
            value.RegisterToggle(this);
            if (isOnField) value.NotifyToggleOn(this, true);
        }
    }

    void ShowState()
    {
        var check = graphicField;
        if (check == null) return;
        var c = check.crossFadeColor;
        c.a = isOnField ? 1f : 0f;
        check.crossFadeColor = c;
    }

    internal override void LifecycleEnable()
    {
        base.LifecycleEnable();
        ShowState();
        var g = groupField;
        if (g != null)
        {
            g.RegisterToggle(this);
            if (isOnField && g.isActiveAndEnabled) g.NotifyToggleOn(this, true);
        }
    }

    internal override void LifecycleDisable()
    {
        if (groupField != null) groupField.UnregisterToggle(this);
        base.LifecycleDisable();
    }
}

/// <summary>
/// Keeps at most one of its toggles on: turning one on turns the others off. Without
/// <see cref="allowSwitchOff"/> one always stays on (the first registered is turned on when none is).
/// </summary>
public class ToggleGroup : Behaviour
{
    [NonSerialized] readonly List<Toggle> toggles = new();

    public bool allowSwitchOff { get; set; }

    public void RegisterToggle(Toggle toggle)
    {
        if (toggle == null) return;
        for (int i = 0; i < toggles.Count; i++) if (ReferenceEquals(toggles[i], toggle)) return;
        toggles.Add(toggle);
    }

    public void UnregisterToggle(Toggle toggle)
    {
        for (int i = toggles.Count - 1; i >= 0; i--) if (ReferenceEquals(toggles[i], toggle)) toggles.RemoveAt(i);
    }

    /// <summary>Turns every other toggle of the group off (raising their change events when <paramref name="sendCallback"/>).</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        for (int i = 0; i < toggles.Count; i++)
        {
            var other = toggles[i];
            if (ReferenceEquals(other, toggle) || other == null || !other.isOn) continue;
            bool saved = allowSwitchOff;
            allowSwitchOff = true;
            if (sendCallback) other.isOn = false; else other.SetIsOnWithoutNotify(false);
            allowSwitchOff = saved;
        }
    }

    public bool AnyTogglesOn()
    {
        for (int i = 0; i < toggles.Count; i++) if (toggles[i] != null && toggles[i].isOn) return true;
        return false;
    }

    internal bool AnyOtherOn(Toggle toggle)
    {
        for (int i = 0; i < toggles.Count; i++)
        {
            var t = toggles[i];
            if (!ReferenceEquals(t, toggle) && t != null && t.isOn) return true;
        }
        return false;
    }

    /// <summary>The first toggle of the group that is on, or null.</summary>
    public Toggle? GetFirstActiveToggle()
    {
        for (int i = 0; i < toggles.Count; i++) if (toggles[i] != null && toggles[i].isOn) return toggles[i];
        return null;
    }

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool saved = allowSwitchOff;
        allowSwitchOff = true;
        for (int i = 0; i < toggles.Count; i++)
        {
            var t = toggles[i];
            if (t == null) continue;
            if (sendCallback) t.isOn = false; else t.SetIsOnWithoutNotify(false);
        }
        allowSwitchOff = saved;
    }

    /// <summary>Without switch-off, makes sure exactly one toggle is on.</summary>
    public void EnsureValidState()
    {
        if (!allowSwitchOff && !AnyTogglesOn() && toggles.Count > 0 && toggles[0] != null) toggles[0].isOn = true;
        var first = GetFirstActiveToggle();
        if (first != null) NotifyToggleOn(first, true);
    }

    protected override void OnEnable() => EnsureValidState();

    protected override void Start() => EnsureValidState();
}
