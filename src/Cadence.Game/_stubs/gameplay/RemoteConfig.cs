/*
 * Carries the tunable values of the play scene as public fields on one scene instance, each usable
 * from the start through its initial value. Some settings pack several numbers into one text, and
 * GetFloatArray splits such text into floats. That parser is static and touches no field, so it
 * works without an instance.
 */
using System.Globalization;
using Cadence.Engine;

namespace Cadence.Game;

// Stand-in until the remote configuration lands: only the settings the play scene reads, with their built-in values.
public class RemoteConfig : Behaviour
{
    public static RemoteConfig instance;

    public float JumpHeight = 5.3f;
    public float MapSize = 1f;
    public float BallSize = 1.5f;
    public float BallSpeed = 15f;
    public float BallRotateSpeed_Forward = 1f;
    public float BallRotateSpeed_LeftRight = 1f;
    public bool Enable_SmoothBall;
    public float Tile_PerfectSize = 0.45f;
    public int Tile_PerfectTrigger = 6;
    public int Tile_BadTrigger = 6;
    public bool Perfect_Enable = true;
    public bool Perfect_VisualEffect = true;
    public int Perfect_VisualEffectMax = 10;
    public string EndlessMode = "MIX";
    public int EndlessMode_Type = 2;
    public float EndlessMode_SpeedUp = 0.3f;
    public int Tile_Total = 6;
    public float FingerSpeed = 28.5f;
    public float FingerSensitivity = 4.1f;
    public float FingerMaxX = 0f;
    public float FingerSpeedScreenFix = 0f;
    /// <summary>
    /// Three numbers in one text, parted by semicolons; the distance ranges below use a colon
    /// instead, so the separator passed to GetFloatArray has to match the setting.
    /// </summary>
    public string CameraPosition = "0;-4;-10";
    public float CammeraFollowSpeed = 0.05f;
    public float CammeraBallDistance = 7f;
    public float Tile_Size = 4.3f;
    public float Tile_MaxSize = 5f;
    public float Tile_MinSize = 2f;
    public float Tile_Sag = 1f;
    public float Tile_MovingTime = 1.7f;
    public float Tile_DeltaSize = 0.2f;
    public bool Tile_Enable_MovingTutorial;
    public int Tile_MovingMaxNumber = 10;
    public int Tile_MovingFrequency = 25;
    public float Tile_MaxPositionX = 6.5f;
    public int Distance_Interval = 30;
    public string Distance_MinMax1 = "1:2";
    public string Distance_MinMax2 = "1:3";
    public string Distance_MinMax3 = "1:4";
    public string Distance_MinMax4 = "1:5";
    public bool ImproveLargeTile;
    public float fakeTileAlpha = 0.85f;
    public int forcePlatformId;
    public float SwitchColorDuration = 1.5f;
    public int Reborn_MaxRebornVideo = 5;
    public int Reborn_MaxRebornVip = 5;
    public int Reborn_MinScore = 10;
    public bool ImproveDieSound;
    public int Challenge_Type;
    public bool SongMode_Enable;
    public int Unlock_NewChallenge = 5;
    public int Diamond_SpawnRate = 20;
    public float FixLatency = 0.1f;
    public bool Enable_SongInfo;
    /// <summary>
    /// Runs from largest to smallest, with the same three numbers that NotesManager starts with in
    /// filterMaxTime, filterMiddleTime and filterMinTime.
    /// </summary>
    public string MidiFilter_Min = "0.32;0.17;0.1";

    protected override void Awake()
    {
        if (instance.IsAlive() && instance != this) { Destroy(gameObject); return; }
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>
    /// Returns one float per piece, so "1:3" with ':' gives 1 and 3. The length follows the text,
    /// not def, so a caller that needs a fixed count must check it.
    /// </summary>
    public static float[] GetFloatArray(string value, char separator, float[] def)
    {
        try
        {
            // A null value ends in def too, because its single blank piece fails to parse.
            var parts = (value ?? "").Split(separator);
            var result = new float[parts.Length];
            // The invariant culture makes "0.32" read the same on a device whose decimal sign is a
            // comma.
            for (int i = 0; i < parts.Length; i++)
                result[i] = float.Parse(parts[i].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture);
            return result;
        }
        catch (Exception e)
        {
            // One bad piece rejects the whole text: numbers already parsed are dropped and the
            // caller gets its own def array back.
            Log.Info("ex: " + e.Message);
            return def;
        }
    }
}
