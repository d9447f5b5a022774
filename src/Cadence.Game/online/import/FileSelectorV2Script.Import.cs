/*
 * Runs as one coroutine, started when the player confirms a file. The file is first probed as
 * audio, then remote config picks one of three analyses: saved notes, the music helper's tempo or
 * beat tracking. The analyses report through static flags shared with the rest of the panel: a
 * busy flag that Importing polls, and isAnalysisFailed, which it reads afterwards to warn the
 * player. Only then is the song stored, taken off the list and played.
 */
using System.Collections;
using System.Diagnostics;
using Cadence.Engine;
using Cadence.Engine.Audio.Analysis;
using Korvane.ContentReader;

namespace Cadence.Game.Online.Import;

// The import of a confirmed file: tempo or notes, then the new local song and its first play.
public partial class FileSelectorV2Script
{
    /// <summary>Why the last import was refused, for the message and the log; null after a good one.</summary>
    public static string lastImportError;

    /// <summary>
    /// Both ways out, Refuse and the normal end, clear importRoutine. OnYes ignores presses while
    /// that field is set, so a new exit that left it set would block later imports.
    /// </summary>
    public IEnumerator Importing(Song song)
    {
        var rc = RemoteConfig.instance;
        lastImportError = null;
        // The music helper branch runs neither analysis coroutine, so without this reset it would
        // show the failure of an earlier import.
        isAnalysisFailed = false;

        // A file that is no audio (or a cut-off download) would become a song that never plays:
        // refuse it with a message, and store nothing.
        var probe = Task.Run(() => { Mp3Decoder.Probe(song.fullPathMp3 ?? song.path); });
        // The probe reads the file on a worker thread, and the coroutine only checks once a frame
        // whether it has finished, so the progress bar keeps drawing.
        yield return new WaitUntil(() => probe.IsCompleted);
        if (probe.Exception != null)
        {
            // The task wraps what the decoder threw in an AggregateException; the inner message is
            // the one that names the cause.
            string reason = probe.Exception.InnerException?.Message ?? probe.Exception.Message;
            Refuse(song, reason);
            yield break;
        }

        // Without a live remote config both conditions are false, and the import falls through to
        // beat tracking.
        if (rc.IsAlive() && rc.isUseRhythmTool)
        {
            // MakeNoteAndSave raises its flag before its first yield and lowers it before it ends;
            // the loop below waits on that flag.
            StartCoroutine(MakeNoteAndSave(song, ShowProcessNotes));
            while (isMakeNoteAndSaving) yield return null;
        }
        else if (rc.IsAlive() && !rc.isUseRhythmToolToGetBPM)
        {
            Log.Info("[Importing] tempo from the music helper");
            // With no helper alive, ParseBPM(null) supplies the pair instead, so the next line has
            // two values to read in either case.
            float[] bpm = SuperpoweredSDK.instance.IsAlive() ? SuperpoweredSDK.instance.GetBPM(song.path) : SuperpoweredSDK.ParseBPM(null);
            song.UpdateBPM(bpm[0], bpm[1]);
            yield return null;
        }
        else
        {
            var watch = Stopwatch.StartNew();
            Log.Info("[Importing] beat tracking of " + song.name);
            yield return UpdateBPM(song, ShowProcessNotes);
            while (isUpdatingBPM) yield return null;
            Log.Info("[Importing] beat tracking took " + watch.Elapsed.TotalSeconds.ToString("F2", System.Globalization.CultureInfo.InvariantCulture) + " s");
        }
        if (rc.IsAlive() && !rc.isUseRhythmTool) Log.Info(string.Format("[BPM] Song {0} BPM {1}", song.name, song.bmp));

        processBar?.Hide();
        if (isAnalysisFailed)
        {
            // The song is still worth playing, on the steady fallback beat; the player learns why it may feel off before it starts.
            Log.Warning("[Importing] no rhythm found in " + Path.GetFileName(song.path) + "; it plays at " + song.bmp.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bpm");
            var told = Util.ShowMessage(LocalizationManager.GetLocalizedValue(NoRhythmMessage));
            while (told.IsAlive() && told.gameObject.ActiveInHierarchy) yield return null;
        }
        yield return new WaitForSecondsRealtime(0.5f);
        if (confirmObj != null) confirmObj.SetActive(false);
        if (SongManager.instance.IsAlive()) SongManager.instance.AddSongLocal(song);
        // This takes the row out of the current list; lists built later leave out local songs
        // through IsLocal.
        RemoveSongOnFileSelector(song);
        AnalyticHelper.FireEvent(FIRE_EVENT.LocalSong_AddedFile);
        importRoutine = null;
        Util.GoToGamePlay(song, SONG_MODE.NORMAL);
        // Hiding comes last because it deactivates the very object this coroutine runs on.
        Hide(toRight: false);
    }

    /// <summary>
    /// OnYes has already closed the confirm box, so hiding the bar returns the player to the list,
    /// where the refused file keeps its row.
    /// </summary>
    private void Refuse(Song song, string reason)
    {
        lastImportError = reason;
        Log.Warning("[Importing] " + Path.GetFileName(song.path) + " was not imported: " + reason);
        processBar?.Hide();
        importRoutine = null;
        Util.ShowMessage(LocalizationManager.GetLocalizedValue("IMPORT_NOT_AUDIO"));
    }

    public void ShowProcessNotes(float percent) => processBar?.SetProcess(percent);

    /// <summary>Beat tracking of the song's file; its tempo and first beat replace the song's on success.</summary>
    public const string NoRhythmMessage = "IMPORT_NO_RHYTHM";

    public static IEnumerator UpdateBPM(Song song, Action<float> percentProcessed)
    {
        isUpdatingBPM = true;
        isAnalysisFailed = false;
        var controller = NoteLocalController.instance;
        if (!controller.IsAlive())
        {
            Log.Error("[UpdateBPM] no rhythm analysis in this scene");
            isUpdatingBPM = false;
            yield break;
        }
        string p = !string.IsNullOrEmpty(song.fullPathMp3) ? song.fullPathMp3 : song.path;
        yield return controller.GetBPMData("file://" + p, percentProcessed, answer =>
        {
            // An answer of null or fewer than two values leaves the song's tempo as it was and
            // marks the analysis as failed.
            if (answer != null && answer.Length >= 2) song.UpdateBPM(answer[0], answer[1]);
            else isAnalysisFailed = true;
            isUpdatingBPM = false;
        }, e => Log.Error("[UpdateBPM] " + e));
        // The error callback only logs. Lowering the flag here as well keeps Importing from
        // waiting forever when no answer came.
        isUpdatingBPM = false;
    }

    /// <summary>Onset analysis of a song into saved notes, once per song path.</summary>
    public static IEnumerator MakeNoteAndSave(Song song, Action<float> percentProcessed)
    {
        isMakeNoteAndSaving = true;
        isAnalysisFailed = false;
        yield return null;
        // Notes are looked up and saved under song.path, even when the audio is read from
        // fullPathMp3; both calls must keep the same key.
        if (PlayerData.IsExitsLocalNotes(song.path))
        {
            Log.Info("[MakeNoteAndSave] processed this file!");
            isMakeNoteAndSaving = false;
            yield return null;
            yield break;
        }
        var controller = NoteLocalController.instance;
        if (!controller.IsAlive())
        {
            Log.Error("[MakeNoteAndSave] no rhythm analysis in this scene");
            isMakeNoteAndSaving = false;
            yield break;
        }
        Log.Info("[MakeNoteAndSave] " + song.name + " => Start");
        var watch = Stopwatch.StartNew();
        string p = !string.IsNullOrEmpty(song.fullPathMp3) ? song.fullPathMp3 : song.path;
        controller.StartLoadFromLocalPath(p, percentProcessed, notes =>
        {
            if (notes == null || notes.Count == 0)
            {
                Log.Warning("[MakeNoteAndSave] notesData == null || notesData.Count =0");
                // Nothing is saved for an empty result, so importing the same path again repeats
                // the analysis. The return leaves only this callback; the coroutine goes on to
                // lower its flag.
                isAnalysisFailed = true;
                return;
            }
            PlayerData.SaveLocalNote(song.path, notes);
        }, e => Log.Error("[MakeNoteAndSave] " + e));
        while (controller.IsAlive() && controller.isLoading) yield return null;
        Log.Info("[MakeNoteAndSave] " + song.name + " => time: " + watch.Elapsed.TotalSeconds.ToString("F2", System.Globalization.CultureInfo.InvariantCulture));
        isMakeNoteAndSaving = false;
        yield return null;
    }
}
