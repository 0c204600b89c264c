/*
 * Checks how a folder of sound files becomes clips and how sound values map to names. Each loading
 * test opens a headless host first, because its log is where the library reports files it can't
 * use.
 */
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Hosting;
using Velmor.Sound;
using Xunit;

namespace Velmor.Game.Tests.Sound;

public class SoundClipLibraryTests
{
    [Fact]
    public void Shipped_recipes_become_clips_named_like_their_sounds_that_render_on_first_use_only()
    {
        using var host = new HeadlessHost();
        var clips = SoundClipLibrary.LoadFolder(ShippedContent.Sounds);
        Assert.Equal(Directory.GetFiles(ShippedContent.Sounds, "*.sound.json").Length, clips.Length);
        Assert.All(clips, c => Assert.False(c.IsRendered));
        var shot = Assert.Single(clips, c => c.Name == "WM_M4_s1");
        // Enum.Parse throws if no member bears the clip's name, so this ties the file name to the
        // enum as well.
        Assert.NotNull(SoundDefine.GetSoundTypeToString(Enum.Parse<eSoundType>(shot.Name)));
        // The length is known from the recipe: asking for it renders nothing.
        float length = shot.Length;
        Assert.True(length > 0f);
        Assert.False(shot.IsRendered);
        // Reading Samples is what renders the clip. Its size must match the frame count already
        // known from the recipe.
        Assert.Equal(shot.FrameCount, shot.Samples.Length);
        Assert.True(shot.IsRendered);
        Assert.Equal(length, shot.Length);
        Assert.Null(shot.RenderError);
        Assert.Empty(host.Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void A_broken_file_is_named_and_left_out_while_the_others_load()
    {
        using var host = new HeadlessHost();
        var dir = Path.Combine(Path.GetTempPath(), "velmor-sounds-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.Copy(Path.Combine(ShippedContent.Sounds, "UI_Click_Button1.sound.json"), Path.Combine(dir, "UI_Click_Button1.sound.json"));
            // One cut-off recipe, one three-byte wave file and one text file. The first two cost
            // an error each and the text file is passed over silently, hence exactly two errors
            // below.
            File.WriteAllText(Path.Combine(dir, "Broken.sound.json"), "{ \"sampleRate\": 22050, ");
            File.WriteAllBytes(Path.Combine(dir, "Bad.wav"), new byte[] { 1, 2, 3 });
            File.WriteAllText(Path.Combine(dir, "notes.txt"), "not a sound");
            var clips = SoundClipLibrary.LoadFolder(dir);
            Assert.Equal("UI_Click_Button1", Assert.Single(clips).Name);
            var errors = host.Log.Texts(LogLevel.Error).ToList();
            Assert.Equal(2, errors.Count);
            Assert.Contains(errors, e => e.StartsWith("SoundClipLibrary - FromRecipe - ") && e.Contains("Broken.sound.json"));
            Assert.Contains(errors, e => e.StartsWith("SoundClipLibrary - LoadFolder - ") && e.Contains("Bad.wav"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_missing_folder_gives_no_clips_and_says_where_it_looked()
    {
        using var host = new HeadlessHost();
        Assert.Empty(SoundClipLibrary.LoadFolder("/no/such/sounds"));
        Assert.True(host.Log.Contains(LogLevel.Error, "SoundClipLibrary - LoadFolder - no sound folder at '/no/such/sounds'"));
    }

    /// <summary>
    /// The range runs from 0 to 271, so 272 and -1 are the first values past either end. They give
    /// null and don't throw.
    /// </summary>
    [Theory]
    [InlineData(17, "chainsaw_attack")]
    [InlineData(0, "Base_is_under_attack_Defend_a_position")]
    [InlineData(271, "z_zombie_bgm2")]
    [InlineData(272, null)]
    [InlineData(-1, null)]
    public void Sound_values_map_to_their_member_names_and_nothing_outside_the_range(int value, string? name)
    {
        Assert.Equal(name, SoundDefine.GetSoundTypeToString((eSoundType)value));
    }
}
