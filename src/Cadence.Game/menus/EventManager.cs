using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.Storage;
using Cadence.Engine.UI;

namespace Cadence.Game.Menus;

/// <summary>
/// The seasonal decoration of the home screen. The remote switch decides whether the event
/// exists at all; the player's own toggle, kept in the preference named after the event, decides
/// whether it is on. Off whenever the remote switch is off, whatever the preference says.
/// </summary>
public class EventManager : Behaviour
{
    public static string eventName = "Xmas";
    public static int themeId = 15;
    public static EventManager instance { get => SingleInstance<EventManager>.Value; set => SingleInstance<EventManager>.Value = value; }

    public GameObject eventButton;
    public Sprite eventBg;
    public GameObject[] activeObjects = Array.Empty<GameObject>();
    public GameObject[] inactiveObjects = Array.Empty<GameObject>();
    public Color eventColor = new(0.75f, 0.92f, 1f, 1f);

    private static RemoteConfig RC => RemoteConfig.instance.IsAlive() ? RemoteConfig.instance : null;
    private static bool EventEnabled => (RC ?? RemoteConfig.BuiltIn).Xmas_Enable;
    private static int DefaultValue => (RC ?? RemoteConfig.BuiltIn).Xmas_ActiveDefault ? 1 : 0;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        if (!EventEnabled)
        {
            eventButton?.SetActive(false);
            return;
        }
        ShowSongsTabAgain();
        eventButton?.SetActive(true);
        UpdateButton();
    }

    public static bool IsActive() => EventEnabled && PlayerPrefs.GetInt(eventName, DefaultValue) == 1;

    public void UpdateButton()
    {
        bool a = IsActive();
        if (eventButton != null)
        {
            eventButton.transform.Find("Active")?.gameObject.SetActive(a);
            var image = eventButton.GetComponent<Image>();
            if (image != null) image.enabled = !a;
        }
        foreach (var go in inactiveObjects) go?.SetActive(!a);
        foreach (var go in activeObjects) go?.SetActive(a);
    }

    public void Button_Click()
    {
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
        PlayerPrefs.SetInt(eventName, PlayerPrefs.GetInt(eventName, DefaultValue) != 1 ? 1 : 0);
        AnalyticHelper.FireString("Event" + eventName + (IsActive() ? "_On" : "_Off"));
        UpdateButton();
        var home = HomeManager.instance.IsAlive() ? HomeManager.instance : null;
        home?.UpdateThemeDisk();
        ShowSongsTabAgain();
    }

    // Pretending another tab was shown makes the home crossfade into the songs tab, which puts
    // the event background in place (or takes it away).
    private static void ShowSongsTabAgain()
    {
        var home = HomeManager.instance.IsAlive() ? HomeManager.instance : null;
        if (home == null) return;
        home.activeId = 1;
        home.ChangeContentTo(0);
    }
}
