using System.Globalization;
using System.Security.Cryptography;
using Engine.Logging;
using Sorvane.Sdk.Native;

namespace Sorvane.Sdk.Social;

/// <summary>A graph object's fields.</summary>
public class FBAPIData
{
    public FBAPIData(object? data)
    {
        this.data = data switch
        {
            null => null,
            IDictionary<string, object?> dictionary => dictionary,
            _ => throw new ArgumentException($"Graph data must be a dictionary, not {data.GetType().Name}.", nameof(data)),
        };
    }

    public IDictionary<string, object?>? data { get; }

    /// <summary>The field's dictionary; its member "data" builds a T.</summary>
    public T GetFieldDataObject<T>(string fieldName)
        where T : FBAPIData
    {
        var field = data![fieldName] as IDictionary<string, object?>
            ?? throw new InvalidCastException($"The graph field '{fieldName}' is not a dictionary.");
        return (T)Activator.CreateInstance(typeof(T), field["data"])!;
    }
}

public sealed class FBFriendData(object? data) : FBAPIData(data)
{
    public string Name => (string)data!["name"]!;

    public ulong FaceBookId => Convert.ToUInt64(data!["id"], CultureInfo.InvariantCulture);
}

public sealed class PictureData(object? data) : FBAPIData(data)
{
    public uint Width => Convert.ToUInt32(data!["width"], CultureInfo.InvariantCulture);

    public uint Height => Convert.ToUInt32(data!["height"], CultureInfo.InvariantCulture);

    public string URL => (string)data!["url"]!;

    public bool IsSilhouette => (bool)data!["is_silhouette"]!;

    public bool IsDataNull() => data is null;
}

/// <summary>The result dictionary of one graph request.</summary>
public class FBAPIResult
{
    public IDictionary<string, object?>? resultDic { get; private set; }

    public void SetData(SocialGraphResult result)
    {
        resultDic = result.ResultDictionary;
        InitialData();
    }

    protected virtual void InitialData() => Log.Info(Describe(resultDic));

    private static string Describe(object? value) => value switch
    {
        IDictionary<string, object?> d => "{" + string.Join(", ", d.Select(p => p.Key + ": " + Describe(p.Value))) + "}",
        IEnumerable<object?> list => "[" + string.Join(", ", list.Select(Describe)) + "]",
        null => "null",
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty,
    };
}

/// <summary>
/// A list result: one T per element of "data", in order. Only the first page is read (paging is not followed); a
/// result without a "data" list, or an element that is not an object, yields an empty or shorter list rather than
/// a failure.
/// </summary>
public class TFBListData<T> : FBAPIResult
    where T : FBAPIData
{
    public List<T> dataList { get; } = [];

    protected override void InitialData()
    {
        dataList.Clear();
        if (resultDic?.TryGetValue("data", out var list) != true || list is not IEnumerable<object?> elements)
        {
            return;
        }

        foreach (var element in elements)
        {
            if (element is IDictionary<string, object?>)
            {
                dataList.Add((T)Activator.CreateInstance(typeof(T), element)!);
            }
        }
    }
}

public sealed class FBFriendsData : TFBListData<FBFriendData>;

/// <summary>The social network for the login manager and the game: login, login state, logout, short name and friends.</summary>
public static class FacebookHelper
{
    private const string Alphabet = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ1234567890-_.";

    /// <summary>The last short name read.</summary>
    public static string Name { get; private set; } = string.Empty;

    /// <summary>Whether the player runs on an iPhone (the login then carries the tracking preference).</summary>
    public static bool IsIPhonePlayer { get; set; }

    public static bool LoggedIn =>
        SocialLogin.CurrentAccessToken is { } token && SocialLogin.IsLoggedIn && token.ExpirationTime > Clock().UtcDateTime;

    /// <summary>The clock the token's expiry is judged by; tests set it.</summary>
    internal static Func<DateTimeOffset> Clock { get; set; } = () => DateTimeOffset.UtcNow;

    public static void LoginFacebook(Action<SocialLoginResult> callback)
    {
        Log.Info("Login facebook");
        string[] permissions = ["public_profile", "user_friends"];
        if (IsIPhonePlayer)
        {
            SocialLogin.LogInWithTrackingPreference(true, permissions, GenerateRandomString(16), callback);
        }
        else
        {
            SocialLogin.LogInWithReadPermissions(permissions, callback);
        }
    }

    public static void LogOut()
    {
        Name = string.Empty;
        SocialLogin.LogOut();
        Log.Info("LogOut facebook");
    }

    /// <summary>The short name of the token's own user. Without a token nothing is asked and neither callback runs.</summary>
    public static void GetProfile(Action<string>? successCallback, Action? failedCallback)
    {
        if (SocialLogin.CurrentAccessToken is not { } token)
        {
            Log.Info("Get fb account profile failed, fb logout, id: ");
            return;
        }

        GetProfile(token.UserId, successCallback, failedCallback);
    }

    public static void GetProfile(string facebookId, Action<string>? successCallback, Action? failedCallback)
    {
        if (!LoggedIn)
        {
            Log.Info("Get fb account profile failed, fb logout, id: " + facebookId);
            return;
        }

        SocialLogin.API("me?fields=short_name", HttpMethod.Get, result =>
        {
            try
            {
                if (string.IsNullOrEmpty(result.Error))
                {
                    var name = Convert.ToString(result.ResultDictionary!["short_name"], CultureInfo.InvariantCulture) ?? string.Empty;
                    Name = name;
                    successCallback?.Invoke(name);
                }
                else
                {
                    Log.Error("Get profile failed, error: " + result.Error);
                    failedCallback?.Invoke();
                }
            }
            catch (Exception e)
            {
                Log.Error("Get profile exception");
                Log.Exception(e);
                failedCallback?.Invoke();
            }
        });
    }

    public static void GetFriends(Action<FBFriendsData>? successCallback, Action? failedCallback)
    {
        if (!LoggedIn)
        {
            Log.Info("Get friends failed, fb logout");
            failedCallback?.Invoke();
            return;
        }

        SocialLogin.API("/me/friends", HttpMethod.Get, result =>
        {
            if (string.IsNullOrEmpty(result.Error))
            {
                var friends = new FBFriendsData();
                friends.SetData(result);
                successCallback?.Invoke(friends);
            }
            else
            {
                failedCallback?.Invoke();
            }
        });
    }

    /// <summary>A text of random characters: one cryptographic random byte each, modulo the 65-character alphabet.</summary>
    public static string GenerateRandomString(int length)
    {
        using var random = RandomNumberGenerator.Create();
        var bytes = new byte[length];
        random.GetBytes(bytes);
        var chars = new char[length];
        for (var i = 0; i < length; i++)
        {
            chars[i] = Alphabet[bytes[i] % Alphabet.Length];
        }

        return new string(chars);
    }

    internal static void Reset()
    {
        Name = string.Empty;
        IsIPhonePlayer = false;
        Clock = () => DateTimeOffset.UtcNow;
    }
}
