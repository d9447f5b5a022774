using Cadence.Engine;

namespace Cadence.Game.Core;

/// <summary>
/// The remote settings: one typed public field per setting, named exactly like its remote key,
/// each with a built-in default. When the instance wakes the copies stored by the last successful
/// fetch (under "rc_" + name) replace the defaults; a fetch then merges newer values by fixed
/// rules, and the end of the load runs once per process. Every other part reads the fields of the
/// single instance directly. Public instance fields of type text, number, integer and switch are
/// the settings; there are no other public instance fields.
/// </summary>
public partial class RemoteConfig : SingleInstanceBehaviour<RemoteConfig>
{
    /// <summary>The live instance; none before the start-up scene woke it.</summary>
    public static RemoteConfig instance => held;

    private static RemoteConfig builtIn;

    /// <summary>
    /// The built-in settings: the field initialisers below with the deployment's defaults applied,
    /// in a copy no scene holds. It is the one table of defaults: a value that cannot be used goes
    /// back to its entry here, and code that runs with no configuration reads it. Never written.
    /// </summary>
    public static RemoteConfig BuiltIn => builtIn ??= new RemoteConfig();

    /// <summary>The end of the load has run. False at process start and while the instance wakes; a developer reset clears it.</summary>
    public static bool loaded;

    /// <summary>Prefix of the stored copies.</summary>
    public const string prefix = "rc_";

    /// <summary>Version of the localization table built into the app.</summary>
    public const string LanguageVersion_Local = "2.0";

    public const string DefaultThemeIds = "0,1,2,3,5,6,7,10,11,12,13,14";
    public const string ChinaThemeIds = "24,23,25,20,21,19,18,22,23,0,1,2,3,5,6,7,8,10,11,12,13,14,16";

    // --- Loading, versions and links ---
    public bool enableRemoteSync = true;
    public bool forceChinaUser = false;
    public string NewUserParams = "";
    public string LanguageVersion = LanguageVersion_Local;
    public int ForceUpdate = 0;
    public string LatestVersion = "1.0";
    public string RootPath = "https://mirror1.cadence.invalid/";
    public string Songs_MIDI_Path = "{\"1\":\"https://mirror1.cadence.invalid/Songs/MIDI/\",\"2\":\"https://mirror2.cadence.invalid/prototype0000BK/Songs/MIDI/\",\"3\":\"https://mirror3.cadence.invalid/Songs/MIDI/\",\"4\":\"https://mirror4.cadence.invalid/Songs/MIDI/\"}";
    public string ContentTestLink = "https://mirror1.cadence.invalid/ContentTest/QLM_Config.json";
    public string DMCA_Link = "https://cadence.invalid/dmca";
    public string TOSLink = "https://cadence.invalid/terms";
    public string PolicyLink = "https://cadence.invalid/privacy";
    public float PushNewSongDate = 2f;
    /// <summary>Password of the developer panel: a deployment setting, never logged, stored or listed.</summary>
    public string AdminPassword = DeploymentSettings.Current.AdminPassword;
    public string IronSourceSegment = "";
    public bool preventSleepOnDownload = false;

    // --- Start-up, tutorial and menus ---
    public bool Enable_Tutorial = true;
    public bool SubscriptionCatalogue_Enable = false;
    public string SubscriptionCatalogue_Type = "artist";
    public bool Enable_CategorySelection = true;
    public bool isEnableUI2 = false;
    public bool isEnableBottomMenu = true;
    public bool isEnableMainDisk = false;
    public bool isEnableAnimationUI2 = false;
    public bool AddVipTab = true;
    public bool Xmas_Enable = false;
    public bool Xmas_ActiveDefault = false;
    public int RateAtPlayCount = 5;
    public int RateAtScore = 200;
    public bool Enable_TwoResultScene = true;
    public bool addQuitButton = true;
    public bool Enable_SongInfo = false;
    public bool isUseGoogleLogin = true;

    // --- Song list and search ---
    public string Song_Tags = "ALL, POPULAR, FAVORITES , MY_SONGS, MORE";
    public string Song_Tags_More = "NEW, UNLOCKED, LOCK, SORT_BY_NAME, SORT_BY_SPEED";
    public string Song_Tags_Exclude = "";
    public bool Keep_CurrentFilter = false;
    public bool Enable_LocalSong = true;
    public int showRecentSongs = 3;
    public string suggestSearch = "Don’t Let Me Down| Girls Like You| Dunmorrow| Faded| Jingle Bells| Can't Slow Down| New Rules| Counting Stars";
    public bool enableSearchBar = true;
    public bool isScrollToLastSongHome = false;
    public bool SongCard_Enable = true;
    public bool SongCard_EnableArtist = true;
    public float Song_Impression_Time = 2f;
    public bool Recommend_OneTime = true;
    public int Recommend_RelatedSongs = 4;
    public int Recommend_VideoSongs = 4;
    public bool Recommend_FreeSongs = true;
    public string Suggest_ResultScene_Ratio_SongBall = "60:40";
    public string Suggest_ResultScene_Queue = "FREE_SONG,VIDEO_SONG,DIAMOND_SONG,VIDEO_BALL,DIAMOND_BALL";

    // --- Themes ---
    public bool Theme_Random = true;
    public int Theme_ForceID = -1;
    public string Theme_IDs = DefaultThemeIds;

    // --- Play: camera, platforms and spacing ---
    public float MapSize = 1f;
    public string CameraPosition = "0;-4;-10";
    public float CammeraFollowSpeed = 0.05f;
    public float CammeraBallDistance = 7f;
    public float Tile_Size = 4.3f;
    public float Tile_MaxSize = 5f;
    public float Tile_MinSize = 2f;
    public float Tile_Sag = 1f;
    public float Tile_MovingTime = 1.7f;
    public int Tile_Total = 6;
    public float Tile_DeltaSize = 0.2f;
    public float Tile_PerfectSize = 0.45f;
    public int Tile_PerfectTrigger = 6;
    public int Tile_BadTrigger = 6;
    public bool Tile_Enable_MovingTutorial = false;
    public int Tile_MovingMaxNumber = 10;
    public int Tile_MovingFrequency = 25;
    public float Tile_MaxPositionX = 6.5f;
    public int Distance_Interval = 30;
    public string Distance_MinMax1 = "1:2";
    public string Distance_MinMax2 = "1:3";
    public string Distance_MinMax3 = "1:4";
    public string Distance_MinMax4 = "1:5";
    public bool ImproveLargeTile = true;
    public float fakeTileAlpha = 0.85f;
    public int forcePlatformId = 0;
    public float SwitchColorDuration = 1.5f;
    public bool Enable_MidiColorSwitching = true;

    // --- Play: ball, steering and modes ---
    public float JumpHeight = 5.3f;
    public float BallSpeed = 15f;
    public float BallSize = 1.5f;
    public float BallRotateSpeed_Forward = 1f;
    public float BallRotateSpeed_LeftRight = 1f;
    public bool Enable_SmoothBall = false;
    public float FingerSensitivity = 4.1f;
    public float FingerSpeed = 28.5f;
    public float FingerMaxX = 0f;
    public float FingerSpeedScreenFix = 0f;
    public int Default_BallID = 0;
    public bool Perfect_Enable = true;
    /// <summary>Whether this run's leaderboards are the perfect-scoring ones; set by the end of a configuration load, never cleared.</summary>
    public bool PerfectBoards { get; private set; }
    public bool Perfect_VisualEffect = true;
    public int Perfect_VisualEffectMax = 10;
    public string EndlessMode = "MIX";
    public int EndlessMode_Type = 2;
    public float EndlessMode_SpeedUp = 0.3f;
    public bool SongMode_Enable = true;
    public bool SongMode_Hard = true;
    public bool SongMode_Zen = true;
    public int Challenge_Type = 0;
    public int Unlock_NewChallenge = 5;
    public int Reborn_MaxRebornVideo = 5;
    public int Reborn_MaxRebornVip = 5;
    public int Reborn_MinScore = 10;
    public int Reborn_CountDownTime = 3;
    public bool Reborn_AlwaysKeep = false;
    public bool ImproveDieSound = false;

    // --- Notes and music ---
    public string MidiFilter_Min = "0.32;0.17;0.1";
    public string MidiFilter_Max = "0.5;0.25;0.1";
    public float Modify_MidiTime = 0.05f;
    public int ContentReader_Line = 0;
    public string ContentReader_Tab = "";
    public int ContentReader_GridSnap = 0;
    public float FixLatency = 0f;
    public bool Enable_QLM = false;
    public bool isUseRhythmTool = false;
    public bool isUseRhythmToolForQLM = false;
    public float rhythmToolDelay = 0.05f;
    public float rhythmToolMaxDuration = 2f;
    public bool isUseRhythmToolToGetBPM = true;

    // --- Diamonds, prices and rewards ---
    public int Diamond_Init = 15;
    public int Diamond_StarBonus = 1;
    public int Diamond_SpawnRate = 20;
    public int Diamond_Video_1st = 20;
    public int Diamond_Video_Step = 5;
    public int Diamond_Video_Max = 40;
    public int Price_Ball = 50;
    public int Price_Upload_Song = 50;
    public int Video_LocalSong = 1;
    public string Multiply_Diamond = "{\"1\":20,\"2\":50,\"3\":20,\"5\":10}";
    public bool X2Diamond_Popup = false;
    public int X2Diamond_Condition = 10;
    public bool X2Diamond_Animation = false;
    public bool VideoDiamondAtHome_Enable = true;
    public int Ad_WaitMaxTime = 10;
    public bool Ad_WaitMaxAllowUnlock = false;
    public bool DailyGift_Enable = false;
    public string DailyGift_Day1 = "20";
    public string DailyGift_Day2 = "40";
    public string DailyGift_Day3 = "60";
    public string DailyGift_Day4 = "100";
    public string DailyGift_Day5 = "B";
    public bool LuckySpin_Enable = false;
    public bool LuckySpin_Alway3Stars = true;
    public bool LuckySpin_DecreaseProbability = true;
    public int LuckySpin_MaxSpin = 4;
    public int LuckySpin_Item1 = 5;
    public int LuckySpin_Item2 = 10;
    public int LuckySpin_Item3 = 15;
    public string LuckySpin_Item4 = "";

    // --- Publishing ---
    public bool PublishSong_Enable = false;
    public int PublishSong_MaxUploadPerDay = 5;
    public float PublishSong_MaxFileSizeMb = 5f;

    // --- Achievement rewards, read by name ("Diamond_" + achievement type) ---
    public int Diamond_LOGIN_1ST = 20;
    public int Diamond_SCORE_100 = 20;
    public int Diamond_SCORE_250 = 30;
    public int Diamond_SCORE_500 = 40;
    public int Diamond_SCORE_1000 = 50;
    public int Diamond_STARS_1 = 10;
    public int Diamond_STARS_10 = 20;
    public int Diamond_STARS_ALL = 50;
    public int Diamond_UNLOCK_SONG_5 = 10;
    public int Diamond_UNLOCK_SONG_10 = 20;
    public int Diamond_UNLOCK_SONG_ALL = 50;
    public int Diamond_PERFECT_10 = 50;
    public int Diamond_UNLOCK_BALL_5 = 10;
    public int Diamond_UNLOCK_BALL_10 = 20;
    public int Diamond_UNLOCK_BALL_ALL = 50;
    public int Diamond_RETRY_50 = 20;
    public int Diamond_RETRY_100 = 50;
    public int Diamond_REVIVE_20 = 20;
    public int Diamond_REVIVE_50 = 50;
    public int Diamond_HIGHEST_SCORE = 100;
    public int Diamond_FB_SHARE = 20;
    public int Diamond_TWITTER_SHARE = 20;

    // --- Settings read by the browser, menus and ads ---
    public bool BannerAd_Enable = false;
    public bool BannerAd_Home = true;
    public bool BannerAd_GamePlay = true;
    public string MediationSegment = "";

    public RemoteConfig() => ApplyDeploymentDefaults();

    protected override void Awake()
    {
        if (!ClaimOrDestroy(wholeObject: true)) return;
        InitRemoteConfig();
        loaded = false;
        DontDestroyOnLoad(gameObject);
    }

}
