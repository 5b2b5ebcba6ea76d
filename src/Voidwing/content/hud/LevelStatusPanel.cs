using System.Globalization;
using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// The level's status lines: the level number, the objective, the seconds left on the timer, the wave members
/// still up and the current wave of all. Read from the <see cref="LevelController"/> each frame; a line is set only
/// when its number changes, from labels made once (<see cref="NumberLabels"/>), so a steady frame allocates nothing.
/// A level without waves hides the wave line. The seconds turn to the warning colour at
/// <see cref="LowTimeSeconds"/> and below.
/// </summary>
public sealed class LevelStatusPanel : Component
{
    public const string Objective = "Destroy all enemy ships";
    public const int LowTimeSeconds = 10;

    public LevelController? level;
    public Text? levelText;
    public Text? objectiveText;
    public Text? timeText;
    public Text? enemiesText;
    public Text? waveText;

    /// <summary>The wave line's row, hidden without waves.</summary>
    public SceneObject? waveRow;

    public Color timeColor = Color.White;
    public Color lowTimeColor = LevelHud.WarningColor;

    private readonly NumberLabels levelLabels = new("LEVEL ");
    private readonly NumberLabels secondsLabels = new("", " s");
    private readonly NumberLabels enemyLabels = new();
    private NumberLabels? waveLabels;
    private int waveLabelsCount = -1;

    /// <summary>The numbers on show; -1 before the first frame (and the wave without waves).</summary>
    public int ShownLevel { get; private set; } = -1;

    public int ShownSeconds { get; private set; } = -1;

    public int ShownEnemies { get; private set; } = -1;

    public int ShownWave { get; private set; } = -1;

    protected override void Start()
    {
        if (objectiveText != null) objectiveText.Value = Objective;
        if (level == null)
        {
            Log.Warning("LevelStatusPanel on \"" + Name + "\" has no level controller; the status lines stay empty.");
            return;
        }
        // Every number the level can show, made before the first frame.
        secondsLabels.Prepare((int)MathF.Ceiling(MathF.Max(level.timer, LevelController.LevelTime(level.activeLevel))));
        enemyLabels.Prepare(level.EnemiesLeft);
        Refresh();
    }

    protected override void Update() => Refresh();

    /// <summary>Sets each line whose number changed.</summary>
    public void Refresh()
    {
        var l = level;
        if (l == null || l.IsDestroyed) return;

        int number = l.activeLevel + 1;
        if (number != ShownLevel)
        {
            ShownLevel = number;
            if (levelText != null) levelText.Value = levelLabels[number];
        }

        int seconds = (int)MathF.Ceiling(l.SecondsLeft);
        if (seconds != ShownSeconds)
        {
            ShownSeconds = seconds;
            if (timeText != null)
            {
                timeText.Value = secondsLabels[seconds];
                timeText.Color = seconds <= LowTimeSeconds ? lowTimeColor : timeColor;
            }
        }

        int enemies = l.EnemiesLeft;
        if (enemies != ShownEnemies)
        {
            ShownEnemies = enemies;
            if (enemiesText != null) enemiesText.Value = enemyLabels[enemies];
        }

        RefreshWave(l.Waves);
    }

    private void RefreshWave(WavesController? waves)
    {
        int count = waves != null && !waves.IsDestroyed ? waves.waveControllers.Count : 0;
        int wave = count > 0 ? Math.Clamp(waves!.LastSpawnedWaveIndex + 1, 1, count) : -1;
        if (count != waveLabelsCount)
        {
            waveLabelsCount = count;
            waveLabels = count > 0 ? new NumberLabels("", "/" + count.ToString(CultureInfo.InvariantCulture)) : null;
            waveLabels?.Prepare(count);
            if (waveRow != null && waveRow.ActiveSelf != count > 0) waveRow.SetActive(count > 0);
            ShownWave = -2;
        }
        if (wave == ShownWave) return;
        ShownWave = wave;
        if (waveText != null) waveText.Value = waveLabels != null ? waveLabels[wave] : "";
    }
}
