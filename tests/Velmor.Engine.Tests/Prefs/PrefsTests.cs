/*
 * Checks how preferences survive on disk: restarts, unreadable files and files from a newer
 * version. Tests either start a host, which connects the static P to a file in a temporary folder,
 * or open a PrefsStore directly on the same file. Disposing a host stands for shutting the engine
 * down, so a second host on the same folder acts as a restart.
 */
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Hosting;
using Xunit;
using P = Velmor.Engine.Prefs;

namespace Velmor.Engine.Tests.Prefs;

public class PrefsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class per test, so each test starts with an empty folder
    /// and Dispose removes it.
    /// </summary>
    private readonly TempFolder _dir = new();
    private string PrefsFile => Path.Combine(_dir.Path, JsonFilePrefsStorage.DefaultFileName);

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The data path has to be set before UseFilePrefs so that the file ends up in the test's
    /// folder. The caller disposes the host.
    /// </summary>
    private HeadlessHost StartHost()
    {
        var host = new HeadlessHost { UserDataPath = _dir.Path };
        host.UseFilePrefs();
        return host;
    }

    [Fact]
    public void Prefs_survive_a_restart_including_unsaved_changes_at_shutdown()
    {
        // The block's end is the shutdown: the two values set after Save reach the disk only
        // through it.
        using (var host = StartHost())
        {
            Assert.False(P.HasKey("Quality"));
            P.SetInt("Quality", 2);
            P.SetFloat("BGM", 0.25f);
            P.SetString("Name", "ä \"quoted\"");
            Assert.True(P.Save());
            P.SetFloat("Sensitivity", 12.5f); // written when the engine shuts down
            // NaN has no JSON number form, so this covers a value that needs special handling in
            // the file.
            P.SetFloat("Odd", float.NaN);
        }
        // No half-written temporary file may remain beside the real one.
        Assert.False(File.Exists(PrefsFile + ".tmp"));
        using (var host = StartHost())
        {
            Assert.Equal(2, P.GetInt("Quality"));
            Assert.Equal(0.25f, P.GetFloat("BGM"));
            Assert.Equal(12.5f, P.GetFloat("Sensitivity"));
            Assert.True(float.IsNaN(P.GetFloat("Odd")));
            Assert.Equal("ä \"quoted\"", P.GetString("Name"));
            // A key read as another kind gives the default; deleting is persisted too.
            Assert.Equal(7, P.GetInt("BGM", 7));
            P.DeleteKey("Quality");
            P.Save();
            // An ordinary restart must not log anything.
            Assert.Empty(host.Log.Entries);
        }
        using (StartHost()) Assert.False(P.HasKey("Quality"));
    }

    /// <summary>
    /// The cases are plain text, a truncated object, a value of the wrong type, a root that is not
    /// an object, and an empty file.
    /// </summary>
    [Theory]
    [InlineData("this is not json")]
    [InlineData("{ \"ints\": { \"Quality\": 2 ")]
    [InlineData("{ \"ints\": { \"Quality\": \"high\" } }")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    public void A_corrupt_prefs_file_is_moved_aside_and_defaults_are_used(string garbage)
    {
        File.WriteAllText(PrefsFile, garbage);
        using var host = StartHost();
        Assert.Equal(1, P.GetInt("Quality", 1));
        var aside = PrefsFile + ".corrupt";
        Assert.True(File.Exists(aside));
        Assert.Equal(garbage, File.ReadAllText(aside));
        var warning = Assert.Single(host.Log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.StartsWith($"Prefs: '{PrefsFile}' is unreadable (", warning.Text);
        Assert.EndsWith($"); moved it to '{aside}' and using defaults", warning.Text);

        P.SetInt("Quality", 3);
        Assert.True(P.Save());
        Assert.Equal(garbage, File.ReadAllText(aside)); // the kept copy is never overwritten
        // A new store reads from disk, which shows that Save reached the file and not just the
        // memory behind P.
        var fresh = new PrefsStore(new JsonFilePrefsStorage(PrefsFile));
        Assert.Equal(3, fresh.GetInt("Quality"));
    }

    [Fact]
    public void A_second_corrupt_file_does_not_overwrite_the_first_one_kept_aside()
    {
        File.WriteAllText(PrefsFile, "first");
        // The result does not matter; the call makes sure the store has read the file and moved it
        // aside before the next one is written.
        new PrefsStore(new JsonFilePrefsStorage(PrefsFile)).HasKey("x");
        File.WriteAllText(PrefsFile, "second");
        new PrefsStore(new JsonFilePrefsStorage(PrefsFile)).HasKey("x");
        Assert.Equal("first", File.ReadAllText(PrefsFile + ".corrupt"));
        Assert.Equal("second", File.ReadAllText(PrefsFile + ".corrupt.1"));
    }

    [Fact]
    public void A_file_from_a_newer_version_is_copied_beside_and_the_values_this_build_knows_are_kept()
    {
        // Three values are usable: Quality, BGM and Name. Shadows is text among the ints and
        // colours is an unknown section, so both are left out of the count in the warning.
        const string newer = """
            { "version": 3, "ints": { "Quality": 0, "Shadows": "soft" }, "floats": { "BGM": -12.5 },
              "strings": { "Name": "ann" }, "colours": { "Sky": "#fff" } }
            """;
        File.WriteAllText(PrefsFile, newer);
        using var host = StartHost();
        // The fallbacks 1, 0 and "" all differ from the stored values, so a lost value cannot pass
        // unnoticed; Quality 0 also shows that a stored zero counts as present.
        Assert.Equal((0, -12.5f, "ann"), (P.GetInt("Quality", 1), P.GetFloat("BGM", 0f), P.GetString("Name", "")));
        Assert.False(P.HasKey("Shadows"));
        var copy = PrefsFile + ".newer";
        Assert.Equal(newer, File.ReadAllText(copy));
        var warning = Assert.Single(host.Log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Equal($"Prefs: '{PrefsFile}' was written by a newer version (3; this build reads 1); kept a copy as '{copy}' and using the 3 values this build understands", warning.Text);
        // A newer file is not treated as corrupt, even with the mistyped Shadows entry.
        Assert.False(File.Exists(PrefsFile + ".corrupt"));

        P.SetInt("Quality", 1);
        Assert.True(P.Save());
        Assert.Equal(newer, File.ReadAllText(copy));
        // Saving one changed value must write back the others that were understood.
        Assert.Equal(-12.5f, new PrefsStore(new JsonFilePrefsStorage(PrefsFile)).GetFloat("BGM", 0f));
    }
}
