namespace Sorvane.Data.Helpers;

public static class GameDataHelper
{
    /// <summary>group × 10000 + level, wrapping; a level of 10000 or more runs into the next group's keys.</summary>
    public static uint GenerateSkillKey(uint group, uint level) => unchecked((group * 10000u) + level);
}
