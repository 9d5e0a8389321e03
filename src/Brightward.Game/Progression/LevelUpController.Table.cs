namespace Brightward.Game.Progression;

public sealed partial class LevelUpController
{
    const string LevelUpMessage = "Level Up!";

    /// <summary>
    /// T[0] is the smallest step; every further entry adds a step between the smallest and the largest, shaped by
    /// the curve at (i + 1) / (n − 1).
    /// </summary>
    void BuildLevelTable()
    {
        int n = numLevelsOfCurve, lo = minMedallionsToLevelUp, hi = maxMedallionsToLevelUp;
        var table = new int[Math.Max(n, 0)];
        if (n > 0) table[0] = lo;
        for (int i = 0; i <= n - 2; i++)
        {
            float c = Math.Clamp(levelCurve.Evaluate((i + 1) / (float)(n - 1)), 0f, 1f);
            table[i + 1] = table[i] + (int)MathF.Floor(lo + (hi - lo) * c);
        }
        levelUpThresholds = table;
    }

    /// <summary>The level a lifetime total belongs to; a total equal to T[L] is already level L + 1.</summary>
    public int ScoreToLevel(int currentScore)
    {
        var t = levelUpThresholds;
        int n = t.Length, hi = maxMedallionsToLevelUp, top = t[n - 1];
        if (currentScore > top) return hi == 0 ? n : n + (currentScore - top) / hi;
        if (currentScore < t[0]) return 0;
        if (n < 3) return 1;
        for (int level = 1; level <= n - 2; level++)
            if (t[level - 1] <= currentScore && currentScore < t[level]) return level;
        return n - 1;
    }

    /// <summary>The bounds (lower, upper) of the level a total lies in, for the home screen's level meter.</summary>
    public (int lower, int upper) GetLevelThresholds(int currentScore)
    {
        var t = levelUpThresholds;
        int n = t.Length, hi = maxMedallionsToLevelUp, top = t[n - 1];
        if (currentScore > top)
        {
            // A zero step has no bands beyond the table: the bounds close on the top.
            int lower = hi == 0 ? top : top + hi * ((currentScore - top) / hi);
            return (lower, lower + hi);
        }
        if (currentScore < t[0]) return (0, t[0]);
        if (n < 3) return (t[0], t[1]);
        for (int i = 0; i <= n - 3; i++)
            if (t[i] <= currentScore && currentScore < t[i + 1]) return (t[i], t[i + 1]);
        return (t[n - 2], top);
    }

    /// <summary>The total the player must exceed for the next level; beyond the table every level needs the largest step.</summary>
    public void SetNextLevelThreshold()
    {
        int n = levelUpThresholds.Length;
        nextLevelUpThreshold = curLevel < n
            ? levelUpThresholds[Math.Max(curLevel, 0)]
            : levelUpThresholds[n - 1] + maxMedallionsToLevelUp * (curLevel - n + 1);
    }

    /// <summary>The level from the lifetime medallions (loaded from the store while none are known).</summary>
    public int GetAndCalculateCurrentLevel()
    {
        if (medallionsAcquired <= 0) medallionsAcquired = Sessions.SaveData.LoadPlayerMedallions();
        curLevel = ScoreToLevel(medallionsAcquired);
        return curLevel;
    }
}
