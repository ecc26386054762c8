using BenchmarkDotNet.Attributes;
using Platform.Contracts;
using QPL.Core;
using Sorvane.Core.Events;
using Sorvane.Sdk.Events;
using Sorvane.Sdk.Native;

namespace Sorvane.Sdk.Benchmarks;

/// <summary>
/// One cycle of the login manager: a login with the device's account, a relogin after the session became invalid,
/// and a switch to another player through a Google account (confirmed at once), beside the raw service calls that
/// cycle makes: the candidate checks, the logins, the revoke of the old session and the Google identity token.
/// </summary>
[Config(typeof(SdkBenchConfig))]
public class BenchmarkLoginCycle
{
    private SdkBench _bench = null!;
    private int _successes;

    [GlobalSetup]
    public void Setup()
    {
        _bench = new SdkBench();
        _bench.Run(_bench.Facade.InitializeSDK());
        NexaLoginSuccess.On(_ => _successes++);
        ShowConfirm.On(e => e.confirmCallback?.Invoke());

        // The device's player, and a second player who logs in with Google.
        var login = _bench.Facade.LoginManager;
        _bench.Facade.QuickLogin(null);
        _bench.StepUntil(() => _bench.Facade.Session is not null);
        _bench.UseAccount("ben");
        login.SetLoginActionType(LoginAction.Switch);
        Expect(login.LoginGoogleAccount);
    }

    [GlobalCleanup]
    public void Cleanup() => _bench.Dispose();

    [Benchmark(Baseline = true, Description = "raw service calls of the cycle")]
    public string RawServiceCalls() => Task.Run(async () =>
    {
        var client = PlatformClient.Current;
        var device = new DeviceRequest(SdkEnvironment.Current.DeviceId, "Bench");
        await client.PostAsync(Routes.GuestCheck, device, PlatformJson.Default.DeviceRequest, PlatformJson.Default.CandidateAnswer);
        var first = await client.PostAsync(Routes.GuestLogin, device, PlatformJson.Default.DeviceRequest, PlatformJson.Default.SessionAnswer);
        await client.SendAsync(HttpMethod.Post, Routes.With(Routes.SessionRevoke, first.SessionId), null, PlatformJson.Default.StoredAnswer, first.AccessKey);
        await client.PostAsync(Routes.GuestCheck, device, PlatformJson.Default.DeviceRequest, PlatformJson.Default.CandidateAnswer);
        await client.PostAsync(Routes.GuestLogin, device, PlatformJson.Default.DeviceRequest, PlatformJson.Default.SessionAnswer);
        var token = await client.PostAsync(Routes.With(Routes.IdentityToken, "google"), new IdentityTokenRequest("ben"), PlatformJson.Default.IdentityTokenRequest,
            PlatformJson.Default.IdentityTokenAnswer);
        var google = new ThirdPartyRequest(LoginTypes.GooglePlus, token.IdToken, device.DeviceId, "Bench");
        await client.PostAsync(Routes.ThirdPartyCheck, google, PlatformJson.Default.ThirdPartyRequest, PlatformJson.Default.CandidateAnswer);
        var last = await client.PostAsync(Routes.ThirdPartyLogin, google, PlatformJson.Default.ThirdPartyRequest, PlatformJson.Default.SessionAnswer);
        return last.UserId;
    }).GetAwaiter().GetResult();

    [Benchmark(Description = "login, relogin and switch through the login manager")]
    public string LoginReloginSwitch()
    {
        var login = _bench.Facade.LoginManager;
        login.SetLoginActionType(LoginAction.Relogin);
        Expect(login.LoginDeviceAccount);
        login.OnSessionInvalidated(static () => { }, static (_, _) => throw new InvalidOperationException("The relogin failed."));
        Expect(login.LoginDeviceAccount);
        login.SetLoginActionType(LoginAction.Switch);
        Expect(login.LoginGoogleAccount);
        return _bench.Facade.Session!.UserId;
    }

    private void Expect(Action flow)
    {
        var before = _successes;
        flow();
        _bench.StepUntil(() => _successes > before);
    }
}
