/*
 * Marks the current language in the popup and applies a new pick. Start matches the supported
 * names against child objects of the same name under langContainer, marks the current one and
 * wires the clicks to LanguageClick. That method stores the choice, reloads the table and moves
 * the mark. Ids are indexes into the supported list starting at 1, as entry 0 is never offered,
 * and selectedId must stay in step with the marked item.
 */
using Cadence.Engine;
using Cadence.Engine.UI;

namespace Cadence.Game.Menus;

/// <summary>
/// The language popup "LanguageSelection": one item per column of the localization table. A pick
/// is stored, the table reloads in that language, and every text that follows the language
/// change redraws at once; the popup stays open until closed.
/// </summary>
public class LanguageSelection : PopupUI
{
    public static LanguageSelection instance { get => SingleInstance<LanguageSelection>.Value; set => SingleInstance<LanguageSelection>.Value = value; }

    public static readonly Color Unmarked = new(0.2f, 0.2f, 0.2f, 1f);

    public GameObject langContainer;
    public GameObject langActive;
    public int selectedId = -1;

    public LanguageSelection() => destroyOnClose = true;

    protected override void OnDestroy()
    {
        // Clears the shared reference only while it still points here, so a popup opened later
        // keeps its own.
        if (instance == this) instance = null;
    }

    /// <summary>The stored language, else the device's.</summary>
    public static string CurrentLanguage()
    {
        string lang = Configuration.GetLanguageID();
        return string.IsNullOrEmpty(lang) ? LocalizationManager.SystemLanguageName() : lang;
    }

    /// <summary>
    /// Without a live manager the list is empty, so Start wires nothing and LanguageClick returns
    /// at its range check.
    /// </summary>
    private static List<string> Supported() =>
        LocalizationManager.instance.IsAlive() ? LocalizationManager.instance.supportedList : new List<string>();

    protected override void Start()
    {
        instance = this;
        string current = CurrentLanguage();
        AnalyticHelper.SetPopup(LOCATION_NAME.LANGUAGE_SELECTION);
        var list = Supported();
        for (int i = 1; i < list.Count; i++)
        {
            var item = langContainer != null ? langContainer.transform.Find(list[i]) : null;
            // A language with no matching item in the popup is skipped and cannot be picked.
            if (item == null) continue;
            if (list[i] == current)
            {
                ActiveItem(item.gameObject);
                selectedId = i;
            }
            else DeactiveItem(item.gameObject);
            // The lambda needs its own copy, since all passes of a for loop share i and each click
            // would otherwise pass its final value.
            int id = i;
            item.GetComponent<Button>()?.onClick.AddListener(() => LanguageClick(id));
        }
    }

    public void LanguageClick(int id)
    {
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
        // Picking the marked language again ends here, after the button sound, with no reload and
        // no event.
        if (id == selectedId) return;
        var list = Supported();
        if (id < 1 || id >= list.Count) return;
        string name = list[id];
        Configuration.SetLanguageID(name);
        if (LocalizationManager.instance.IsAlive()) LocalizationManager.instance.GetDictionary(null, name);
        // selectedId is -1 when no item matched at the start; Item then returns null and there is
        // no old mark to undo.
        var previous = Item(selectedId);
        if (previous != null) DeactiveItem(previous);
        var chosen = Item(id);
        if (chosen != null) ActiveItem(chosen);
        selectedId = id;
        AnalyticHelper.FireEvent(FIRE_EVENT.Change_Language);
    }

    private GameObject Item(int id)
    {
        var list = Supported();
        if (id < 1 || id >= list.Count || langContainer == null) return null;
        return langContainer.transform.Find(list[id])?.gameObject;
    }

    public void ActiveItem(GameObject item)
    {
        var text = item.transform.Find("LangText")?.GetComponent<Text>();
        if (text != null) text.color = Color.white;
        // One marker object serves the whole list and is moved under the chosen item, which is why
        // DeactiveItem has just the text colour to reset. As first sibling it is drawn behind the
        // item's text.
        if (langActive != null)
        {
            langActive.transform.SetParent(item.transform, false);
            langActive.transform.SetAsFirstSibling();
            langActive.SetActive(true);
        }
    }

    public void DeactiveItem(GameObject item)
    {
        var text = item.transform.Find("LangText")?.GetComponent<Text>();
        if (text != null) text.color = Unmarked;
    }
}
