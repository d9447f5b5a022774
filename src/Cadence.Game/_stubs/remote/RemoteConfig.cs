/*
 * Holds settings that other code reads through the static instance, starting from the defaults set
 * here; the first live component keeps that slot and a later one destroys its whole object.
 */
using Cadence.Engine;

namespace Cadence.Game;

// Stub: only the remote settings the helpers read, with their built-in defaults.
public class RemoteConfig : Behaviour
{
    public const string LanguageVersion_Local = "2.0";
    public static RemoteConfig instance;

    public string RootPath = "https://mirror.cadence.invalid/";
    public string Songs_MIDI_Path = "{\"1\":\"https://mirror.cadence.invalid/Songs/MIDI/\"}";
    public string LanguageVersion = "2.0";
    public bool isEnableUI2;
    public string PolicyLink = "https://cadence.invalid/policy";
    public string TOSLink = "https://cadence.invalid/terms";
    public bool Enable_QLM;
    public bool forceChinaUser;

    protected override void Awake()
    {
        // Testing IsAlive as well lets a new component take over once the registered one has been
        // destroyed.
        if (instance.IsAlive() && instance != this) { Destroy(gameObject); return; }
        instance = this;
    }
}
