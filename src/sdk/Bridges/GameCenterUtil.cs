using System.Globalization;
using Engine.Logging;
using Engine.Tasks;
using Sorvane.Sdk.Native;

namespace Sorvane.Sdk.Bridges;

/// <summary>
/// Pairs Game Center logins with the results the native layer reports by target. A target is the shared
/// listener's hash code followed by a suffix from 0 to 99; a suffix already waiting is never reused (it would
/// drop the waiting login's entry), so a new login draws another free one, and past 99 waiting logins takes the
/// next number above 99.
/// </summary>
public static class GameCenterUtil
{
    public const string TAG = "GameCenterUtil";
    public const string GC_ERROR_CANCELLED = "100";
    private const int Suffixes = 100;

    private static ResultListener? s_listener;

    public delegate void OnSuccess(string token);

    public delegate void OnFailed(string errCode);

    public delegate void ResultListener(string errCode, string token);

    public static Dictionary<string, ResultListener> gameCenterLoginResultListeners { get; } = [];

    public static OnSuccess? successDelegate { get; private set; }

    public static OnFailed? failedDelegate { get; private set; }

    /// <summary>Asked for each login with its target; the desktop's stand-in Game Center answers through the result entry.</summary>
    public static Action<string>? NativeLogin { get; set; } = DesktopGameCenter.Authenticate;

    /// <summary>Starts a login: the pair replaces any earlier one, and the target waits for its result.</summary>
    public static string Login(OnSuccess success, OnFailed failed)
    {
        successDelegate = success;
        failedDelegate = failed;
        var listener = s_listener ??= SharedListener;
        var target = FreeTarget(listener.GetHashCode());
        Log.Info(TAG + "purchaseFlow target:" + target);
        gameCenterLoginResultListeners.Add(target, listener);
        NativeLogin?.Invoke(target);
        return target;
    }

    /// <summary>The native layer's result for a target, from any thread; handled on the main thread.</summary>
    public static void GameCenterLoginResultHandlerImpl(string target, string errCode, string token) => Handle(target, errCode, token).Forget();

    private static async GameTaskVoid Handle(string target, string errCode, string token)
    {
        await GameTask.SwitchToMainThread();
        Log.Info(TAG + "GameCenterLoginResultHandlerImpl target:" + target + " errCode: " + errCode);
        if (gameCenterLoginResultListeners.Remove(target, out var listener))
        {
            listener(errCode, token);
        }
    }

    private static void SharedListener(string errCode, string token)
    {
        if (string.IsNullOrEmpty(token))
        {
            failedDelegate?.Invoke(errCode);
        }
        else
        {
            successDelegate?.Invoke(token);
        }
    }

    private static string FreeTarget(int hash)
    {
        var prefix = hash.ToString(CultureInfo.InvariantCulture);
        var first = Random.Shared.Next(Suffixes);
        for (var i = 0; i < Suffixes; i++)
        {
            var target = prefix + ((first + i) % Suffixes).ToString(CultureInfo.InvariantCulture);
            if (!gameCenterLoginResultListeners.ContainsKey(target))
            {
                return target;
            }
        }

        for (var suffix = Suffixes; ; suffix++)
        {
            var target = prefix + suffix.ToString(CultureInfo.InvariantCulture);
            if (!gameCenterLoginResultListeners.ContainsKey(target))
            {
                return target;
            }
        }
    }

    internal static void Reset()
    {
        gameCenterLoginResultListeners.Clear();
        successDelegate = null;
        failedDelegate = null;
        s_listener = null;
        NativeLogin = DesktopGameCenter.Authenticate;
    }
}

/// <summary>The desktop's stand-in for the native Game Center layer: signs the test account in on a worker thread and answers by target.</summary>
internal static class DesktopGameCenter
{
    public static void Authenticate(string target) => _ = Task.Run(async () =>
    {
        try
        {
            var token = await DesktopIdentity.FetchAsync("gamecenter").ConfigureAwait(false);
            GameCenterUtil.GameCenterLoginResultHandlerImpl(target, "0", token.IdToken);
        }
        catch (PlatformCallException e)
        {
            GameCenterUtil.GameCenterLoginResultHandlerImpl(target, e.Error.Code, string.Empty);
        }
    });
}
