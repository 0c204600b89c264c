/*
 * Checks that content generation is repeatable, that the check command reports differences without
 * changing files, and that the PNG writer makes readable images. One generated set is made by a
 * class fixture and shared, so tests must treat it as read-only. The check test writes that set to
 * a temporary folder, and the image test decodes a small picture by hand.
 */
using System.IO.Compression;
using Velmor.ContentTool.Commands;
using Velmor.ContentTool.Generate;
using Velmor.ContentTool.Generate.Images;
using Xunit;

namespace Velmor.Game.Tests.Content;

/// <summary>The generator: the same files every run, committed output up to date, stale output named.</summary>
public class GenerateTests : IClassFixture<GenerateTests.Generated>
{
    /// <summary>One generation shared by the tests (it takes a moment).</summary>
    public sealed class Generated
    {
        public GeneratedSet Set { get; } = ContentGenerator.Generate();
    }

    private readonly GeneratedSet _set;

    public GenerateTests(Generated generated) => _set = generated.Set;

    [Fact]
    public void GeneratingTwiceGivesTheSameBytes()
    {
        var a = _set;
        var b = ContentGenerator.Generate();
        // Comparing the keys first also fixes the file order, and makes the lookup by path below
        // certain to succeed.
        Assert.Equal(a.Files.Keys, b.Files.Keys);
        foreach (var (path, bytes) in a.Files) Assert.True(bytes.AsSpan().SequenceEqual(b.Files[path]), path);
    }

    [Fact]
    public void CheckNamesChangedMissingAndLeftoverFiles()
    {
        using var f = ContentFolder.Empty();
        var set = _set;
        foreach (var (rel, bytes) in set.Files) f.Write(rel, System.Text.Encoding.UTF8.GetString(bytes));
        // Images are binary: write them as bytes.
        foreach (var (rel, bytes) in set.Files.Where(kv => kv.Key.EndsWith(".png", StringComparison.Ordinal))) File.WriteAllBytes(Path.Combine(f.Root, rel), bytes);
        // This file is neither generated nor listed, and the check must still return 0, so files
        // of other origin are left out of the report.
        f.Write("boot/keep.txt", "");
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(0, GenerateCommand.Check(set, f.Root, output, error));

        f.Write("resources/UI/UIGame.json", "{ }");
        File.Delete(Path.Combine(f.Root, "resources/Mesh/box.mesh.json"));
        // The leftover is also added to the list file, which is what marks it as earlier output,
        // unlike boot/keep.txt.
        f.Write("resources/Old/leftover.json", "{}");
        File.AppendAllText(Path.Combine(f.Root, ContentGenerator.ListFile), "resources/Old/leftover.json\n");
        error = new StringWriter();
        Assert.Equal(1, GenerateCommand.Check(set, f.Root, output, error));
        var text = error.ToString();
        Assert.Contains("resources/UI/UIGame.json: stale", text);
        Assert.Contains("resources/Mesh/box.mesh.json: missing", text);
        Assert.Contains("resources/Old/leftover.json: no longer generated", text);
        // --check changes nothing.
        Assert.Equal("{ }", File.ReadAllText(Path.Combine(f.Root, "resources/UI/UIGame.json")));
    }

    [Fact]
    public void ImagesAreValidPngsThePlatformsZlibReads()
    {
        var px = new byte[7 * 5 * 4];
        // The bytes step by 37 and wrap at 256 (0, 37, 74 and so on), so neighbouring pixels
        // differ and the filter has real work to do.
        for (int i = 0; i < px.Length; i++) px[i] = (byte)(i * 37 % 256);
        var png = PngWriter.Encode(7, 5, px);
        // Decode the one IDAT chunk with the platform's zlib and undo the Paeth filter.
        int len = (png[33] << 24) | (png[34] << 16) | (png[35] << 8) | png[36];
        // Data begins at byte 41: 8 bytes of signature, 25 of header chunk, then 4 of length and 4
        // of chunk type.
        using var z = new ZLibStream(new MemoryStream(png, 41, len), CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
        // Each row is one filter byte and 7 × 4 colour bytes, so five rows give 29 × 5 = 145.
        Assert.Equal((7 * 4 + 1) * 5, rows.Length);
        var back = new byte[px.Length];
        for (int y = 0; y < 5; y++)
            for (int x = 0; x < 28; x++)
            {
                // The bytes to the left, above and above left, one pixel being four bytes; beyond
                // the edge they count as 0.
                int a = x >= 4 ? back[y * 28 + x - 4] : 0, b = y > 0 ? back[(y - 1) * 28 + x] : 0, c = x >= 4 && y > 0 ? back[(y - 1) * 28 + x - 4] : 0;
                int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                // The nearest to p wins, and ties go to a, then b. With a = 10, b = 20 and c = 15,
                // p is 15 and c is chosen.
                int pred = pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
                // The + 1 steps over the row's filter byte, and the cast wraps the sum at 256 as
                // the filter requires.
                back[y * 28 + x] = (byte)(rows[y * 29 + 1 + x] + pred);
            }
        Assert.Equal(px, back);
    }
}
