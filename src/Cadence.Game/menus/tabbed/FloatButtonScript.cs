using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Engine.UI;

namespace Cadence.Game.Menus.Tabbed;

/// <summary>
/// A round button the player can drag anywhere on the screen; a short, small gesture is a tap.
/// Its place is kept for the rest of the run and, once it is hidden, across runs. Positions are
/// canvas units from the middle of the button's parent.
/// </summary>
public class FloatButtonScript : Behaviour, IPointerDownHandler
{
    public const string DefaultPrefsKey = "keyPrefsLocalPosition";

    public Action OnClickButton;
    /// <summary>The button's diameter.</summary>
    public float sizeButton = 120f;
    public float maxDeltaTimeClick = 0.3f;
    /// <summary>How far a tap may move the button and still count as a tap.</summary>
    public float maxDeltaDistanceClick = 64f;
    public string keyPrefsLocalPosition = DefaultPrefsKey;
    public Vector2 deltaPosition;
    public float maxWidth, maxHeight;
    /// <summary>Where the button was left in this run; zero until it has been dragged.</summary>
    public static Vector3 cachedLocalPosition;
    public bool isClick;
    public float timeStartClick;
    public Vector2 positionClick;

    private RectTransform cachedTransform;

    protected override void Awake()
    {
        cachedTransform = rectTransform;
        MeasureArea();
    }

    private void MeasureArea()
    {
        var parent = cachedTransform?.parent as RectTransform;
        Vector2 area = parent != null ? parent.rect.size : TabCanvas.Size;
        if (area.X <= 0f || area.Y <= 0f) area = Canvas.Of(this)?.canvasSize ?? Canvas.DefaultReferenceResolution;
        maxWidth = MathF.Max(0f, (area.X - sizeButton) * 0.5f);
        maxHeight = MathF.Max(0f, (area.Y - sizeButton) * 0.5f);
    }

    protected override void OnEnable()
    {
        MeasureArea();
        if (cachedLocalPosition != Vector3.Zero) SetPosition(new Vector2(cachedLocalPosition.X, cachedLocalPosition.Y));
        else if (PlayerPrefs.HasKey(keyPrefsLocalPosition) && TryReadVector(PlayerPrefs.GetString(keyPrefsLocalPosition, ""), out var p))
            SetPosition(new Vector2(p.X, p.Y));
    }

    protected override void OnDisable()
    {
        if (cachedTransform == null) return;
        PlayerPrefs.SetString(keyPrefsLocalPosition, WriteVector(Position3));
        isClick = false;
        SetNavigatorHeld(false);
    }

    private Vector3 Position3 => new(cachedTransform.anchoredPosition.X, cachedTransform.anchoredPosition.Y, 0f);

    public void OnPointerDown(PointerEventData e)
    {
        isClick = true;
        SetNavigatorHeld(true);
        timeStartClick = Time.realtimeSinceStartup;
        positionClick = cachedTransform.anchoredPosition;
        deltaPosition = PointerInParent() - positionClick;
    }

    protected override void Update()
    {
        if (!isClick) return;
        if (Input.GetMouseButton(0))
        {
            SetPosition(PointerInParent() - deltaPosition);
            cachedLocalPosition = Position3;
            return;
        }
        isClick = false;
        SetNavigatorHeld(false);
        bool quick = Time.realtimeSinceStartup - timeStartClick <= maxDeltaTimeClick;
        bool still = Vector2.Distance(cachedTransform.anchoredPosition, positionClick) <= maxDeltaDistanceClick;
        if (quick && still) OnClickButton?.Invoke();
    }

    private void SetPosition(Vector2 p)
    {
        p.X = Math.Clamp(p.X, -maxWidth, maxWidth);
        p.Y = Math.Clamp(p.Y, -maxHeight, maxHeight);
        cachedTransform.anchoredPosition = p;
    }

    /// <summary>The pointer in the parent's units, measured from the parent's middle (where the button is anchored).</summary>
    private Vector2 PointerInParent()
    {
        var canvas = Canvas.Of(this);
        if (canvas == null) return cachedTransform.anchoredPosition;
        Vector2 c = canvas.ScreenToCanvas(new Vector2(Input.mousePosition.X, Input.mousePosition.Y));
        var parent = cachedTransform.parent as RectTransform;
        if (parent == null) return c;
        var corners = new Vector3[4];
        parent.GetWorldCorners(corners);
        var middle = new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f);
        return c - middle;
    }

    private static void SetNavigatorHeld(bool held)
    {
        if (UIManager.instance.IsAlive()) UIManager.instance.isClickedSearchFloatMenu = held;
    }

    public static string WriteVector(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"{{\"x\":{v.X},\"y\":{v.Y},\"z\":{v.Z}}}");

    /// <summary>Reads a stored place; a damaged value is logged and ignored, so the button stays where it was built.</summary>
    public static bool TryReadVector(string json, out Vector3 v)
    {
        v = Vector3.Zero;
        try
        {
            using var doc = JsonDocument.Parse(json);
            var r = doc.RootElement;
            float x = r.GetProperty("x").GetSingle(), y = r.GetProperty("y").GetSingle();
            float z = r.TryGetProperty("z", out var zp) ? zp.GetSingle() : 0f;
            if (!float.IsFinite(x) || !float.IsFinite(y) || !float.IsFinite(z)) throw new FormatException("not a finite vector");
            v = new Vector3(x, y, z);
            return true;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or FormatException or InvalidOperationException)
        {
            Log.Warning("[FloatButton] stored position '" + json + "' cannot be read: " + e.Message);
            return false;
        }
    }
}
