/*
 * Checks that preferences persist, and what happens when the file is damaged or cannot be written.
 * The values live in the static Preferences, which a HeadlessHost ties to a data folder, so a test
 * imitates separate runs by creating and disposing hosts on one folder. Disposing a host also
 * saves, which matters wherever a test leaves values unsaved. Each test instance has its own
 * temporary folder, deleted at the end, so hosts and mounts inside it must be gone by then.
 */
using System.Text;
using Engine.Hosting;
using Engine.Logging;
using Engine.Prefs;

namespace Engine.Tests.Prefs;

public sealed class PreferencesTest : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("prefs-test-").FullName;

    /// <summary>
    /// Built from the host's own file name constant, so that tests can plant or inspect the very
    /// file the host uses.
    /// </summary>
    private string FilePath => Path.Combine(_folder, HeadlessHost.PreferencesFileName);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Values_survive_a_run_with_their_kinds()
    {
        // The end of this block disposes the host, which ends the first run and triggers its save
        // at quit.
        using (new HeadlessHost(dataFolder: _folder))
        {
            Preferences.SetString("Language", "th");
            Preferences.SetString("Empty", "");
            Preferences.SetInt("Count", -7);
            Preferences.SetFloat("Volume", 0.1f);
            // JSON has no number literal for NaN, so this value needs a form of its own in the
            // file to come back.
            Preferences.SetFloat("Odd", float.NaN);
            Preferences.SetInt("Gone", 1);
            Preferences.DeleteKey("Gone");
            Preferences.Save();
            // Set after the explicit save, so it can reach the second run only through the save at
            // quit.
            Preferences.SetString("Unsaved", "kept by the save at quit");
        }

        using var host = new HeadlessHost(dataFolder: _folder);
        Assert.Equal("th", Preferences.GetString("Language"));
        Assert.True(Preferences.HasKey("Empty"));
        Assert.Equal(-7, Preferences.GetInt("Count"));
        Assert.Equal(0.1f, Preferences.GetFloat("Volume"));
        Assert.True(float.IsNaN(Preferences.GetFloat("Odd")));
        Assert.False(Preferences.HasKey("Gone"));
        Assert.Equal("kept by the save at quit", Preferences.GetString("Unsaved"));
        // A value read as another kind gives the default, as an absent one does.
        Assert.Equal(5, Preferences.GetInt("Language", 5));
        Assert.Equal("d", Preferences.GetString("Count", "d"));
        Assert.Equal("", Preferences.GetString("Missing"));
        // The suffixed file is a step of saving and must not remain after a successful save.
        Assert.False(File.Exists(FilePath + Preferences.TemporarySuffix));
        Assert.Empty(host.LogCapture.Entries);
    }

    /// <summary>
    /// Each row spoils the file in a different way. The cut-off one still holds a complete
    /// "Language" entry, so it shows that a partly readable file yields no values. 99999999999 is
    /// above the int maximum of 2147483647, and the bytes FF and FE do not occur in UTF-8.
    /// </summary>
    public static TheoryData<string, byte[]> Unreadable => new()
    {
        { "empty file", [] },
        { "cut off mid-write", Encoding.UTF8.GetBytes("{\"format\":1,\"values\":{\"Language\":{\"text\":\"de\"},\"Cou") },
        { "not JSON", Encoding.UTF8.GetBytes("Language=de") },
        { "JSON of another shape", Encoding.UTF8.GetBytes("[1,2,3]") },
        { "a value that is no object", Encoding.UTF8.GetBytes("{\"values\":{\"Language\":5}}") },
        { "an int out of range", Encoding.UTF8.GetBytes("{\"values\":{\"Count\":{\"int\":99999999999}}}") },
        { "a newer format", Encoding.UTF8.GetBytes("{\"format\":9,\"values\":{}}") },
        { "invalid UTF-8", [0x7B, 0x22, 0xFF, 0xFE, 0x22, 0x7D] },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_file_is_logged_kept_aside_and_replaced_by_an_empty_store(string why, byte[] content)
    {
        // The content is on disk before the host starts, so the run meets it as its existing
        // store.
        File.WriteAllBytes(FilePath, content);
        using var host = new HeadlessHost(dataFolder: _folder);

        Assert.False(Preferences.HasKey("Language"), why);
        // The trailing wildcard is needed because the kept copy's name may go on after the corrupt
        // suffix.
        var aside = Directory.GetFiles(_folder, HeadlessHost.PreferencesFileName + Preferences.CorruptSuffix + "*");
        Assert.Single(aside);
        // Comparing raw bytes shows that the damaged file was set aside as it was, not decoded and
        // written again.
        Assert.Equal(content, File.ReadAllBytes(aside[0]));
        Assert.False(File.Exists(FilePath));
        var error = Assert.Single(host.LogCapture.Entries, e => e.Type == LogType.Error);
        // The message has to give both the path that failed and the path of the copy, so that a
        // user can find the data.
        Assert.Contains(FilePath, error.Message, StringComparison.Ordinal);
        Assert.Contains(aside[0], error.Message, StringComparison.Ordinal);

        // The fresh store saves normally and the kept copy stays.
        Preferences.SetString("Language", "en");
        Preferences.Save();
        Assert.True(File.Exists(FilePath));
        Assert.True(File.Exists(aside[0]));
    }

    [Fact]
    public void A_second_corrupt_file_does_not_replace_the_first_kept_copy()
    {
        File.WriteAllText(FilePath, "{");
        // Starting and ending a host is enough to have the damaged file set aside; no preference
        // is touched.
        new HeadlessHost(dataFolder: _folder).Dispose();
        File.WriteAllText(FilePath, "[");
        new HeadlessHost(dataFolder: _folder).Dispose();
        // Directory.GetFiles promises no order, so the contents are sorted before comparing.
        // Different contents, "{" and "[", show that both copies are there and neither was
        // overwritten.
        var kept = Directory.GetFiles(_folder, "*" + Preferences.CorruptSuffix + "*").Select(File.ReadAllText).Order();
        Assert.Equal(["[", "{"], kept);
    }

    [Fact]
    public void A_failed_save_throws_with_the_path_keeps_the_values_and_the_old_file()
    {
        using var host = new HeadlessHost(dataFolder: _folder);
        Preferences.SetInt("Count", 1);
        Preferences.Save();
        var before = File.ReadAllBytes(FilePath);

        // A directory where the temporary file goes makes the write fail as a full or broken disk would.
        Directory.CreateDirectory(FilePath + Preferences.TemporarySuffix);
        Preferences.SetInt("Count", 2);
        // Assert.Throws wants exactly IOException, so another exception type from the file system
        // has to be wrapped to pass.
        var e = Assert.Throws<IOException>(Preferences.Save);
        Assert.Contains(FilePath, e.Message, StringComparison.Ordinal);
        // The failed save must not roll back memory: the value stays 2 and stays marked unsaved,
        // while the file still holds 1.
        Assert.Equal(2, Preferences.GetInt("Count"));
        Assert.True(Preferences.HasUnsavedChanges);
        Assert.Equal(before, File.ReadAllBytes(FilePath));

        // With the obstacle gone the same pending values can be saved, so a failure does not block
        // later saves.
        Directory.Delete(FilePath + Preferences.TemporarySuffix);
        Preferences.Save();
        Assert.False(Preferences.HasUnsavedChanges);
    }

    [Fact]
    public void A_full_disk_fails_the_save_loudly_and_keeps_the_last_file()
    {
        // A tiny file system of its own (root only, as developers and CI run); elsewhere the test has nothing to run on.
        var disk = Path.Combine(_folder, "disk");
        Directory.CreateDirectory(disk);
        using var mount = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("mount", ["-t", "tmpfs", "-o", "size=64k", "tmpfs", disk])
        {
            RedirectStandardError = true,
        })!;
        mount.WaitForExit();
        // A failed mount, for instance without root rights, ends the test early and it counts as
        // passed.
        if (mount.ExitCode != 0)
        {
            return;
        }

        try
        {
            using var host = new HeadlessHost(dataFolder: disk);
            Preferences.SetString("Language", "th");
            Preferences.Save();
            var before = File.ReadAllBytes(Path.Combine(disk, HeadlessHost.PreferencesFileName));

            // 200,000 characters cannot fit in the 64 KB file system, while the small file saved
            // before could.
            Preferences.SetString("Huge", new string('x', 200_000));
            var e = Assert.Throws<IOException>(Preferences.Save);
            // This is the Linux text for a full device, so the system's own reason must survive in
            // the message.
            Assert.Contains("No space left on device", e.Message, StringComparison.Ordinal);
            Assert.Contains(disk, e.Message, StringComparison.Ordinal);
            Assert.Equal(before, File.ReadAllBytes(Path.Combine(disk, HeadlessHost.PreferencesFileName)));
            // A partly written temporary file must be removed, or it would go on using the space
            // that a later save needs.
            Assert.False(File.Exists(Path.Combine(disk, HeadlessHost.PreferencesFileName + Preferences.TemporarySuffix)));
            Assert.Equal(200_000, Preferences.GetString("Huge").Length);
            // Dropping the big value lets the save at quit fit, as the host is disposed at the end
            // of this try block.
            Preferences.DeleteKey("Huge");
        }
        finally
        {
            // The host is already disposed here, so its files are closed. The unmount must come
            // before Dispose deletes the folder that contains the mount point.
            using var unmount = System.Diagnostics.Process.Start("umount", [disk]);
            unmount.WaitForExit();
        }
    }

    [Fact]
    public void Without_a_data_folder_values_live_in_memory_for_the_run()
    {
        using (new HeadlessHost())
        {
            Preferences.SetString("Language", "de");
            Preferences.Save();
            Assert.Equal("de", Preferences.GetString("Language"));
            Assert.Null(Preferences.FilePath);
        }

        // A second host without a folder must start empty, although Preferences is static and the
        // process is the same.
        using (new HeadlessHost())
        {
            Assert.False(Preferences.HasKey("Language"));
        }
    }
}
