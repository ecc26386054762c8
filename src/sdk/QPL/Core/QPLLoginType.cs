/*
 * Models login types as a closed set: the private constructor stops other code from adding
 * instances, and FromName maps a name back to its instance. Equality, hash and text all rest on
 * the name, compared ordinally, and the number takes no part in them.
 */
namespace QPL.Core;

/// <summary>A login type of the SDK: a name and a number, as fixed shared instances.</summary>
public sealed class QPLLoginType
{
    /// <summary>
    /// Static fields initialise in textual order, so these must stay above All, or it would hold
    /// nulls and FromName would throw. A new type must also be added to All to be found by name.
    /// </summary>
    public static readonly QPLLoginType None = new("none", 0);
    public static readonly QPLLoginType Guest = new("guest", 1);
    public static readonly QPLLoginType GooglePlus = new("googleplus", 2);
    public static readonly QPLLoginType GameCenter = new("applegamecenter", 3);
    public static readonly QPLLoginType Facebook = new("facebook", 4);
    public static readonly QPLLoginType Wechat = new("wechat", 5);
    public static readonly QPLLoginType Amazon = new("amazon", 6);
    public static readonly QPLLoginType VK = new("vk", 7);
    public static readonly QPLLoginType Twitter = new("twitter", 8);
    public static readonly QPLLoginType Line = new("line", 9);
    public static readonly QPLLoginType Instagram = new("instagram", 10);
    public static readonly QPLLoginType QPLAccount = new("qplaccount", 11);
    public static readonly QPLLoginType Apple = new("apple", 12);
    public static readonly QPLLoginType Virtual = new("virtual", 13);
    public static readonly QPLLoginType Huawei = new("huawei", 14);
    public static readonly QPLLoginType Steam = new("steam", 15);
    public static readonly QPLLoginType GooglePGS = new("googlepgs", 16);

    /// <summary>Every login type, for the lookup by name.</summary>
    public static readonly IReadOnlyList<QPLLoginType> All =
        [None, Guest, GooglePlus, GameCenter, Facebook, Wechat, Amazon, VK, Twitter, Line, Instagram, QPLAccount, Apple, Virtual, Huawei, Steam, GooglePGS];

    private QPLLoginType(string name, int number)
    {
        Name = name;
        Number = number;
    }

    public string Name { get; }

    public int Number { get; }

    /// <summary>The shared instance of a name, or null.</summary>
    public static QPLLoginType? FromName(string? name) => All.FirstOrDefault(t => string.Equals(t.Name, name, StringComparison.Ordinal));

    /// <summary>
    /// Tests with "is null" because == on two login types would call this operator again without
    /// end. Two nulls are equal, null never equals an instance, and "guest" would differ from
    /// "Guest".
    /// </summary>
    public static bool operator ==(QPLLoginType? left, QPLLoginType? right) =>
        left is null ? right is null : right is not null && string.Equals(left.Name, right.Name, StringComparison.Ordinal);

    public static bool operator !=(QPLLoginType? left, QPLLoginType? right) => !(left == right);

    public override bool Equals(object? obj) => obj is QPLLoginType other && this == other;

    /// <summary>
    /// Must follow the same ordinal name rule as ==, so that equal values share a hash and work as
    /// dictionary keys.
    /// </summary>
    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(Name);

    public override string ToString() => Name;
}
