using System.Numerics;
using Cadence.Engine;

namespace Cadence.Game.Core;

/// <summary>
/// Fits a UI rectangle into the part of the screen that no notch or rounded corner covers, and
/// reports the insets in UI units. Scrolling content is shifted once instead of being fitted, so
/// repeated layout changes cannot push it further and further down.
/// </summary>
public class SafeArea : Behaviour
{
    /// <summary>True on a phone, where the device reports its own safe area.</summary>
    public static bool IsPhone { get; set; }

    /// <summary>The device's safe area in pixels (origin bottom left); the platform layer may replace it.</summary>
    public static Func<Rect> DeviceSafeArea { get; set; } = () => Screen.safeArea;

    public RectTransform safeAreaRect;
    public UIScaler canvas;
    public bool isScrollingContent;
    public bool isUpdatedScrolling;
    public Rect lastSafeArea = new(0, 0, 0, 0);

    protected override void Awake()
    {
        safeAreaRect = rectTransform;
        canvas = gameObject.GetComponentInParent<UIScaler>();
    }

    protected override void Start() => Refresh();

    // The engine has no layout-change callback: checking each frame is cheap and catches rotations and resizes.
    protected override void Update() => Refresh();

    private void Refresh()
    {
        Rect area = GetSafeArea();
        if (canvas == null || area == lastSafeArea) return;
        lastSafeArea = area;
        UpdateSizeToSafeArea(area);
    }

    public void UpdateSizeToSafeArea(Rect safeArea)
    {
        if (safeAreaRect == null) return;
        if (isScrollingContent)
        {
            if (isUpdatedScrolling) return;
            float down = GetTopDistance(transform);
            foreach (var child in transform.Children())
                if (child is RectTransform rt) rt.anchoredPosition -= new Vector2(0f, down);
            isUpdatedScrolling = true;
            return;
        }
        float w = Screen.width, h = Screen.height;
        if (w <= 0 || h <= 0) return;
        safeAreaRect.anchoredPosition = Vector2.Zero;
        safeAreaRect.sizeDelta = Vector2.Zero;
        safeAreaRect.anchorMin = new Vector2(safeArea.x / w, safeArea.y / h);
        safeAreaRect.anchorMax = new Vector2((safeArea.x + safeArea.width) / w, (safeArea.y + safeArea.height) / h);
    }

    private static bool TestNotch => Configuration.instance.IsAlive() && Configuration.instance.testNotchDevices;

    /// <summary>The device's safe area on a phone, the simulated notch with the test flag, else the whole screen.</summary>
    public static Rect GetSafeArea()
    {
        if (IsPhone) return DeviceSafeArea();
        if (TestNotch) return GetSafeAreaEditor();
        return new Rect(0, 0, Screen.width, Screen.height);
    }

    public static Rect GetSafeAreaEditor() => new(0, Screen.height * 0.05f, Screen.width, Screen.height * 0.9f);

    public static float GetTopDistance(Transform source)
    {
        if (!IsPhone && !TestNotch) return 0f;
        float h = Screen.height;
        if (h <= 0) return 0f;
        Rect a = GetSafeArea();
        return (h - a.yMax) * UIScaler.ReferenceHeightOf(source) / h;
    }

    public static float GetBottomDistance(Transform source)
    {
        if (!IsPhone && !TestNotch) return 0f;
        float h = Screen.height;
        if (h <= 0) return 0f;
        return GetSafeArea().yMin * UIScaler.ReferenceHeightOf(source) / h;
    }

    /// <summary>UI units to pixels.</summary>
    public static float GetMoreDistanceScreen(float moreDistanceUI, Transform source) =>
        moreDistanceUI / UIScaler.ReferenceHeightOf(source) * Screen.height;
}
