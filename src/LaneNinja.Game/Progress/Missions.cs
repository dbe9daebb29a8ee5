using LaneNinja.Engine;
using LaneNinja.Game.Menus;

namespace LaneNinja.Game.Progress;

/// <summary>
/// The mission ladder. Its step runs every frame of the menu scene, not only while the missions panel is open,
/// so the ladder advances and arms the run's notices as soon as the player is back in the menu, and the screen
/// always shows the current truth when it is opened.
/// </summary>
public sealed class Missions : Component
{
    public UiText? task1, task2, task3;
    public SceneObject? mainMenuParent;
    public SceneObject? MissionParent;
    public SceneObject? task1_Tickmark, task2_Tickmark, task3_Tickmark;

    /// <summary>Shows the level being played, "LEVEL n"; once the ladder is finished it says so.</summary>
    public UiText? levelText;

    /// <summary>What finishing the level pays, "REWARD n COINS".</summary>
    public UiText? rewardText;

    public static Missions? Static { get => PerRuntime<Shared>.Value.Static; set => PerRuntime<Shared>.Value.Static = value; }

    private sealed class Shared
    {
        public Missions? Static;
    }

    private const string LevelPrefix = "LEVEL ";
    private const string RewardPrefix = "REWARD ";

    // The three rows' labels and ticks, filled in at the start; made with the component, so that its start
    // makes nothing.
    private readonly UiText?[] lines = new UiText?[3];
    private readonly SceneObject?[] ticks = new SceneObject?[3];

    protected override void Start()
    {
        Static = this;
        (lines[0], lines[1], lines[2]) = (task1, task2, task3);
        (ticks[0], ticks[1], ticks[2]) = (task1_Tickmark, task2_Tickmark, task3_Tickmark);
        if (StoreKeys.StartDailes.Read(Prefs) <= 0)
        {
            foreach (MissionLadder.Task t in MissionLadder.All[0].Tasks) t.Counter.Write(Prefs, t.Target);
            StoreKeys.Mission.Write(Prefs, StoreKeys.Mission.Read(Prefs) + 1);
            StoreKeys.StartDailes.Write(Prefs, StoreKeys.StartDailes.Read(Prefs) + 1);
        }
        task1_Tickmark?.SetActive(false);
    }

    protected override void Update() => Step();

    /// <summary>One pass over the ladder: the current level's lines, and its completion, level after level.</summary>
    public void Step()
    {
        foreach (MissionLadder.Level level in MissionLadder.All)
        {
            if (StoreKeys.Mission.Read(Prefs) != level.Number) continue;
            bool allDone = true;
            for (int i = 0; i < 3; i++)
            {
                MissionLadder.Task task = level.Tasks[i];
                int left = task.Counter.Read(Prefs);
                if (left >= 1)
                {
                    allDone = false;
                    lines[i]?.SetNumber(left, 0, task.Pending);
                    task.Flag.Write(Prefs, 1);
                }
                else
                {
                    if (lines[i] is { } line) line.Text = task.Done;
                    ticks[i]?.SetActive(true);
                    if (level.Number == 1 && i == 1) LogOnce("Swipe Left at missions");
                }
            }
            levelText?.SetNumber(level.Number, 0, LevelPrefix);
            rewardText?.SetNumber(level.Reward, 0, RewardPrefix);
            if (allDone) Complete(level);
        }
        if (StoreKeys.Mission.Read(Prefs) >= MissionLadder.Finished)
        {
            if (levelText is not null) levelText.Text = "ALL LEVELS DONE";
            if (rewardText is not null) rewardText.Text = "EVERY REWARD PAID";
        }
    }

    private void Complete(MissionLadder.Level level)
    {
        if (level.Number < MissionLadder.Levels)
            foreach (MissionLadder.Task t in MissionLadder.All[level.Number].Tasks) t.Counter.Write(Prefs, t.Target);
        // The reward goes into the wallet, once; "AddMissionCoins" keeps the last one as a record.
        Wallet.Add(Prefs, level.Reward);
        StoreKeys.AddMissionCoins.Write(Prefs, level.Reward);
        StoreKeys.Mission.Write(Prefs, level.Number + 1);
        if (level.Number < MissionLadder.Levels)
            foreach (SceneObject? tick in ticks) tick?.SetActive(false);
        Log.Info($"missions: level {level.Number} done, {level.Reward} coins paid");
        TotalCoins.Static?.UpdateCoins();
    }

    // The log line belongs to a state, not to every frame of it.
    private bool loggedSwipe;

    private void LogOnce(string line)
    {
        if (loggedSwipe) return;
        loggedSwipe = true;
        Log.Info(line);
    }

    public void OnButtonClick(string ButtonName)
    {
        if (ButtonName != "Close") return;
        SoundController.Static?.playSoundFromName("Click");
        MissionParent?.SetActive(false);
        mainMenuParent?.SetActive(true);
    }
}
