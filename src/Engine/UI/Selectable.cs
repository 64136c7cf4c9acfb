using Engine.Core;

namespace Engine.UI;

/// <summary>How a widget shows its state on its target graphic.</summary>
public enum Transition { None, ColorTint }

/// <summary>The tint colours of a widget's states, multiplied by <see cref="colorMultiplier"/>, and the fade time.</summary>
public struct ColorBlock : IEquatable<ColorBlock>
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color disabledColor;
    public float colorMultiplier;
    /// <summary>Seconds of unscaled time a change of tint takes.</summary>
    public float fadeDuration;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = new Color(1f, 1f, 1f, 1f),
        highlightedColor = new Color(0.9607843f, 0.9607843f, 0.9607843f, 1f),
        pressedColor = new Color(0.7843137f, 0.7843137f, 0.7843137f, 1f),
        disabledColor = new Color(0.7843137f, 0.7843137f, 0.7843137f, 0.5019608f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };

    public readonly bool Equals(ColorBlock other)
        => normalColor == other.normalColor && highlightedColor == other.highlightedColor && pressedColor == other.pressedColor
           && disabledColor == other.disabledColor && colorMultiplier == other.colorMultiplier && fadeDuration == other.fadeDuration;

    public override readonly bool Equals(object? obj) => obj is ColorBlock other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(normalColor, highlightedColor, pressedColor, disabledColor, colorMultiplier, fadeDuration);
    public static bool operator ==(ColorBlock a, ColorBlock b) => a.Equals(b);
    public static bool operator !=(ColorBlock a, ColorBlock b) => !a.Equals(b);
}

/// <summary>
/// Base of the interactive widgets: tracks whether the pointer is over it and pressing it, and tints
/// its <see cref="targetGraphic"/> (through <see cref="Graphic.crossFadeColor"/>) with the colour of its
/// state: disabled, pressed, highlighted or normal. It is interactable when <see cref="interactable"/> is
/// set and no enabled <see cref="CanvasGroup"/> above it has interactable off. Tints are brought up to
/// date in the canvas update before each draw.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    protected enum SelectionState { Normal, Highlighted, Pressed, Disabled }

    static readonly List<Selectable> liveList = new();

    bool interactableField = true;
    ColorBlock colorsField = ColorBlock.defaultColorBlock;

    [NonSerialized] bool isPointerInside, isPointerDown;
    [NonSerialized] bool hasAppliedState;
    [NonSerialized] SelectionState appliedState;
    [NonSerialized] Color fadeFrom = Color.white, fadeTo = Color.white;
    [NonSerialized] float fadeStart, fadeLength;
    [NonSerialized] Graphic? fadingGraphic;

    public Transition transition { get; set; } = Transition.ColorTint;

    public ColorBlock colors
    {
        get => colorsField;
        set { colorsField = value; hasAppliedState = false; }
    }

    /// <summary>The graphic tinted by the state; taken from the same object when it wakes, if unset.</summary>
    public Graphic? targetGraphic { get; set; }

    /// <summary><see cref="targetGraphic"/> as an image, or null.</summary>
    public Image? image
    {
        get => targetGraphic as Image;
        set => targetGraphic = value;
    }

    public bool interactable
    {
        get => interactableField;
        set
        {
            if (interactableField == value) return;
            interactableField = value;
            if (!value) isPointerDown = false;
        }
    }

    public RectTransform rectTransform => UIUtility.EnsureRectTransform(this);

    /// <summary>True when the pointer is over the widget.</summary>
    protected bool pointerInside => isPointerInside;

    /// <summary>True while a pointer press on the widget is held.</summary>
    protected bool pointerDown => isPointerDown;

    /// <summary>Interactable and not switched off by a canvas group above it.</summary>
    public bool IsInteractable()
    {
        if (!interactableField) return false;
        for (var t = transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup g && !g.isDestroyed && g.isActiveAndEnabled && !g.interactable) return false;
        }
        return true;
    }

    /// <summary>Enabled on an active object.</summary>
    public bool IsActive() => isActiveAndEnabled;

    protected SelectionState currentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (isPointerDown) return SelectionState.Pressed;
            if (isPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsInteractable()) return;
        isPointerDown = true;
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        isPointerDown = false;
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => isPointerInside = true;

    public virtual void OnPointerExit(PointerEventData eventData) => isPointerInside = false;

    /// <summary>Brings the tint up to the present state (called by the canvas update).</summary>
    internal void UpdateVisualState()
    {
        var state = currentSelectionState;
        if (!hasAppliedState || state != appliedState || !ReferenceEquals(fadingGraphic, targetGraphic))
        {
            bool instant = !hasAppliedState || !ReferenceEquals(fadingGraphic, targetGraphic);
            appliedState = state;
            hasAppliedState = true;
            DoStateTransition(state, instant);
        }
        AdvanceFade();
    }

    /// <summary>Starts the tint for <paramref name="state"/>; without a fade when <paramref name="instant"/>.</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        var graphic = targetGraphic;
        if (fadingGraphic != null && !ReferenceEquals(fadingGraphic, graphic)) fadingGraphic.crossFadeColor = Color.white;
        fadingGraphic = graphic;
        if (graphic == null || transition != Transition.ColorTint) return;
        var block = colorsField;
        var tint = state switch
        {
            SelectionState.Disabled => block.disabledColor,
            SelectionState.Pressed => block.pressedColor,
            SelectionState.Highlighted => block.highlightedColor,
            _ => block.normalColor,
        } * block.colorMultiplier;
        fadeFrom = graphic.crossFadeColor;
        fadeTo = tint;
        fadeStart = Time.unscaledTime;
        fadeLength = instant || !(block.fadeDuration > 0f) ? 0f : block.fadeDuration;
        AdvanceFade();
    }

    void AdvanceFade()
    {
        var graphic = fadingGraphic;
        if (graphic == null || transition != Transition.ColorTint) return;
        float t = fadeLength > 0f ? Mathf.Clamp01((Time.unscaledTime - fadeStart) / fadeLength) : 1f;
        var c = t >= 1f ? fadeTo : Color.Lerp(fadeFrom, fadeTo, t);
        if (graphic.crossFadeColor != c) graphic.crossFadeColor = c;
    }

    internal static void UpdateAllVisualStates()
    {
        for (int i = liveList.Count - 1; i >= 0; i--)
        {
            var s = liveList[i];
            if (s == null || !s.isActiveAndEnabled) { liveList.RemoveAt(i); continue; }
            s.UpdateVisualState();
        }
    }

    internal override void LifecycleAwake()
    {
        UIUtility.EnsureRectTransform(this);
        if (targetGraphic == null) targetGraphic = GetComponent<Graphic>();
        base.LifecycleAwake();
    }

    internal override void LifecycleEnable()
    {
        UIHooks.Ensure();
        hasAppliedState = false;
        RemoveLive(this);
        liveList.Add(this);
        UpdateVisualState();
        base.LifecycleEnable();
    }

    internal override void LifecycleDisable()
    {
        isPointerDown = false;
        isPointerInside = false;
        RemoveLive(this);
        // Leave the graphic untinted while the widget is off.
        if (fadingGraphic != null && transition == Transition.ColorTint) fadingGraphic.crossFadeColor = Color.white;
        hasAppliedState = false;
        base.LifecycleDisable();
    }

    static void RemoveLive(Selectable s)
    {
        for (int i = liveList.Count - 1; i >= 0; i--) if (ReferenceEquals(liveList[i], s)) liveList.RemoveAt(i);
    }

    internal static void ResetRegistry() => liveList.Clear();
}
