/*
 * Opens the account picker once for each pair of table language and sign-in provider. One test
 * fills it with long names and each status message in turn and collects the layout faults that
 * TextFit reports; the other looks for texts left in English or missing from the table. Both set
 * the language before opening the popup and then wait 0.6 seconds before reading it.
 */
using Cadence.Engine;
using Cadence.Engine.UI;
using Cadence.Game;
using Cadence.Game.PlatformServices;
using Xunit;

namespace Cadence.Tests.Menus.Languages;

/// <summary>
/// The account picker in every language of the table, for both providers, with five accounts of
/// names as long as a name may be: the title, the hint, the rows, the fields, the button and each
/// message the status line can show fit their boxes.
/// </summary>
public sealed class AccountPickerTextFitTests : MenusFixture
{
    private readonly LocalizationManager texts;

    public AccountPickerTextFitTests()
    {
        texts = TextFit.LoadTable();
        // The manager and the registered popups have to exist before ShowPopUp can return the
        // picker.
        new GameObject("PopupManager").AddComponent<PopupManager>();
        OnlinePopups.Register();
    }

    public static TheoryData<string, string> EveryLanguageAndProvider()
    {
        var d = new TheoryData<string, string>();
        foreach (var language in TextFit.TableLanguages())
            foreach (var provider in new[] { FacebookAuthProvider.ProviderId, GoogleAuthProvider.ProviderId }) d.Add(language, provider);
        return d;
    }

    /// <summary>
    /// The lines are produced one by one as the test's loop asks for them, so each is looked up in
    /// the language set at that moment.
    /// </summary>
    private static IEnumerable<string> StatusLines()
    {
        string T(string key) => LocalizationManager.GetLocalizedValue(key);
        foreach (var key in new[] { "ACCOUNT_LOADING", "ACCOUNT_NONE_YET", "ACCOUNT_NAME_FIRST", "ACCOUNT_SECRET_NEEDED", "ACCOUNT_SECRET_CHOOSE",
                     "ACCOUNT_SIGNING_IN", "ACCOUNT_SECRET_WRONG", "ACCOUNT_TOO_MANY_TRIES", "ACCOUNT_SECRET_SHORT" })
            yield return T(key);
        yield return T("ACCOUNT_ADDING").Replace("{0}", "Maximilian Wolkenstein-Ba");
        // Runs over the enum itself, so a newly added failure is measured without a change here.
        // Each reason is tried alone and behind the sign-in message, which makes the longer line.
        foreach (OnlineFailure failure in Enum.GetValues<OnlineFailure>())
        {
            yield return T(OnlineFailures.ReasonKey(failure));
            yield return T("ACCOUNT_SIGN_IN_FAILED") + " " + T(OnlineFailures.ReasonKey(failure));
        }
    }

    [Theory]
    [MemberData(nameof(EveryLanguageAndProvider))]
    public void Every_text_of_the_picker_fits(string language, string provider)
    {
        TextFit.SetLanguage(texts, language);
        var picker = Util.ShowPopUp(AccountPicker.PopupName).GetComponent<AccountPicker>();
        picker.Open(provider, (_, _) => { });
        StepSeconds(0.6f);
        foreach (var b in picker.accountButtons)
        {
            // Rows are forced on, because those without an account could be hidden and would then
            // escape the measurement.
            b.gameObject.SetActive(true);
            MenuStyle.LabelOf(b).text = "Maximilian Wolkenstein-Ba";
        }
        var faults = new List<string>();
        foreach (var status in StatusLines())
        {
            picker.statusText.text = status;
            // The new text is given a frame before it is measured.
            Step();
            faults.AddRange(TextFit.Faults());
        }
        // Faults are gathered over all the messages so that one failure lists them together.
        // Distinct drops those that repeat with each message, such as a title that is too wide.
        Assert.True(faults.Count == 0, language + " " + provider + ":\n" + string.Join("\n", faults.Distinct()));
    }

    [Theory]
    [MemberData(nameof(EveryLanguageAndProvider))]
    public void The_picker_speaks_the_players_language(string language, string provider)
    {
        TextFit.SetLanguage(texts, "English");
        // Copied, so that loading the next language cannot change the English texts kept for
        // comparison.
        var english = new Dictionary<string, string>(texts.localizedText);
        TextFit.SetLanguage(texts, language);
        var picker = Util.ShowPopUp(AccountPicker.PopupName).GetComponent<AccountPicker>();
        picker.Open(provider, (_, _) => { });
        StepSeconds(0.6f);
        var words = new List<string> { picker.titleText.text };
        // Texts on inactive objects are included too, since they may be shown later; the title is
        // already in the list.
        words.AddRange(picker.GetComponentsInChildren<Text>(true).Where(t => t.IsAlive() && !string.IsNullOrEmpty(t.text) && t != picker.titleText).Select(t => t.text));
        foreach (var (key, value) in english)
        {
            string now = texts.localizedText.GetValueOrDefault(key);
            // A text that is missing or the same in both languages proves nothing. For English
            // itself this skips every entry, and only the table check below applies.
            if (now == null || now == value) continue;
            Assert.DoesNotContain(value, words);
        }
        // Each text the picker shows is a text of the table in this language.
        var table = new HashSet<string>(texts.localizedText.Values);
        // The "X" label is the one text that does not have to come from the table.
        Assert.All(words.Where(w => w != "X"), w => Assert.Contains(w, table));
    }
}
