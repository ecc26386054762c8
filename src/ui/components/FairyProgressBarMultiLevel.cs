using Engine.Tasks;
using FairyGUIExtensions;

namespace Sorvane.UI.Components;

/// <summary>A progress bar over several levels: it runs to each level's maximum, levels up, and runs on with what is left.</summary>
public class FairyProgressBarMultiLevel : FairyProgressBar
{
    public uint[] levels = [];

    public int currentLevelIndex;

    public bool alwaysMinZero;

    public void InitData(uint[] levels, int currentLevelIndex, uint point, bool alwaysMinZero)
    {
        this.levels = levels ?? throw new ArgumentNullException(nameof(levels));
        this.currentLevelIndex = currentLevelIndex;
        this.alwaysMinZero = alwaysMinZero;
        SetProgress(point);
    }

    private void SetProgress(uint point)
    {
        var minimum = alwaysMinZero || currentLevelIndex < 1 ? 0 : levels[currentLevelIndex - 1];
        this.InitProgress(minimum, levels[currentLevelIndex], point);
    }

    /// <summary>Runs the bar on by <paramref name="addValue"/>; completes as soon as the run has started.</summary>
    public GameTask RunAddValue(uint addValue, float runTime, Action? startRun, Action? runEnd, Action<int>? onUpgrade, Func<GameTask>? beforeUpgrade, Action? onFull)
    {
        long tempValue = 0;
        var current = value;
        var maximum = max;
        long target;
        if (current + addValue > maximum)
        {
            tempValue = (long)(addValue - (maximum - current));
            target = (long)maximum;
        }
        else
        {
            target = addValue + (long)current;
        }

        startRun?.Invoke();
        this.RunProgress(null, target, () => AfterRun(tempValue, runTime, startRun, runEnd, onUpgrade, beforeUpgrade, onFull).Forget(), 0, runTime, string.Empty);
        return GameTask.CompletedTask;
    }

    private async GameTaskVoid AfterRun(long tempValue, float runTime, Action? startRun, Action? runEnd, Action<int>? onUpgrade, Func<GameTask>? beforeUpgrade, Action? onFull)
    {
        if (tempValue == 0 && value != max)
        {
            runEnd?.Invoke();
            return;
        }

        if (beforeUpgrade is not null)
        {
            await beforeUpgrade();
        }

        if (currentLevelIndex + 1 < levels.Length)
        {
            currentLevelIndex++;
            if (currentLevelIndex + 1 < levels.Length)
            {
                SetProgress(0);
            }
            else
            {
                // The last level: the bar stays full.
                onFull?.Invoke();
            }

            onUpgrade?.Invoke(currentLevelIndex);
        }
        else
        {
            tempValue = 0;
        }

        if (tempValue != 0)
        {
            RunAddValue((uint)Math.Min(tempValue, uint.MaxValue), runTime, startRun, runEnd, onUpgrade, beforeUpgrade, onFull).Forget();
        }
        else
        {
            runEnd?.Invoke();
        }
    }

    /// <summary>
    /// Runs the bar to <paramref name="newValue"/>; a value below the bar's runs it back within the current level
    /// (levels never go down).
    /// </summary>
    public void RunNewValue(uint newValue, float runTime, Action? startRun, Action? runEnd, Action<int>? onUpgrade, Func<GameTask>? beforeUpgrade)
    {
        if (newValue < value)
        {
            startRun?.Invoke();
            this.RunProgress(null, newValue, runEnd, 0, runTime, string.Empty);
            return;
        }

        RunAddValue(newValue - (uint)value, runTime, startRun, runEnd, onUpgrade, beforeUpgrade, null).Forget();
    }
}
