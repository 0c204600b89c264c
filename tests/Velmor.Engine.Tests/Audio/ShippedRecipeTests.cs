/*
 * Loads and renders the recipes in the game's content folder, which it finds by walking up from
 * the test's output directory. One test checks them in parallel and reports the failures together;
 * the other checks six named music recipes for looping and length.
 */
using Velmor.Engine.Audio.Synthesis;
using Xunit;

namespace Velmor.Engine.Tests.Audio;

/// <summary>Every recipe the game ships reads and renders to a sound that is neither silent nor clipped.</summary>
public class ShippedRecipeTests
{
    private static string SoundsFolder()
    {
        // Parent is null at the file system root, which ends the search and leads to the exception
        // below.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content", "boot", "sounds");
            if (Directory.Exists(candidate))
                return candidate;
        }
        throw new DirectoryNotFoundException("content/boot/sounds not found");
    }

    [Fact]
    public void EveryShippedRecipeRendersAudibleUnclippedSound()
    {
        string[] files = Directory.GetFiles(SoundsFolder(), "*" + SoundRecipe.FileSuffix);
        // Without a minimum count, an almost empty folder would pass unnoticed.
        Assert.True(files.Length >= 75, $"only {files.Length} recipes");
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        // Recipes are independent; rendering them side by side keeps the test short.
        Parallel.ForEach(files, file =>
        {
            // A failed assertion is an exception too. Catching it per file lets the remaining
            // recipes run, and the bag accepts entries from several threads.
            try
            {
                Check(file);
            }
            catch (Exception ex)
            {
                failures.Add(Path.GetFileName(file) + ": " + ex.Message);
            }
        });
        Assert.True(failures.IsEmpty, string.Join("\n", failures));
    }

    private static void Check(string file)
    {
        var recipe = SoundRecipe.Load(file);
        var sound = recipe.Render();
        Assert.Equal(recipe.SampleCount, sound.Samples.Length);
        double sumSquares = 0;
        float max = 0;
        foreach (float s in sound.Samples)
        {
            sumSquares += s * s;
            max = Math.Max(max, Math.Abs(s));
        }
        double rms = Math.Sqrt(sumSquares / sound.Samples.Length);
        // A NaN sample also fails here, since Math.Max passes NaN on and no comparison with it is
        // true. A peak of exactly 1 is allowed.
        Assert.True(max <= 1f, $"{recipe.Name} clips ({max})");
        Assert.True(rms > 0.01, $"{recipe.Name} is nearly silent (rms {rms})");
    }

    [Theory]
    [InlineData("BGM_01_MainTheme")]
    [InlineData("BGM_02_Lobby")]
    [InlineData("BGM_03_Loading")]
    [InlineData("BGM_04_Victory")]
    [InlineData("BGM_10_InGame")]
    [InlineData("z_zombie_bgm")]
    public void MusicLoopsLastFifteenToFortySeconds(string name)
    {
        var recipe = SoundRecipe.Load(Path.Combine(SoundsFolder(), name + SoundRecipe.FileSuffix));

        Assert.True(recipe.Loop);
        Assert.NotNull(recipe.Music);
        Assert.InRange(recipe.Length, 15.0, 40.0);
    }
}
