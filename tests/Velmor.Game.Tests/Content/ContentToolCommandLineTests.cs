/*
 * Runs the content tool's command line in process and checks its exit code and what it writes to
 * each stream. Run turns a line of text into arguments and captures both writers. Bad input must
 * exit with 2 and write only to the error stream, while help must exit with 0 and write only to
 * the output.
 */
using Velmor.ContentTool.Commands;
using Xunit;
namespace Velmor.Game.Tests.Content;

public class ContentToolCommandLineTests
{
    /// <summary>
    /// Splits on single spaces, so an argument cannot itself contain one. Empty text is passed as
    /// no arguments, because Split would give one empty argument instead.
    /// </summary>
    private static (int Exit, string Output, string Error) Run(string args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int exit = ContentToolCommandLine.Invoke(args.Length == 0 ? [] : args.Split(' '), output, error);
        return (exit, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Each row holds the arguments, the text that must name the fault, and a word from the usage
    /// expected beside it.
    /// </summary>
    [Theory]
    [InlineData("bogus", "'bogus'", "render-sound")]
    [InlineData("validate --bogus", "validate: ", "--content")]
    [InlineData("validate --content", "validate: ", "--content")]
    [InlineData("generate --chek", "'--chek'", "--check")]
    [InlineData("manifest --platform", "manifest: ", "--platform")]
    [InlineData("render-sound only-a-name", "render-sound: ", "OUT.wav")]
    [InlineData("render-sound a b c", "'c'", "OUT.wav")]
    [InlineData("effect-textures --check", "'--check'", "--content")]
    [InlineData("import-gltf model.glb", "--as", "BUNDLE/ASSET")]
    [InlineData("import-gltf --as player/x", "import-gltf: ", "FILE")]
    [InlineData("export-gltf", "export-gltf: ", "NAME")]
    [InlineData("export-gltf player/x --out", "export-gltf: ", "--out")]
    public void ABadCommandOrFlagPrintsWhatIsWrongAndTheUsageAndExits2(string args, string fault, string usage)
    {
        var (exit, output, error) = Run(args);
        Assert.Equal(2, exit);
        Assert.Empty(output);
        Assert.Contains(fault, error);
        Assert.Contains("Usage:", error);
        Assert.Contains(usage, error);
    }

    /// <summary>
    /// No arguments and --help must list the same eight commands; the other rows check one
    /// command's own arguments and flags.
    /// </summary>
    [Theory]
    [InlineData("", new[] { "validate", "generate", "manifest", "render-sound", "effect-textures", "screens", "import-gltf", "export-gltf" })]
    [InlineData("--help", new[] { "validate", "generate", "manifest", "render-sound", "effect-textures", "screens", "import-gltf", "export-gltf" })]
    [InlineData("generate --help", new[] { "--check", "--content" })]
    [InlineData("manifest -h", new[] { "--check", "--content", "--platform" })]
    [InlineData("render-sound --help", new[] { "NAME", "OUT.wav", "--content" })]
    [InlineData("import-gltf --help", new[] { "FILE", "--as", "--force", "--content" })]
    [InlineData("export-gltf --help", new[] { "NAME", "--out", "--content" })]
    public void HelpPrintsTheUsageAndExits0(string args, string[] listed)
    {
        var (exit, output, error) = Run(args);
        Assert.Equal(0, exit);
        Assert.Empty(error);
        Assert.Contains("Usage:", output);
        foreach (var item in listed) Assert.Contains(item, output);
    }
}
