namespace PlayerData;

/// <summary>The player's own data as the game keeps it between server answers.</summary>
public sealed class PlayerProfile
{
    public ulong Uid { get; set; }

    public string Name { get; set; } = string.Empty;

    public uint Level { get; set; } = 1;
}
