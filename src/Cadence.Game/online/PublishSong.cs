using System.Collections;
using System.Globalization;
using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Engine.UI;

namespace Cadence.Game.Online;

/// <summary>
/// The publish popup: the player names one of his imported songs, may correct its notes as text,
/// agrees to the terms and uploads its note file and audio, after which the song's online record
/// is created. It also saves the edited name and notes locally and deletes the local song. Every
/// refusal is a message that leaves the form as it was; the server repeats the checks that matter
/// (sign-in, the daily number, the file's kind and size), so a changed client gains nothing.
/// </summary>
public class PublishSong : PopupUI
{
    public const string PopupName = "PublishSong";
    public const int MaxNameLength = 30;
    public const int MinNotes = 10;
    public const string UploadCountPref = "Upload_Count";
    public const float MessageSeconds = 2f;

    public static PublishSong instance { get => SingleInstance<PublishSong>.Value; set => SingleInstance<PublishSong>.Value = value; }

    public GameObject title;
    public GameObject facebookButton;
    public Toggle toggle;
    public InputField inputFieldName;
    public InputField inputFieldNotes;
    public FirebaseItem firebaseSong;
    public GameObject helpOverlay;

    /// <summary>The local song the popup works on.</summary>
    public Song song;

    private Text guideText, messageText;
    private GameObject messageObj, loadingIcon;
    private Routine messageRoutine;
    private bool started;

    /// <summary>Set when a publish chain completes; the argument says whether it succeeded (tests watch it).</summary>
    public event Action<bool> published;

    protected override void Awake()
    {
        instance = this;
        base.Awake();
    }

    public void SetSong(Song song)
    {
        this.song = song;
        firebaseSong = song == null ? null : new FirebaseItem(song);
        if (started) Fill();
    }

    protected override void Start()
    {
        base.Start();
        started = true;
        var sdk = FirebaseSDK.instance;
        if (sdk.IsAlive()) sdk.InitializeStorage();
        FindHelpParts();
        Fill();
        if (CoreUser.instance.IsAlive()) CoreUser.instance.onLogged += UpdateSignIn;
    }

    protected override void OnDestroy()
    {
        if (CoreUser.instance.IsAlive()) CoreUser.instance.onLogged -= UpdateSignIn;
        if (instance == this) instance = null;
        base.OnDestroy();
    }

    private void FindHelpParts()
    {
        if (!helpOverlay.IsAlive()) return;
        guideText = helpOverlay.transform.Find("Guide")?.GetComponent<Text>();
        messageObj = helpOverlay.transform.Find("Message")?.gameObject;
        messageText = messageObj?.GetComponent<Text>();
        loadingIcon = helpOverlay.transform.Find("Message/Loading")?.gameObject;
    }

    private void Fill()
    {
        if (song == null) return;
        if (inputFieldName.IsAlive()) inputFieldName.text = song.name ?? "";
        if (inputFieldNotes.IsAlive())
        {
            var notes = Notes;
            if (notes != null)
            {
                notes.LoadNoteData(song, true, null);
                inputFieldNotes.text = notes.NotesToString();
            }
            else inputFieldNotes.text = CustomMidiText.Read(song);
        }
        UpdateSignIn();
    }

    private static NotesManager Notes => NotesManager.instance.IsAlive() ? NotesManager.instance : null;

    private static bool SignedIn => CoreUser.instance.IsAlive() && CoreUser.instance.user != null;

    private void UpdateSignIn()
    {
        bool signedIn = SignedIn;
        title?.SetActive(signedIn);
        facebookButton?.SetActive(!signedIn);
        if (inputFieldName.IsAlive()) inputFieldName.readOnly = song != null && song.IsPublished();
    }

    private static RemoteConfig Rc => RemoteConfig.instance.IsAlive() ? RemoteConfig.instance : RemoteConfig.BuiltIn;

    private static string L(string key) => LocalizationManager.GetLocalizedValue(key);

    /// <summary>The preference of today's completed uploads.</summary>
    public static string UploadCountKey(DateTime day) => UploadCountPref + day.ToString("yyyyMMdd", CultureInfo.InvariantCulture);

    public static int UploadsToday() => PlayerPrefs.GetInt(UploadCountKey(DateTime.Now), 0);

    /// <summary>The song name as it is saved: commas and line breaks become spaces.</summary>
    public static string CleanName(string text) =>
        (text ?? "").Replace(',', ' ').Replace('\r', ' ').Replace('\n', ' ').Trim();

    /// <summary>
    /// True when the bytes are MP3 audio as the song server checks it: an MPEG audio frame header
    /// where the audio starts, which is the first byte or, after ID3v2 tags, the byte their
    /// declared sizes point to. "ID3" followed by anything else is not audio.
    /// </summary>
    public static bool IsMp3(byte[] bytes)
    {
        if (bytes == null) return false;
        long at = 0;
        for (int tags = 0; tags < 4; tags++)
        {
            if (bytes.Length - at < 4) return false;
            int i = (int)at;
            if (bytes[i] != 'I' || bytes[i + 1] != 'D' || bytes[i + 2] != '3') return IsFrameHeader(bytes, i);
            if (bytes.Length - at < 10) return false;
            // The tag's size is four 7-bit bytes; a footer adds ten more.
            if ((bytes[i + 6] | bytes[i + 7] | bytes[i + 8] | bytes[i + 9]) >= 0x80) return false;
            long size = (bytes[i + 6] << 21) | (bytes[i + 7] << 14) | (bytes[i + 8] << 7) | bytes[i + 9];
            at += 10 + size + ((bytes[i + 5] & 0x10) != 0 ? 10 : 0);
        }
        return false;
    }

    /// <summary>Frame sync (eleven set bits), a version and layer other than "reserved", a usable bit rate and sample rate.</summary>
    static bool IsFrameHeader(byte[] b, int i)
        => b[i] == 0xFF && (b[i + 1] & 0xE0) == 0xE0 && (b[i + 1] & 0x18) != 0x08 && (b[i + 1] & 0x06) != 0
           && (b[i + 2] & 0xF0) != 0xF0 && (b[i + 2] & 0x0C) != 0x0C;

    /// <summary>Checks and saves the name and the notes; the localized error, or none when saved.</summary>
    public string SaveNotes()
    {
        if (song == null || firebaseSong == null) return L("GUIDE_4");
        var notes = Notes;
        int count;
        string noteText = inputFieldNotes.IsAlive() ? inputFieldNotes.text : "";
        if (notes != null)
        {
            notes.song = song;
            notes.StringToNotes(noteText);
            if (inputFieldNotes.IsAlive()) inputFieldNotes.text = notes.NotesToString();
            count = notes.noteCount;
        }
        else count = CustomMidiText.Parse(noteText).Count;

        string name = CleanName(inputFieldName.IsAlive() ? inputFieldName.text : song.name);
        if (name.Length == 0) return L("SONG_NAME_NOT_EMPTY");
        if (name.Length > MaxNameLength) return L("SONG_NAME_IS_LIMIT");
        if (count < MinNotes) return L("GUIDE_4");

        var sm = SongManager.instance;
        if (sm.IsAlive() && song.path != null && sm.localSongList.TryGetValue(song.path, out var local))
        {
            local.key = firebaseSong.key;
            local.name = name;
        }
        song.key = firebaseSong.key;
        song.name = name;
        firebaseSong.name = name;
        FileHelper.SaveFileLocalSong();
        if (notes != null) notes.SaveNotes();
        else CustomMidiText.Write(song, noteText);
        if (inputFieldName.IsAlive()) inputFieldName.text = name;
        return null;
    }

    public void SaveNotes_Click()
    {
        ButtonSound();
        string error = SaveNotes();
        if (error == null) ShowClosingMessage(L("SAVED"), false, false);
        else ShowClosingMessage(error, true, false);
    }

    public void Publish_Click()
    {
        ButtonSound();
        if (!SignedIn) { ShowClosingMessage(L("LOGIN_REQUIRE"), true, false); return; }
        // The setting is the number of uploads a day: the one that would pass it is refused.
        if (UploadsToday() >= Rc.PublishSong_MaxUploadPerDay) { ShowClosingMessage(L("UPLOAD_LIMITED"), true, false); return; }
        if (toggle.IsAlive() && !toggle.isOn) { ShowClosingMessage(L("YOU_MUST_AGREE_TOS"), true, false); return; }
        string error = SaveNotes();
        if (error != null) { ShowClosingMessage(error, true, false); return; }
        var sdk = FirebaseSDK.instance;
        if (!sdk.IsAlive()) { ShowClosingMessage(L("UPLOAD_FAILED"), true, false); return; }
        ShowLastingMessage(L("UPLOADING"), false);
        // A failed look-up counts as "not stored yet": the upload then says what went wrong.
        sdk.FindDownloadUrl(this, firebaseSong.GetFirebaseMp3Name(), stored => Upload(stored.Ok && stored.Value != null, stored.Value));
    }

    private long MaxBytes => Math.Max(1L, (long)(Rc.PublishSong_MaxFileSizeMb * 1048576f));

    /// <summary>Uploads the note file and, unless it is stored already, the audio.</summary>
    private void Upload(bool audioStored, string storedUrl)
    {
        if (!this.IsAlive()) return;
        var sdk = FirebaseSDK.instance;
        byte[] audio = null;
        if (!audioStored)
        {
            string file = song.GetLocalMp3Path();
            audio = File.Exists(file) ? FileHelper.LoadFileBinary(file) : null;
            // Only the song's own MP3 audio goes up: a missing file or one of another kind is refused here.
            if (audio == null || !IsMp3(audio)) { ShowClosingMessage(L("UPLOAD_NOT_AUDIO"), true, false); return; }
            if (audio.LongLength >= MaxBytes) { ShowClosingMessage(L("FILE_SIZE_LIMIT"), true, false); return; }
        }
        byte[] notes = File.Exists(song.GetCustomMidiPath()) ? FileHelper.LoadFileBinary(song.GetCustomMidiPath()) : null;
        if (notes == null || !sdk.IsAlive()) { Complete(OnlineFailure.Server, null); return; }
        ShowLastingMessage(L("UPLOADING"), false);
        Action<int> progress = p => { if (this.IsAlive()) ShowLastingMessage(L("UPLOADING") + " " + p.ToString(CultureInfo.InvariantCulture) + "%", false); };
        sdk.UploadFirebase_Byte(this, notes, firebaseSong.GetFirebaseMidiName(), notesSent =>
        {
            if (!notesSent.Ok) { Complete(notesSent.Failure, null); return; }
            if (audioStored) { Complete(OnlineFailure.None, storedUrl); return; }
            sdk.UploadFirebase_Byte(this, audio, firebaseSong.GetFirebaseMp3Name(), audioSent =>
            {
                if (!audioSent.Ok)
                {
                    Complete(audioSent.Failure, null);
                    sdk.DeleteFile(firebaseSong.GetFirebaseMidiName());
                    return;
                }
                // The record keeps the address others fetch the audio from.
                sdk.GetDownloadUrl(this, firebaseSong.GetFirebaseMp3Name(), url => Complete(url.Failure, url.Value));
            }, progress);
        }, progress);
    }

    /// <summary>The end of a publish; a failure shows its reason in the player's language, never an error's own text.</summary>
    private void Complete(OnlineFailure failure, string audioUrl)
    {
        if (!this.IsAlive()) return;
        if (failure != OnlineFailure.None)
        {
            Log.Warning("[PublishSong] the publish failed: " + failure);
            ShowClosingMessage(L("UPLOAD_FAILED") + " " + L(OnlineFailures.ReasonKey(failure)), true, false);
            published?.Invoke(false);
            return;
        }
        ShowClosingMessage(L("UPLOAD_SUCCESS"), false, true);
        string countKey = UploadCountKey(DateTime.Now);
        PlayerPrefs.SetInt(countKey, PlayerPrefs.GetInt(countKey, 0) + 1);
        if (!string.IsNullOrEmpty(audioUrl)) firebaseSong.fullPathMp3 = audioUrl;
        if (!song.IsPublished()) firebaseSong.SaveNew();
        song.SetPublished();
        published?.Invoke(true);
    }

    public void Delete_Click()
    {
        ButtonSound();
        if (song == null) return;
        AnalyticHelper.FireEvent(FIRE_EVENT.LocalSong_Remove);
        bool wasPublished = song.IsPublished();
        var sm = SongManager.instance;
        if (sm.IsAlive()) sm.RemoveSongLocal(song.path);
        PlayerPrefs.DeleteKey(SongStateKeys.BestScore(song.path));
        PlayerPrefs.DeleteKey(SongStateKeys.BestStars(song.path));
        PlayerPrefs.DeleteKey(SongStateKeys.Uploaded(song.path));
        // A song that never went online has no record to remove; its files on the device still go.
        if (wasPublished) firebaseSong?.DeleteFirebaseData();
        else firebaseSong?.DeleteCacheData();
        RebuildSongList();
        Close();
    }

    public void SongName_Click()
    {
        if (inputFieldName.IsAlive()) inputFieldName.ActivateInputField();
    }

    public void FacebookLogin_Click()
    {
        ButtonSound();
        if (CoreUser.instance.IsAlive()) CoreUser.instance.FacebookLogin();
    }

    public void TOS_Click()
    {
        ButtonSound();
        string url = Rc.DMCA_Link;
        if (!string.IsNullOrWhiteSpace(url)) Util.UrlOpener?.Invoke(url);
    }

    // --- the overlay: help and messages -------------------------------------------------------

    public void OpenHelp(string message)
    {
        if (string.IsNullOrEmpty(message))
            message = "\n" + L("GUIDE_1") + "\n" + L("GUIDE_2") + "\n" + L("GUIDE_3") + "\n" + L("GUIDE_4");
        if (guideText != null) guideText.text = message;
        helpOverlay?.SetActive(true);
        guideText?.gameObject.SetActive(true);
        messageObj?.SetActive(false);
    }

    public void CloseHelp()
    {
        if (loadingIcon.IsAlive() && loadingIcon.ActiveInHierarchy) return;
        helpOverlay?.SetActive(false);
        guideText?.gameObject.SetActive(false);
    }

    /// <summary>The message now shown on the overlay, or none.</summary>
    public string CurrentMessage => messageObj.IsAlive() && messageObj.ActiveInHierarchy ? messageText?.text : null;

    /// <summary>The colour of the message now shown.</summary>
    public Color CurrentMessageColor => messageText?.color ?? Color.white;

    private void ShowMessage(string text, bool error)
    {
        if (messageRoutine != null) { StopCoroutine(messageRoutine); messageRoutine = null; }
        helpOverlay?.SetActive(true);
        guideText?.gameObject.SetActive(false);
        messageObj?.SetActive(true);
        if (messageText != null)
        {
            messageText.text = text;
            messageText.color = error ? Palette.Error : Color.white;
        }
    }

    private void ShowLastingMessage(string text, bool error)
    {
        ShowMessage(text, error);
        loadingIcon?.SetActive(true);
    }

    private void ShowClosingMessage(string text, bool error, bool closePopup)
    {
        ShowMessage(text, error);
        loadingIcon?.SetActive(false);
        if (gameObject.ActiveInHierarchy) messageRoutine = StartCoroutine(EndMessage(closePopup));
    }

    private IEnumerator EndMessage(bool closePopup)
    {
        yield return new WaitForSeconds(MessageSeconds);
        messageRoutine = null;
        if (closePopup) { Close(); yield break; }
        helpOverlay?.SetActive(false);
        messageObj?.SetActive(false);
    }

    public override void Close()
    {
        BaseClose();
        RebuildSongList();
    }

    private static void RebuildSongList()
    {
        if (SongList.instance.IsAlive()) SongList.instance.BuidList(null);
    }

    private static void ButtonSound()
    {
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
    }
}
