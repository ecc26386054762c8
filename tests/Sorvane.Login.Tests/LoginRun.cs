using Engine.Core;
using Sorvane.Boot.Config;
using Sorvane.Boot.Shell;
using Sorvane.Login.Panels;
using Sorvane.Sdk.Tests;
using Sorvane.UI.Manager;
using Toolkit;
using Toolkit.Authoring;

namespace Sorvane.Login.Tests;

/// <summary>
/// The first screens as the app builds them: the facade against the real service (<see cref="FacadeRun"/>), the
/// first scene from the app's built-in template with the login packages compiled from content/ui as the content
/// build ships them, on a 720x1280 screen.
/// </summary>
internal sealed class LoginRun : IDisposable
{
    public const int Width = 720;
    public const int Height = 1280;

    private static readonly Lazy<string> s_builtIn = new(CompilePackages);

    private LoginRun(FacadeRun facade)
    {
        Facade = facade;
        Facade.Run.Host.SetScreen(Width, Height);
        GRoot.inst.SetContentScaleFactor(Width, Height, ScreenMatchMode.MatchWidthOrHeight);
        BuiltInText.ExtraRoot = s_builtIn.Value;
        Scene = FirstScene.Load("Scenes/FirstScene") ?? throw new InvalidOperationException("The first scene was not built.");
        Login = Scene.GetComponentInChildren<LoginPanel>()!;
        Agreements = Scene.GetComponentInChildren<AgreementsPanel>()!;
        Loading = Scene.GetComponentInChildren<Panels.Loading>()!;
        StepUntil(() => Login.Awoke && Agreements.Awoke && Loading.Awoke, "the first screens' start");
        StepUntil(() => Login.IsVisible && !Login.Showing, "the login panel's show");
    }

    public FacadeRun Facade { get; }

    public GameObject Scene { get; }

    public LoginPanel Login { get; }

    public AgreementsPanel Agreements { get; }

    public Panels.Loading Loading { get; }

    public GameShell Shell => GameShell.Instance!;

    public Engine.Hosting.HeadlessHost Host => Facade.Run.Host;

    public static LoginRun Start(string country = "US", bool presigned = true) => new(FacadeRun.Start(country, presigned));

    public void StepUntil(Func<bool> condition, string what) => Facade.Run.StepUntil(condition, what);

    /// <summary>Frames enough for every transition and de-bounce to end.</summary>
    public void Settle(int frames = 60) => Host.Step(frames);

    /// <summary>A click in a later frame than the last, past the 500 ms de-bounce of the screens.</summary>
    public void Click(GButton button)
    {
        Host.Step(40);
        button.FireClick();
        Host.Step();
    }

    public void Dispose()
    {
        BuiltInText.ExtraRoot = null;
        Facade.Dispose();
    }

    // The content build's built-in packages, compiled once for the whole run of tests.
    private static string CompilePackages()
    {
        var root = Path.Combine(Path.GetTempPath(), "login-tests", Guid.NewGuid().ToString("N"), "BuiltIn");
        foreach (var name in new[] { "RC_Global", "RC_Login" })
        {
            var package = PackageCompiler.Compile(Path.Combine(SdkRun.RepoRoot, "content", "ui", name));
            var folder = Path.Combine(root, "FairyAssets", name);
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(Path.Combine(folder, package.DescriptionFileName), package.Description);
            foreach (var atlas in package.Atlases)
            {
                File.WriteAllBytes(Path.Combine(folder, atlas.FileName), atlas.Png);
            }
        }

        return root;
    }
}
