using Cadence.Engine;
using Cadence.Engine.UI;

namespace Cadence.Game.Menus;

/// <summary>
/// The credits "Credit". A press anywhere above the bottom tenth of the screen closes them; the
/// bottom tenth is the hidden strip whose presses count toward the developer panel.
/// </summary>
public class Credit : PopupUI
{
    public static Credit instance { get => SingleInstance<Credit>.Value; set => SingleInstance<Credit>.Value = value; }

    /// <summary>Share of the screen height, from the bottom edge, that counts as the hidden strip.</summary>
    public const float HiddenStrip = 0.1f;

    /// <summary>Counts one hidden press and tells whether it opened the developer panel (tests replace it).</summary>
    public static Func<bool> checkVersionClick = DevInfo.CheckVersionClick;

    public Text versionText;

    public Credit()
    {
        destroyOnClose = true;
        location = LOCATION_NAME.CREDIT;
    }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        if (versionText != null) versionText.text = "V" + HomeManager.AppVersion;
    }

    protected override void Update()
    {
        if (IsClosing || !Input.GetMouseButtonDown(0)) return;
        float fromBottom = Input.mousePosition.Y;
        if (fromBottom > HiddenStrip * Screen.height)
        {
            Close();
            return;
        }
        bool opened;
        try { opened = checkVersionClick?.Invoke() ?? false; }
        catch (Exception e) { Log.Error("[Credit] " + e.Message); opened = false; }
        if (opened) Close();
    }
}
