using System.Globalization;
using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Engine.UI;

namespace Cadence.Game.Play;

/// <summary>
/// The in-play settings popup: the touch sensitivity that steering uses from the next start and,
/// for administrators, tempo and note-filter overrides that rebuild the run at once. Its widgets
/// come from the "GameSettings" template (<see cref="GameSettingsPopup"/>).
/// </summary>
public sealed class GameSettings : PopupUI
{
    public static GameSettings instance { get => SingleInstance<GameSettings>.Value; set => SingleInstance<GameSettings>.Value = value; }
    public Slider slider;
    public Text slideValueText;
    public InputField bpm;
    public InputField filter;

    /// <summary>The window, sized for the fields an administrator sees or for the slider alone.</summary>
    public RectTransform window;
    public float windowHeightWithFields, windowHeightWithoutFields;

    private static Song Song => NotesManager.instance?.song;

    /// <summary>Whether the tempo and filter fields show (administrators only).</summary>
    public bool FieldsShown => bpm.IsAlive() && bpm.gameObject.ActiveSelf;

    protected override void Awake()
    {
        instance = this;
        AnalyticHelper.instance?.SetCurrentPopup(LOCATION_NAME.GAME_SETTINGS);
        if (slider.IsAlive())
        {
            slider.SetValueWithoutNotify(GetTouchSensitive_User());
            slider.onValueChanged.AddListener(_ => Slider_Change());
        }
        Slider_Change();
        bool admin = Configuration.isAdmin();
        bpm?.gameObject.SetActive(admin);
        filter?.gameObject.SetActive(admin);
        if (window != null)
        {
            var size = window.sizeDelta;
            window.sizeDelta = new System.Numerics.Vector2(size.X, admin ? windowHeightWithFields : windowHeightWithoutFields);
        }
        var song = Song;
        if (admin && song != null)
        {
            float tempo = Spawner.s != null ? Spawner.s.bpm : song.bmp;
            bpm?.SetTextWithoutNotify(PlayerPrefs.GetFloat(song.path + "bpm", tempo).ToString(CultureInfo.InvariantCulture));
            string def = !string.IsNullOrEmpty(song.filter) ? song.filter : PlaySettings.RC.MidiFilter_Min;
            filter?.SetTextWithoutNotify(PlayerPrefs.GetString(song.path + "filter", def));
        }
        bpm?.onEndEdit.AddListener(_ => bpm_change());
        filter?.onEndEdit.AddListener(_ => filter_change());
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The label shows the slider's value rounded to the nearest whole number, halves to even.</summary>
    public void Slider_Change()
    {
        if (slideValueText.IsAlive())
            slideValueText.text = Mathf.RoundToInt(slider.IsAlive() ? slider.value : 0f).ToString(CultureInfo.InvariantCulture);
    }

    public override void Close()
    {
        if (slider.IsAlive()) PlayerPrefs.SetFloat("Touch_Sensitive", slider.value);
        base.Close();
    }

    public void bpm_change()
    {
        var song = Song;
        string text = bpm.IsAlive() ? bpm.text : "";
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !(v > 0f) || float.IsInfinity(v))
        {
            // Spacing, hop height, steering and the camera all scale with the tempo: refuse what they cannot use.
            Log.Warning("[GameSettings] tempo '" + text + "' is not a positive number; kept " + (Spawner.s?.bpm ?? 0f).ToString(CultureInfo.InvariantCulture));
            return;
        }
        if (Spawner.s != null) Spawner.s.bpm = v;
        GameController.controller?.GamePrepare(true);
        if (song != null) PlayerPrefs.SetFloat(song.path + "bpm", v);
    }

    public void filter_change()
    {
        var song = Song;
        string text = filter.IsAlive() ? filter.text : "";
        if (song == null) return;
        if (!PlaySettings.IsFilterText(text))
        {
            Log.Warning("[GameSettings] filter '" + text + "' is not three gaps separated by ';'; kept " + song.filter);
            return;
        }
        song.filter = text;
        NotesManager.instance?.LoadNoteData(song, false, null);
        GameController.controller?.GamePrepare(true);
        PlayerPrefs.SetString(song.path + "filter", text);
    }

    public static float GetTouchSensitive_User() => PlayerPrefs.GetFloat("Touch_Sensitive", 0f);
}
