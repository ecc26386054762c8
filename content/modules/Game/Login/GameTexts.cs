/*
 * Supplies messages, error texts, resource strings and loading tips in the current language, with
 * English as the fallback. GameLogin registers these methods as shell proxies, which is how the
 * first screens reach them. An error code goes through ErrorMessage: 911 gives the suspension
 * text, while another code, such as 0, gives the connection text followed by "(0)". The tip
 * methods keep no state, so the caller passes in the index it shows and receives the next one
 * along with its text.
 */
using Sorvane.Boot.Config;

namespace Game.Login;

/// <summary>The game's texts that the first screens ask for by message id, error code, key and login type.</summary>
public static class GameTexts
{
    /// <summary>
    /// Message ids, not error codes: a ban arrives as error 911 and is shown with message 64.
    /// Callers outside may ask by number, so changing a value here can break their lookup.
    /// </summary>
    public const uint BannedPlayer = 64;
    public const uint AppNeedsUpgrade = 143;
    public const uint Maintenance = 198;
    public const uint GiftCodeFailed = 247;
    public const uint ConnectionFailed = 370;
    public const uint Retry = 371;
    public const uint Quit = 372;

    /// <summary>The platform's code of a banned account; the screens tell a ban by it.</summary>
    public const uint BannedErrorCode = 911;

    /// <summary>
    /// Message and the two lookups like it index "en" directly, so each of the tables in this class
    /// must keep that entry.
    /// </summary>
    private static readonly Dictionary<string, Dictionary<uint, string>> s_messages = new(StringComparer.Ordinal)
    {
        ["en"] = new()
        {
            [BannedPlayer] = "This account has been suspended. Please contact support.",
            [AppNeedsUpgrade] = "A new version of the game is available. Please update to keep playing.",
            [Maintenance] = "The game is under maintenance. Please come back a little later.",
            [GiftCodeFailed] = "The gift code could not be redeemed.",
            [ConnectionFailed] = "Cannot reach the game server. Please check your connection.",
            [Retry] = "Retry",
            [Quit] = "Quit",
        },
        ["th"] = new()
        {
            [BannedPlayer] = "บัญชีนี้ถูกระงับ โปรดติดต่อฝ่ายบริการ",
            [AppNeedsUpgrade] = "มีเกมเวอร์ชันใหม่ โปรดอัปเดตเพื่อเล่นต่อ",
            [Maintenance] = "เกมกำลังปิดปรับปรุง โปรดกลับมาใหม่ภายหลัง",
            [GiftCodeFailed] = "ไม่สามารถใช้รหัสของขวัญได้",
            [ConnectionFailed] = "ไม่สามารถเชื่อมต่อเซิร์ฟเวอร์เกมได้ โปรดตรวจสอบการเชื่อมต่อ",
            [Retry] = "ลองอีกครั้ง",
            [Quit] = "ออก",
        },
        ["ar"] = new()
        {
            [BannedPlayer] = "تم إيقاف هذا الحساب. يرجى التواصل مع الدعم.",
            [AppNeedsUpgrade] = "يتوفر إصدار جديد من اللعبة. يرجى التحديث لمواصلة اللعب.",
            [Maintenance] = "اللعبة قيد الصيانة. يرجى العودة بعد قليل.",
            [GiftCodeFailed] = "تعذر استرداد رمز الهدية.",
            [ConnectionFailed] = "تعذر الوصول إلى خادم اللعبة. يرجى التحقق من الاتصال.",
            [Retry] = "إعادة المحاولة",
            [Quit] = "خروج",
        },
    };

    /// <summary>
    /// The tips stand in the same order and number in each language, so an index handed out in one
    /// language points to the same tip in another.
    /// </summary>
    private static readonly Dictionary<string, string[]> s_tips = new(StringComparer.Ordinal)
    {
        ["en"] = ["Quests reset every day at dawn.", "Crystals from the northern fields sell well in the harbour.", "Claim all rewards at once from the quests window."],
        ["th"] = ["ภารกิจจะรีเซ็ตทุกวันตอนรุ่งเช้า", "คริสตัลจากทุ่งทางเหนือขายได้ราคาดีที่ท่าเรือ", "รับรางวัลทั้งหมดพร้อมกันได้จากหน้าต่างภารกิจ"],
        ["ar"] = ["تتجدد المهام كل يوم عند الفجر.", "تُباع بلورات الحقول الشمالية جيدًا في الميناء.", "اجمع كل المكافآت دفعة واحدة من نافذة المهام."],
    };

    private static readonly Dictionary<string, Dictionary<string, string>> s_keys = new(StringComparer.Ordinal)
    {
        ["en"] = new(StringComparer.Ordinal) { ["Account_Game_Login"] = "Log in with another account" },
        ["th"] = new(StringComparer.Ordinal) { ["Account_Game_Login"] = "เข้าสู่ระบบด้วยบัญชีอื่น" },
        ["ar"] = new(StringComparer.Ordinal) { ["Account_Game_Login"] = "تسجيل الدخول بحساب آخر" },
    };

    public static string Language => Localization.GetLanguageCode();

    /// <summary>
    /// A language that lacks the id falls back to English for that message alone. An id in neither
    /// table comes back visibly marked, so 999 gives "#999#".
    /// </summary>
    public static string Message(uint id) =>
        (s_messages.TryGetValue(Language, out var texts) && texts.TryGetValue(id, out var text)) || s_messages["en"].TryGetValue(id, out text)
            ? text
            : "#" + id + "#";

    /// <summary>A server error's text: the ban's own, or the connection failure's with the code.</summary>
    public static string ErrorMessage(uint code) =>
        code == BannedErrorCode ? Message(BannedPlayer) : Message(ConnectionFailed) + " (" + code + ")";

    /// <summary>
    /// Unlike Message, an unknown key is returned unchanged, without # signs, so the caller gets
    /// its own key back as the text.
    /// </summary>
    public static string ResourceText(string key) =>
        (s_keys.TryGetValue(Language, out var texts) && texts.TryGetValue(key, out var text)) || s_keys["en"].TryGetValue(key, out text)
            ? text
            : key;

    public static IReadOnlyList<string> Tips => s_tips.TryGetValue(Language, out var tips) ? tips : s_tips["en"];

    /// <summary>Any tip but the one shown now; the index is always one of the list's.</summary>
    public static Tuple<string, int> RandomTip(int current)
    {
        // The list is read once, so the count and the chosen text belong to the same language even
        // if the language changes meanwhile.
        var tips = Tips;
        // Steps forward by 1 to Count - 1 places, which can never land on the current tip again.
        // With three tips and current 1, the sum is 2 or 3, giving index 2 or 0. A negative
        // current counts as 0, so the first pick is then 1 or 2; a single tip just repeats.
        var next = tips.Count <= 1 ? 0 : (Math.Max(current, 0) + 1 + Random.Shared.Next(tips.Count - 1)) % tips.Count;
        return Tuple.Create(tips[next], next);
    }

    public static Tuple<string, int> NextTip(int current)
    {
        var tips = Tips;
        // A negative current means no tip is shown yet and starts at 0. After the last tip it
        // wraps: with three tips, 2 leads to 3 % 3 = 0.
        var next = current < 0 ? 0 : (current + 1) % tips.Count;
        return Tuple.Create(tips[next], next);
    }
}
