using System.Numerics;

namespace Cadence.Engine.UI;

/// <summary>The tints of a control's states, multiplied into its target graphic's colour.</summary>
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, selectedColor, disabledColor;
    public float colorMultiplier;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f, 1f),
        selectedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1f,
    };
}

public enum SelectionTransition { None, ColorTint }

/// <summary>
/// Base of the controls: an interactable switch (also switched off by a CanvasGroup above),
/// and press feedback — a colour tint on the target graphic and an optional press scale.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private Vector3 restScale = Vector3.One;
    private bool scaled;

    public bool interactable { get; set; } = true;
    public Graphic targetGraphic { get; set; }
    public SelectionTransition transition { get; set; } = SelectionTransition.ColorTint;
    public ColorBlock colors { get; set; } = ColorBlock.defaultColorBlock;
    /// <summary>Scale of the control while it is held down (1 = no scale feedback).</summary>
    public float pressedScale { get; set; } = 1f;

    public bool isPressed { get; private set; }

    protected internal override void Awake()
    {
        targetGraphic ??= GetComponent<Graphic>();
    }

    /// <summary>Interactable, and no CanvasGroup above forbids it.</summary>
    public bool IsInteractable() => interactable && CanvasGroup.AllowsInteraction(gameObject);

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        isPressed = true;
        if (pressedScale != 1f && !scaled)
        {
            restScale = transform.localScale;
            transform.localScale = restScale * pressedScale;
            scaled = true;
        }
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        isPressed = false;
        RestoreScale();
        ApplyTint();
    }

    private void RestoreScale()
    {
        if (!scaled) return;
        scaled = false;
        if (transform != null) transform.localScale = restScale;
    }

    protected internal override void OnDisable()
    {
        isPressed = false;
        RestoreScale();
        ApplyTint();
    }

    protected internal override void LateUpdate() => ApplyTint();

    protected void ApplyTint()
    {
        if (!targetGraphic.IsAlive()) return;
        if (transition != SelectionTransition.ColorTint) { targetGraphic.transitionTint = Color.white; return; }
        var cb = colors;
        Color c = !IsInteractable() ? cb.disabledColor : isPressed ? cb.pressedColor : cb.normalColor;
        targetGraphic.transitionTint = c * (cb.colorMultiplier <= 0f ? 1f : cb.colorMultiplier);
    }
}

/// <summary>A tappable control; <see cref="onClick"/> runs when a press is released over it.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UiEvent onClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable() || !isActiveAndEnabled) return;
        onClick.Invoke();
    }

    /// <summary>Clicks from code, with the same checks as a tap.</summary>
    public void Press()
    {
        if (IsInteractable() && isActiveAndEnabled) onClick.Invoke();
    }
}
