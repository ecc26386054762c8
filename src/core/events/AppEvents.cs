namespace Sorvane.Core.Events;

public sealed class AppRestart : TEventBase<AppRestart>
{
    public bool deleteUserData;
    public bool keepLanguage;

    public override void Init()
    {
        deleteUserData = false;
        keepLanguage = false;
    }
}

public sealed class AppQuit : TEventBase<AppQuit>
{
}

public sealed class OnAppRestart : TEventBase<OnAppRestart>
{
}

public sealed class ChangeLanguage : TEventBase<ChangeLanguage>
{
    public string? language;
}

public sealed class OnApplicationPause : TEventBase<OnApplicationPause>
{
    public bool paused;
}
