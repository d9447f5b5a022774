using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.UI;

namespace Cadence.Game.Play;

/// <summary>
/// The "GameSettings" popup template: a window with the touch-sensitivity slider and its value,
/// the administrator's tempo and note-filter fields, and a close button that stores the slider.
/// </summary>
public static class GameSettingsPopup
{
    public const string Name = "GameSettings";

    /// <summary>The slider's range: at the low end steering is about a third as fast, at the high end over twice as fast.</summary>
    public const float MinSensitivity = -10f, MaxSensitivity = 10f;

    private const float Width = 600f, HeightWithFields = 760f, HeightWithoutFields = 480f;

    public static Prefab Template { get; } = new(Name, Build);

    private static string T(string key) => LocalizationManager.GetLocalizedValue(key);

    public static GameObject Build(Transform parent)
    {
        var root = MenuStyle.FullScreen(parent, Name).gameObject;
        var bg = MenuStyle.Dim(root.transform);
        var win = MenuStyle.Window(root.transform, new Vector2(Width, HeightWithFields));
        var popup = root.AddComponent<GameSettings>();

        MenuStyle.Label(win, "Title", T("SETTINGS"), 46f, Color.white, new Vector2(0, -78), new Vector2(520, 70), MenuStyle.Bold);
        MenuStyle.Label(win, "SensitivityLabel", T("TOUCH_SENSITIVITY"), 32f, MenuStyle.Muted, new Vector2(0, -160), new Vector2(520, 50));

        var slider = UiFactory.Slider(win, "Slider", new Vector2(380, 18), MenuStyle.PanelLight, MenuStyle.Accent, Color.white);
        UiFactory.Place(slider.rectTransform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(-50, -236), new Vector2(380, 18));
        slider.minValue = MinSensitivity;
        slider.maxValue = MaxSensitivity;
        var value = MenuStyle.Label(win, "SliderValue", "0", 38f, Color.white, new Vector2(210, -236), new Vector2(90, 60), MenuStyle.Bold);
        // A wider strip than the bar catches the finger, as a thin bar is hard to hit.
        var grip = UiFactory.Image(slider.transform, "Grip", Color.clear);
        UiFactory.Place(grip.rectTransform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 50));
        grip.transform.SetAsFirstSibling();

        var tempo = Field(win, "bpm", T("TEMPO"), -330f, "120");
        var filter = Field(win, "filter", T("NOTE_FILTER"), -490f, "0.32;0.17;0.1");

        MenuStyle.Button(win, "Close", T("CLOSE"), new Vector2(0, 84), new Vector2(300, 96), MenuStyle.Accent, () => popup.Close(), 36f,
            MenuStyle.Panel, new Vector2(0.5f, 0f));

        popup.bg = bg;
        popup.slider = slider;
        popup.slideValueText = value;
        popup.bpm = tempo;
        popup.filter = filter;
        popup.window = win;
        popup.windowHeightWithFields = HeightWithFields;
        popup.windowHeightWithoutFields = HeightWithoutFields;
        return root;
    }

    /// <summary>A titled text field; the title is a child, so the two show and hide together.</summary>
    private static InputField Field(RectTransform win, string name, string title, float y, string placeholder)
    {
        var field = UiFactory.InputField(win, name, new Vector2(440, 76), placeholder, 32f, MenuStyle.PanelLight, Color.white);
        UiFactory.Place(field.rectTransform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0, y - 56), new Vector2(440, 76));
        var label = UiFactory.Label(field.transform, "Title", title, 28f, MenuStyle.Muted);
        UiFactory.Place(label.rectTransform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0f), new Vector2(0, 8), new Vector2(440, 44));
        return field;
    }
}
