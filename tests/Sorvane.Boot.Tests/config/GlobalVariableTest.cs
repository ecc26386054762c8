/*
 * Tests what GlobalVariable keeps and clears over a restart, and how its social list is built and
 * cached. The state is static, so both the constructor and Dispose reset it: a test starts like a
 * fresh process and leaves nothing to the next.
 */
using Sorvane.Boot.Config;

namespace Sorvane.Boot.Tests.Config;

public sealed class GlobalVariableTest : IDisposable
{
    public GlobalVariableTest() => GlobalVariable.ResetProcessState();

    public void Dispose() => GlobalVariable.ResetProcessState();

    /// <summary>
    /// The first Reset saves version 5 and clears the current one; the second finds 5 already saved
    /// and does not replace it with 7. Both restarts are counted, and the loaded flag survives
    /// while the login does not.
    /// </summary>
    [Fact]
    public void The_first_restart_keeps_the_first_content_version_for_good()
    {
        GlobalVariable.LoadedAssmebly = true;
        GlobalVariable.BundleVersion = 5;
        GlobalVariable.IsLogin = true;
        GlobalVariable.Reset();
        GlobalVariable.BundleVersion = 7;
        GlobalVariable.Reset();

        Assert.Equal(5, GlobalVariable.LastUpdateBundleVersion);
        Assert.Equal(0, GlobalVariable.BundleVersion);
        Assert.Equal(2u, GlobalVariable.RestartGameTimes);
        Assert.True(GlobalVariable.LoadedAssmebly);
        Assert.False(GlobalVariable.IsLogin);
    }

    [Fact]
    public void A_fresh_process_restart_saves_version_zero()
    {
        GlobalVariable.Reset();

        Assert.Equal(0, GlobalVariable.LastUpdateBundleVersion);
        Assert.Equal(1u, GlobalVariable.RestartGameTimes);
    }

    [Fact]
    public void The_social_list_is_built_once_and_again_after_being_dropped()
    {
        var first = GlobalVariable.SocialDataList;
        Assert.Same(first, GlobalVariable.SocialDataList);
        Assert.Equal(["discord", "facebook", "instagram", "telegram"], first!.Select(s => s.name));

        // Assigning null only drops the cached list; the next read builds a new one.
        GlobalVariable.SocialDataList = null;
        Assert.NotSame(first, GlobalVariable.SocialDataList);
        Assert.Equal(4, GlobalVariable.SocialDataList!.Count);
    }

    [Fact]
    public void The_built_in_social_list_comes_from_its_configuration_section_in_order()
    {
        using var builtIn = new BuiltInFolder();
        // The entry with an empty address is left out, and the rest keep the file's order instead
        // of being sorted.
        builtIn.WriteVersionSetting(["SocialData"]).Write("SocialData", """{ "telegram": "https://t.me/x", "discord": "https://discord.gg/x", "blank": "" }""");

        Assert.Equal([new SocialData("telegram", "https://t.me/x"), new SocialData("discord", "https://discord.gg/x")], GlobalVariable.SocialDataList);
    }
}
