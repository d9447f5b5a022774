/*
 * Implements a select control whose option list exists only while it is open. A click toggles
 * between Show, which builds a separate object with its own canvas, a full-canvas click catcher
 * and one button per option, and Hide, which destroys that object. Picking an item assigns value,
 * so it takes the same path as a change from code: Set clamps the index, updates the caption and
 * then raises the event. The options list can also be edited directly, and the caption then stays
 * as it was until RefreshShownValue runs.
 */
using System.Numerics;
using Cadence.Engine.Rendering;

namespace Cadence.Engine.UI;

/// <summary>
/// A button that shows the chosen option and, when tapped, opens a list of the options above
/// everything else; picking one sets <see cref="value"/>, a tap outside closes the list.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    public sealed class OptionData
    {
        public string text;
        public Sprite image;
        public OptionData() { }
        public OptionData(string text, Sprite image = null) { this.text = text; this.image = image; }
    }

    private int _value;
    /// <summary>
    /// Root of the open list, owned by this control: Show creates it, Hide destroys it and sets it
    /// back to null.
    /// </summary>
    private GameObject list;

    public List<OptionData> options { get; } = new();
    public Text captionText { get; set; }
    public Image captionImage { get; set; }
    public UiEvent<int> onValueChanged { get; } = new();
    public float itemHeight { get; set; } = 64f;
    public Color listColor { get; set; } = new(0.15f, 0.15f, 0.18f, 1f);
    public Color itemTextColor { get; set; } = Color.white;
    public float itemFontSize { get; set; } = 28f;

    public bool IsExpanded => list.IsAlive();

    public int value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, false);

    private void Set(int v, bool notify)
    {
        // With 3 options, 7 becomes 2 and -1 becomes 0. With none the index is forced to 0, so
        // options must be added before a value is chosen.
        v = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        bool changed = v != _value;
        _value = v;
        // Runs before the event, so listeners already see the new index and caption.
        RefreshShownValue();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) options.Add(new OptionData(t));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<OptionData> data)
    {
        options.AddRange(data);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        options.Clear();
        // Written directly rather than through Set, so clearing raises no event even if the index
        // changes.
        _value = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        // Direct removals from options can leave the index past the end; the caption is then
        // blank.
        var o = options.Count > 0 && _value < options.Count ? options[_value] : null;
        if (captionText.IsAlive()) captionText.text = o?.text ?? "";
        if (captionImage.IsAlive())
        {
            captionImage.sprite = o?.image;
            // An enabled Image without a sprite would draw a plain coloured rectangle, so it is
            // switched off.
            captionImage.enabled = o?.image != null;
        }
    }

    protected internal override void Start() => RefreshShownValue();

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable() || !isActiveAndEnabled) return;
        if (IsExpanded) Hide(); else Show();
    }

    /// <summary>Opens the option list on a canvas just above this control's canvas.</summary>
    public void Show()
    {
        if (IsExpanded || options.Count == 0) return;
        var own = Canvas.Of(this);
        list = GameObject.CreateUI(name + " List");
        var canvas = list.AddComponent<Canvas>();
        if (own != null)
        {
            canvas.referenceResolution = own.referenceResolution;
            canvas.scaleMode = own.scaleMode;
            canvas.matchWidthOrHeight = own.matchWidthOrHeight;
            canvas.sortingOrder = own.sortingOrder + 1;
        }
        // The copied settings reach canvasSize only through this call, and the placement below
        // reads it.
        canvas.UpdateMetrics(World.Current.Input.ScreenSize);

        // A full-canvas blocker closes the list on a tap outside it.
        var blocker = UiFactory.Image(list.transform, "Blocker", Color.clear);
        blocker.rectTransform.Stretch();
        blocker.gameObject.AddComponent<Button>().onClick.AddListener(Hide);

        var corners = new Vector3[4];
        rectTransform.GetWorldCorners(corners);
        // Corner 0 is bottom left, 1 top left and 3 bottom right. These positions are reused as
        // units of the list's canvas, which relies on the scale settings copied above.
        float left = corners[0].X, bottom = corners[0].Y, width = corners[3].X - corners[0].X;
        var panel = UiFactory.Image(list.transform, "Items", listColor);
        var prt = panel.rectTransform;
        prt.anchorMin = prt.anchorMax = Vector2.Zero;
        prt.pivot = new Vector2(0, 1);
        // Five items of 64 make 320; with the control's bottom at 200 the list would end at -120,
        // so it opens upwards instead.
        float height = itemHeight * options.Count;
        // Open downwards, or upwards when the list would leave the canvas.
        float top = bottom - height < 0 ? corners[1].Y + height : bottom;
        // A long list that fits neither way is moved to stay on the canvas.
        float canvasHeight = canvas.canvasSize.Y;
        if (top > canvasHeight) top = Math.Max(height, canvasHeight);
        prt.anchoredPosition = new Vector2(left, top);
        prt.sizeDelta = new Vector2(width, height);

        for (int i = 0; i < options.Count; i++)
        {
            // The lambda needs its own copy, as a captured loop variable would equal options.Count
            // by the time of a click.
            int index = i;
            var item = UiFactory.Button(prt, "Item " + i, options[i].text, new Vector2(width, itemHeight), i == _value ? listColor * 1.4f : listColor, () =>
            {
                // Listeners of onValueChanged run here, while the list is still open.
                value = index;
                Hide();
            }, itemFontSize, itemTextColor);
            var irt = item.rectTransform;
            irt.anchorMin = irt.anchorMax = new Vector2(0, 1);
            irt.pivot = new Vector2(0, 1);
            irt.anchoredPosition = new Vector2(0, -i * itemHeight);
        }
    }

    public void Hide()
    {
        if (list.IsAlive()) EngineObject.Destroy(list);
        list = null;
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        // The list is not a child of this control, so disabling the control would otherwise leave
        // it on screen.
        Hide();
    }
}
