/*
 * Looks up the home screen's texts and quest names by the current language code, with English as
 * the fallback. Get resolves one key at a time, so a language table that lacks a key borrows just
 * that text, while Quests takes one language's whole list. The home panel and its windows read
 * these as they initialise, and HomeScreen uses RightToLeft to decide whether their text fields
 * need right-to-left support.
 */
using Sorvane.Boot.Config;

namespace Game.Home;

/// <summary>The home screen's texts in the game's languages (English when a language has none).</summary>
public static class HomeTexts
{
    /// <summary>
    /// These constants are both the keys callers pass to Get and the keys of the tables below. A
    /// new one needs at least an English entry, or Get shows it between # signs.
    /// </summary>
    public const string Title = "Title";
    public const string Welcome = "Welcome";
    public const string Adventure = "Adventure";
    public const string QuestsTitle = "QuestsTitle";
    public const string Details = "Details";
    public const string ClaimAll = "ClaimAll";
    public const string ClaimBody = "ClaimBody";
    public const string Claim = "Claim";
    public const string Later = "Later";
    public const string Claimed = "Claimed";
    public const string DetailTitle = "DetailTitle";
    public const string DetailBody = "DetailBody";
    public const string LeaveBody = "LeaveBody";
    public const string Leave = "Leave";
    public const string Stay = "Stay";

    /// <summary>
    /// The "en" table must stay, since Get indexes it directly and would throw without it. Language
    /// codes and keys match by exact case, and an entry repeated in an initialiser silently
    /// replaces the earlier one.
    /// </summary>
    private static readonly Dictionary<string, Dictionary<string, string>> s_texts = new(StringComparer.Ordinal)
    {
        ["en"] = new(StringComparer.Ordinal)
        {
            [Title] = "Sorvane",
            [Welcome] = "Welcome back, adventurer!",
            [Adventure] = "Quests",
            [QuestsTitle] = "Today's quests",
            [Details] = "Details",
            [ClaimAll] = "Claim all",
            [ClaimBody] = "Claim the rewards of every finished quest?",
            [Claim] = "Claim",
            [Later] = "Later",
            [Claimed] = "Rewards claimed!",
            [DetailTitle] = "Quest details",
            [DetailBody] = "Defeat the slimes in the northern fields and bring back their crystals.",
            [LeaveBody] = "Leave the game?",
            [Leave] = "Leave",
            [Stay] = "Stay",
        },
        ["th"] = new(StringComparer.Ordinal)
        {
            [Title] = "Sorvane",
            [Welcome] = "ยินดีต้อนรับกลับมา นักผจญภัย!",
            [Adventure] = "ภารกิจ",
            [QuestsTitle] = "ภารกิจวันนี้",
            [Details] = "รายละเอียด",
            [ClaimAll] = "รับทั้งหมด",
            [ClaimBody] = "รับรางวัลของภารกิจที่สำเร็จทั้งหมดหรือไม่?",
            [Claim] = "รับ",
            [Later] = "ภายหลัง",
            [Claimed] = "รับรางวัลแล้ว!",
            [DetailTitle] = "รายละเอียดภารกิจ",
            [DetailBody] = "ปราบสไลม์ในทุ่งทางเหนือและนำคริสตัลของพวกมันกลับมา",
            [LeaveBody] = "ออกจากเกมหรือไม่?",
            [Leave] = "ออก",
            [Stay] = "อยู่ต่อ",
        },
        ["ar"] = new(StringComparer.Ordinal)
        {
            [Title] = "Sorvane",
            [Welcome] = "مرحبًا بعودتك أيها المغامر!",
            [Adventure] = "المهام",
            [QuestsTitle] = "مهام اليوم",
            [Details] = "التفاصيل",
            [ClaimAll] = "استلام الكل",
            [ClaimBody] = "هل تريد استلام مكافآت جميع المهام المنجزة؟",
            [Claim] = "استلام",
            [Later] = "لاحقًا",
            [Claimed] = "تم استلام المكافآت!",
            [DetailTitle] = "تفاصيل المهمة",
            [DetailBody] = "اهزم الوحوش الهلامية في الحقول الشمالية وأعد بلوراتها.",
            [LeaveBody] = "هل تريد مغادرة اللعبة؟",
            [Leave] = "مغادرة",
            [Stay] = "البقاء",
        },
    };

    /// <summary>
    /// Keep the same quest at the same index in each language: HomeWindow pairs the index with a
    /// reward, so "Arena trial" at index 3 goes with 1500.
    /// </summary>
    private static readonly Dictionary<string, string[]> s_quests = new(StringComparer.Ordinal)
    {
        ["en"] = ["Slime hunt", "Herb gathering", "The lost letter", "Arena trial", "Forge a blade", "Night watch"],
        ["th"] = ["ล่าสไลม์", "เก็บสมุนไพร", "จดหมายที่หายไป", "บททดสอบสนามประลอง", "ตีดาบ", "เฝ้ายามกลางคืน"],
        ["ar"] = ["صيد الهلاميات", "جمع الأعشاب", "الرسالة المفقودة", "تحدي الحلبة", "صناعة سيف", "حراسة الليل"],
    };

    /// <summary>
    /// Read again on each lookup, so a changed language affects later calls, but text already
    /// placed in a field stays as it is.
    /// </summary>
    public static string Language => Localization.GetLanguageCode();

    /// <summary>Arabic reads from right to left.</summary>
    public static bool RightToLeft => Language == "ar";

    /// <summary>
    /// When the language or the key is missing, the right side of || looks in English and
    /// overwrites text. With the code "fr", "Stay" gives the English "Stay"; a key found in neither
    /// table, such as "Foo", gives "#Foo#".
    /// </summary>
    public static string Get(string key) =>
        (s_texts.TryGetValue(Language, out var texts) && texts.TryGetValue(key, out var text)) || s_texts["en"].TryGetValue(key, out text)
            ? text
            : "#" + key + "#";

    public static IReadOnlyList<string> Quests => s_quests.TryGetValue(Language, out var quests) ? quests : s_quests["en"];
}
