using System.IO.Compression;
using System.Text.Json;
using Engine.Tasks;
using Platform.Contracts;
using QPL.Bridge;
using QPL.Core;
using Sorvane.Sdk.Native;

namespace QPL.Modules.BlacklistedWord;

public interface IQPLBlacklistedWordChatMessageDetectionCallback
{
    void OnNotFound(string originalText);

    void OnFoundButShouldUseMaskedInstead(string maskedText, string originalText, List<string> wordsFound);

    void OnFoundAndShouldTellALie(string maskedText, string originalText, List<string> wordsFound);
}

public interface IQPLBlacklistedWordGeneralMessageDetectionCallback
{
    void OnNotFound(string originalText);

    void OnFoundAndShouldReject(string originalText, List<string> wordsFound);
}

/// <summary>The word-filter kit: one word list for the process, replaced by each preparation.</summary>
public static class QPLBlacklistedWordKit
{
    private const string Tag = "QPLBlacklistedWordKit";
    private static QPLBlacklistedWord? s_list;

    /// <summary>
    /// Makes a new word list for the no-cache value (the list's version) and prepares it: the copy kept for that
    /// version, else the platform's list, else the offline archive shipped with the app.
    /// </summary>
    public static void PreparedBlacklistedWord(string? noCache, string offLineZipPath, QPLBlacklistedPreparedCallBack callback)
    {
        QPLBridge.RegisterModule("BlacklistedWord");
        var list = new QPLBlacklistedWord(noCache ?? string.Empty, offLineZipPath);
        s_list = list;
        list.Prepare(callback);
    }

    public static QPLBlacklistedWord? GetPreparedBlacklistedWord()
    {
        if (s_list is null)
        {
            QPLLog.Error(Tag, "Error : Place user PreparedBlacklistedWord init module");
        }

        return s_list;
    }

    internal static void Reset() => s_list = null;
}

/// <summary>
/// A word list and its two detectors. A word is found when it appears in the text ignoring case; a word written
/// with a leading "!" in the list is one the chat must not send on at all (the sender is shown it as sent).
/// </summary>
public sealed class QPLBlacklistedWord
{
    private const string Tag = "QPLBlacklistedWord";
    private readonly string _noCache;
    private readonly string _offlineArchive;
    private List<(string Word, bool Severe)> _words = [];
    private QPLBlacklistedWordChatMessageDetector? _chat;
    private QPLBlacklistedWordGeneralDetector? _general;

    internal QPLBlacklistedWord(string noCache, string offlineArchive)
    {
        _noCache = noCache;
        _offlineArchive = offlineArchive;
    }

    public bool IsReady { get; private set; }

    public int AcceptableConsecutiveCharsLength { get; private set; } = 1;

    public QPLBlacklistedWordChatMessageDetector? ChatMessageDetector => Ready() ? _chat ??= new QPLBlacklistedWordChatMessageDetector(this) : null;

    public QPLBlacklistedWordGeneralDetector? GeneralDetector => Ready() ? _general ??= new QPLBlacklistedWordGeneralDetector(this) : null;

    /// <summary>
    /// How many characters in a row may separate the letters of a word and still count as that word ("c-h-e-a-t"
    /// with 1); values below 1 are raised to 1.
    /// </summary>
    public void SetAcceptableConsecutiveCharsLength(int acceptableLength) => AcceptableConsecutiveCharsLength = Math.Max(1, acceptableLength);

    private bool Ready()
    {
        if (!IsReady)
        {
            QPLLog.Warning(Tag, "BlacklistedWord not init success");
        }

        return IsReady;
    }

    private string CachePath => Path.Combine(SdkEnvironment.Current.SdkFolder, "blocked-words.json");

    internal void Prepare(QPLBlacklistedPreparedCallBack callback)
    {
        var cached = SdkFiles.Load(CachePath, PlatformJson.Default.WordListAnswer);
        if (cached is not null && cached.Version == _noCache && _noCache.Length > 0)
        {
            Use(cached.Words);
            callback?.Invoke(new QPLModuleError("0"));
            return;
        }

        SdkCall.Run(Tag, c => c.GetAsync(Routes.WordList, PlatformJson.Default.WordListAnswer), (error, answer, _) =>
        {
            if (answer is not null)
            {
                SdkFiles.Save(CachePath, answer, PlatformJson.Default.WordListAnswer);
                Use(answer.Words);
            }
            else if ((cached?.Words ?? ReadArchive()) is { } fallback)
            {
                QPLLog.Info(Tag, "The word list is not reachable (" + error.GetReadableUniqueCode() + "); using the copy on this device.");
                Use(fallback);
            }

            callback?.Invoke(new QPLModuleError(IsReady ? "0" : error.Code, IsReady ? null : "No word list: neither the platform nor an offline archive has one."));
        });
    }

    /// <summary>The archive's "words.json" (the platform's list format), or null when there is no readable archive.</summary>
    private IReadOnlyList<string>? ReadArchive()
    {
        try
        {
            if (!File.Exists(_offlineArchive))
            {
                return null;
            }

            using var archive = ZipFile.OpenRead(_offlineArchive);
            var entry = archive.GetEntry("words.json");
            if (entry is null)
            {
                return null;
            }

            using var stream = entry.Open();
            return JsonSerializer.Deserialize(stream, PlatformJson.Default.WordListAnswer)?.Words;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or JsonException or UnauthorizedAccessException)
        {
            QPLLog.Error(Tag, $"The offline word archive '{_offlineArchive}' cannot be read: {e.Message}");
            return null;
        }
    }

    private void Use(IReadOnlyList<string> words)
    {
        _words = [.. words.Where(w => w.Trim('!').Length > 0).Select(w => (w.TrimStart('!').ToLowerInvariant(), w.StartsWith('!')))];
        IsReady = true;
    }

    /// <summary>The words found in the text, whether one is severe, and the text with every found letter masked.</summary>
    internal (List<string> Found, bool Severe, string Masked) Scan(string text)
    {
        var masked = text.ToCharArray();
        var found = new List<string>();
        var severe = false;
        var lower = text.ToLowerInvariant();
        foreach (var (word, isSevere) in _words)
        {
            var hit = false;
            for (var start = 0; start < lower.Length; start++)
            {
                if (Match(lower, start, word) is { } positions)
                {
                    hit = true;
                    foreach (var p in positions)
                    {
                        masked[p] = '*';
                    }
                }
            }

            if (hit)
            {
                found.Add(word);
                severe |= isSevere;
            }
        }

        return (found, severe, new string(masked));
    }

    // The word's letters from start on, with at most the acceptable number of other characters between two of them.
    private List<int>? Match(string text, int start, string word)
    {
        if (text[start] != word[0])
        {
            return null;
        }

        var positions = new List<int> { start };
        var at = start + 1;
        for (var i = 1; i < word.Length; i++)
        {
            var gap = 0;
            while (at < text.Length && text[at] != word[i] && !char.IsLetterOrDigit(text[at]) && gap < AcceptableConsecutiveCharsLength)
            {
                at++;
                gap++;
            }

            if (at >= text.Length || text[at] != word[i])
            {
                return null;
            }

            positions.Add(at++);
        }

        return positions;
    }
}

public sealed class QPLBlacklistedWordChatMessageDetector
{
    private readonly QPLBlacklistedWord _list;

    internal QPLBlacklistedWordChatMessageDetector(QPLBlacklistedWord list) => _list = list;

    public void Detect(string text, IQPLBlacklistedWordChatMessageDetectionCallback callback) => DetectAsync(text ?? string.Empty, callback).Forget();

    private async GameTaskVoid DetectAsync(string text, IQPLBlacklistedWordChatMessageDetectionCallback callback)
    {
        var (found, severe, masked) = _list.Scan(text);
        await GameTask.Yield();
        if (found.Count == 0)
        {
            callback?.OnNotFound(text);
        }
        else if (severe)
        {
            callback?.OnFoundAndShouldTellALie(masked, text, found);
        }
        else
        {
            callback?.OnFoundButShouldUseMaskedInstead(masked, text, found);
        }
    }
}

public sealed class QPLBlacklistedWordGeneralDetector
{
    private readonly QPLBlacklistedWord _list;

    internal QPLBlacklistedWordGeneralDetector(QPLBlacklistedWord list) => _list = list;

    public void Detect(string plaintText, IQPLBlacklistedWordGeneralMessageDetectionCallback callback) => DetectAsync(plaintText ?? string.Empty, callback).Forget();

    private async GameTaskVoid DetectAsync(string text, IQPLBlacklistedWordGeneralMessageDetectionCallback callback)
    {
        var (found, _, _) = _list.Scan(text);
        await GameTask.Yield();
        if (found.Count == 0)
        {
            callback?.OnNotFound(text);
        }
        else
        {
            callback?.OnFoundAndShouldReject(text, found);
        }
    }
}
