using Engine.Logging;
using Engine.Loop;
using Engine.Tasks;
using QPL.Core;
using QPL.Modules.BlacklistedWord;
using Sorvane.Boot.Content;
using Sorvane.Boot.Shell;

namespace Sorvane.Sdk;

/// <summary>A chat line's verdict: whether it is the original text, the text to show, whether it may go to the server.</summary>
public delegate void ChatDetectionHandlerCallback(bool original, string maskMessage, bool canSendServer);

public sealed class TryMaskChatMessageResult
{
    public bool original;
    public string maskMessage = string.Empty;
    public bool canSendServer;
}

/// <summary>One chat line's translation in the cache: under way, or done with the SDK's translation.</summary>
public sealed class TranslationData
{
    public bool Translating;
    public bool IsTranslated;
    public string SourceText = string.Empty;
    public QPLTranslation? Translation;

    /// <summary>The name of the detected source language, as the game's modules give it.</summary>
    public string SourceLanguage => GameShell.Instance?.CallProxyInput1<string, string>("SourceLanguage", Translation?.SourceLanguage ?? string.Empty)
        ?? string.Empty;
}

/// <summary>Turns the general detector's answer into "may the text be used"; one request at a time.</summary>
public sealed class GeneralDetectionHandler : IQPLBlacklistedWordGeneralMessageDetectionCallback
{
    public Action<bool>? callback;

    public void OnNotFound(string originalText) => Answer(true);

    public void OnFoundAndShouldReject(string originalText, List<string> wordsFound) => Answer(false);

    private void Answer(bool usable)
    {
        var answer = callback;
        callback = null;
        answer?.Invoke(usable);
    }
}

/// <summary>Turns the chat detector's answer into the line to show and whether to send it; one request at a time.</summary>
public sealed class ChatDetectionHandler : IQPLBlacklistedWordChatMessageDetectionCallback
{
    public ChatDetectionHandlerCallback? callback;

    public void OnNotFound(string originalText) => Answer(true, originalText, true);

    public void OnFoundButShouldUseMaskedInstead(string maskedText, string originalText, List<string> wordsFound) => Answer(false, maskedText, true);

    public void OnFoundAndShouldTellALie(string maskedText, string originalText, List<string> wordsFound) => Answer(false, maskedText, false);

    private void Answer(bool original, string message, bool canSendServer)
    {
        var answer = callback;
        callback = null;
        answer?.Invoke(original, message, canSendServer);
    }
}

// The word filter on chat and names, and chat translation with a cache per chat group.
public sealed partial class AppSDKManager
{
    public const string WordArchiveFolder = "QPLSDK";

    private GeneralDetectionHandler? generalDetectionHandler;
    private ChatDetectionHandler? chatDetectionHandler;
    private Dictionary<int, Dictionary<ulong, TranslationData>>? cacheTranslationDic;

    /// <summary>The word list's offline archive that the app ships: "QPLSDK/" + the platform id + ".zip" among its streaming assets.</summary>
    internal static string WordArchivePath => Path.Combine(ContentUpdateManager.StreamingAssetsFolder, WordArchiveFolder, SdkSettings.PlatformId + ".zip");

    /// <summary>Prepares the word list (the platform's, else the copy on the device, else the app's archive); the detectors work once it is ready.</summary>
    public void InitBlacklistedWordDetection() =>
        QPLBlacklistedWordKit.PreparedBlacklistedWord(Core.GetBlacklistedWordNoCache(), WordArchivePath, error =>
        {
            if (!error.IsSuccess())
            {
                Log.Warning("The word list is not ready: " + error.Code);
                return;
            }

            generalDetectionHandler ??= new GeneralDetectionHandler();
            chatDetectionHandler ??= new ChatDetectionHandler();
        });

    /// <summary>Whether a text (a name, a title) may be used; false while the word list is not ready.</summary>
    public void VerifyBlockText(string text, Action<bool> callback)
    {
        var detector = generalDetectionHandler is null ? null : QPLBlacklistedWordKit.GetPreparedBlacklistedWord()?.GeneralDetector;
        if (detector is null)
        {
            callback?.Invoke(false);
            return;
        }

        generalDetectionHandler!.callback = callback;
        detector.Detect(text, generalDetectionHandler);
    }

    /// <summary>The general check, awaited: false when no answer came within the time (game time, so a paused game waits on).</summary>
    public async GameTask<bool> VerifyBlockTextAsnyc(string text, double timeOutSeconds = 3.0)
    {
        bool? answer = null;
        VerifyBlockText(text, usable => answer = usable);
        await WaitForAnswer(() => answer is not null, timeOutSeconds);
        return answer ?? false;
    }

    /// <summary>A chat line's verdict; while the word list is not ready, the original text that must not be sent.</summary>
    public void TryMaskChatMessage(string message, ChatDetectionHandlerCallback callback, int acceptableConsecutiveCharsLength = 1)
    {
        var list = chatDetectionHandler is null ? null : QPLBlacklistedWordKit.GetPreparedBlacklistedWord();
        var detector = list?.ChatMessageDetector;
        if (detector is null)
        {
            callback?.Invoke(true, message, false);
            return;
        }

        chatDetectionHandler!.callback = callback;
        list!.SetAcceptableConsecutiveCharsLength(acceptableConsecutiveCharsLength);
        detector.Detect(message, chatDetectionHandler);
    }

    /// <summary>The chat verdict, awaited: none when no answer came within the time.</summary>
    public async GameTask<TryMaskChatMessageResult?> TryMaskChatMessageAsync(string message, int acceptableConsecutiveCharsLength = 1, double timeOutSeconds = 3.0)
    {
        TryMaskChatMessageResult? result = null;
        TryMaskChatMessage(message, (original, masked, canSend) => result = new TryMaskChatMessageResult
        {
            original = original,
            maskMessage = masked,
            canSendServer = canSend,
        }, acceptableConsecutiveCharsLength);
        await WaitForAnswer(() => result is not null, timeOutSeconds);
        return result;
    }

    private static async GameTask WaitForAnswer(Func<bool> answered, double timeOutSeconds)
    {
        var waited = 0.0;
        while (!answered() && waited < timeOutSeconds)
        {
            await GameTask.NextFrame(FrameStage.Update);
            waited += Time.DeltaTime;
        }
    }

    public void ResetBlockBlacklistedWordDetection()
    {
        generalDetectionHandler = null;
        chatDetectionHandler = null;
    }

    /// <summary>
    /// Translates a chat line into the language the game asks for, once: a line already translated answers at
    /// once, one under way answers its first caller only, a failed one leaves nothing behind.
    /// </summary>
    public void Translate(ulong chatId, string sourceText, int group, Action<bool, TranslationData?> completedCallback)
    {
        if (TryGetEntry(chatId, group, out var cached))
        {
            if (!cached!.Translating)
            {
                completedCallback?.Invoke(true, cached);
            }

            return;
        }

        var (translate, target) = GameShell.Instance?.CallProxy<bool, string>("GetTranslateCcode") ?? (false, null);
        if (!translate || string.IsNullOrEmpty(target))
        {
            return;
        }

        var entry = CreateTranslation(chatId, sourceText, group);
        entry.Translating = true;
        Core.GetPreparedTranslator().Translate(new QPLTranslationSource(sourceText), null, target, translation =>
        {
            entry.Translation = translation;
            entry.Translating = false;
            completedCallback?.Invoke(true, entry);
        }, (error, _) =>
        {
            ClearTranslation(chatId, group);
            completedCallback?.Invoke(false, null);
            if (error is not null)
            {
                Log.Error("翻譯錯誤: " + error.Message);
            }
        });
    }

    public bool TryGetTranslation(ulong chatId, int group, out TranslationData? translation) => TryGetEntry(chatId, group, out translation);

    public void ClearTranslationCacheGroup(int group) => cacheTranslationDic?.Remove(group);

    private bool TryGetEntry(ulong chatId, int group, out TranslationData? translation)
    {
        translation = null;
        return cacheTranslationDic is not null && cacheTranslationDic.TryGetValue(group, out var lines) && lines.TryGetValue(chatId, out translation);
    }

    private void ClearTranslation(ulong chatId, int group)
    {
        if (cacheTranslationDic is not null && cacheTranslationDic.TryGetValue(group, out var lines))
        {
            lines.Remove(chatId);
        }
    }

    private TranslationData CreateTranslation(ulong chatId, string sourceText, int group)
    {
        cacheTranslationDic ??= [];
        if (!cacheTranslationDic.TryGetValue(group, out var lines))
        {
            cacheTranslationDic[group] = lines = [];
        }

        var entry = new TranslationData { SourceText = sourceText };
        lines[chatId] = entry;
        return entry;
    }
}
