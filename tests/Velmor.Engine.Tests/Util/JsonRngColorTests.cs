/*
 * Pins down the engine's JSON reading, random numbers, hex colours and application facts. JSON
 * errors are returned as null and reported to the log, so those tests create a headless host first
 * and read its log afterwards. App and Screen are static but answer from the host and its engine,
 * which is why the last test sets values on one side and reads them on the other.
 */
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Hosting;
using Xunit;

namespace Velmor.Engine.Tests.Util;

public class JsonRngColorTests
{
    /// <summary>
    /// Zombie is not 0, so an enum that was skipped in reading shows up as None.
    /// </summary>
    public enum Kind { None, Zombie = 3 }

    public sealed class MobInfo
    {
        public int mobpublicid;
        public Kind mobtype;
        public string[] waypoints = Array.Empty<string>();
        public Dictionary<int, int> dicMission = new();
        [System.Text.Json.Serialization.JsonIgnore] public SceneObject? Model;
    }

    [Fact]
    public void Json_reads_public_fields_case_sensitively_with_int_keys_and_numeric_enums()
    {
        using var host = new HeadlessHost();
        // The last key differs from the first only in case. A reader that ignored case would end
        // with 99 in mobpublicid; here it is passed over without a log line.
        var text = """{ "mobpublicid": 5, "mobtype": 3, "waypoints": ["a", "b"], "dicMission": { "1": 2, "-4": 8 }, "MobPublicId": 99 }""";
        var m = Json.Deserialize<MobInfo>(text, "Data/spawn")!;
        Assert.Equal(5, m.mobpublicid);
        Assert.Equal(Kind.Zombie, m.mobtype);
        Assert.Equal(new[] { "a", "b" }, m.waypoints);
        Assert.Equal(8, m.dicMission[-4]);
        var back = Json.Serialize(m)!;
        Assert.Contains("\"mobtype\":3", back);
        Assert.DoesNotContain("Model", back);
        Assert.Empty(host.Log.Entries);
    }

    /// <summary>
    /// Columns count from 1: the closing quote of "five" is column 23, and the error is placed just
    /// after it.
    /// </summary>
    [Theory]
    [InlineData("{ \"mobpublicid\": ", "Data/spawn: malformed JSON (line 1")]
    [InlineData("{ \"mobpublicid\": \"five\" }", "Data/spawn: malformed JSON (line 1, column 24 at $.mobpublicid)")]
    [InlineData("", "Data/spawn: empty JSON document")]
    [InlineData("null", "Data/spawn: JSON document is null")]
    public void Json_gives_null_and_one_error_line_naming_the_source(string text, string start)
    {
        using var host = new HeadlessHost();
        Assert.Null(Json.Deserialize<MobInfo>(text, "Data/spawn"));
        // Single fails on no error line as well as on two, and hands back the one it found.
        Assert.StartsWith(start, Assert.Single(host.Log.Texts(LogLevel.Error)));
    }

    [Fact]
    public void Rng_repeats_for_a_seed_and_keeps_to_its_ranges()
    {
        var a = new Rng(42);
        var b = new Rng(42);
        for (int i = 0; i < 100; i++) Assert.Equal(a.Int(0, 1000), b.Int(0, 1000));
        var r = new Rng(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = r.Int(-2, 2);
            Assert.InRange(v, -2, 1);
            seen.Add(v);
            Assert.InRange(r.Float(1f, 2f), 1f, 2f);
            Assert.InRange(r.Value, 0f, 1f);
        }
        // The upper bound is left out, so Int(-2, 2) can give -2, -1, 0 and 1, and 2000 draws must
        // meet all four.
        Assert.Equal(4, seen.Count);
        // An empty range gives its lower bound and does not throw.
        Assert.Equal(5, r.Int(5, 5));
        Assert.Equal(int.MinValue, new Rng(1).Int(int.MinValue, int.MinValue + 1));
        // Seeding again after thousands of draws must leave nothing of the old state: the next
        // number is the first of a new Rng(42).
        r.Seed(42);
        Assert.Equal(new Rng(42).Int(0, 1000), r.Int(0, 1000));
    }

    /// <summary>
    /// The # is optional, outer spaces and letter case do not matter, and six digits mean full
    /// alpha. Hex 80 is 128, hence 128 / 255.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 1f, 128 / 255f, 0f, 1f)]
    [InlineData("00000080", 0f, 0f, 0f, 128 / 255f)]
    [InlineData(" #ffffff ", 1f, 1f, 1f, 1f)]
    public void Hex_colours_parse(string hex, float r, float g, float b, float a)
    {
        Assert.True(Color.TryParseHex(hex, out var c));
        Assert.Equal(new Color(r, g, b, a), c);
        Assert.Equal(c, Color.ParseHex(c.ToHex()));
    }

    [Theory]
    [InlineData("#FFF")]
    [InlineData("#GGGGGG")]
    [InlineData("#FF00001")]
    [InlineData(null)]
    public void Malformed_hex_colours_are_refused(string? hex) => Assert.False(Color.TryParseHex(hex, out _));

    [Fact]
    public void Desktop_app_facts_and_permissions()
    {
        using var host = new HeadlessHost { ContentRoot = "/tmp/velmor-content" };
        Assert.Equal("Desktop", App.PlatformName);
        Assert.Equal(Path.Combine("/tmp/velmor-content", "streaming"), App.StreamingAssetsPath);
        Assert.Equal("/tmp/velmor-content", App.PackagedDataPath);
        Assert.True(Permissions.HasUserAuthorized("android.permission.CAMERA"));
        host.Engine.App.SetScreenSize(800, 600);
        Screen.SleepTimeout = Screen.NeverSleep;
        Assert.Equal((800, 600, -1), (Screen.Width, Screen.Height, Screen.SleepTimeout));
        App.TargetFps = 60;
        // Quitting comes before the first step, so the three steps asked for run no frame and the
        // clock stays at 0.
        App.Quit();
        host.Step(3);
        Assert.Equal(0, host.Engine.Clock.Frame);
    }
}
