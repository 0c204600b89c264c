using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Procedural;
using Xunit;

namespace Velmor.Game.Tests.Content;

/// <summary>The engine knows only its built-in layers and tags; the game's names live in the game and its tools.</summary>
public class EngineNamesTests
{
    [Fact]
    public void The_engine_names_only_its_built_in_layers_and_tags()
    {
        Assert.Equal([(0, "Default"), (1, "TransparentFX"), (2, "Ignore Raycast"), (4, "Water"), (5, "UI")], Layers.BuiltIn);
        Assert.Equal(["Untagged", "MainCamera", "Player", "EditorOnly", "Respawn", "Finish", "GameController"], Tags.BuiltIn);
        // Once the game has registered its own, the registries hold exactly both, at the stored numbers.
        var expected = Layers.BuiltIn.Concat(GameLayers.Names).OrderBy(l => l.Index).Select(l => l.Name);
        Assert.Equal(expected, Layers.Defined());
        Assert.Equal(14, Layers.IndexOf("Mob"));
        Assert.Equal(Tags.BuiltIn.Concat(GameLayers.TagNames), Tags.All);
    }

    [Fact]
    public void The_engine_assembly_holds_no_game_layer_tag_or_clip_name()
    {
        var builtIn = Layers.BuiltIn.Select(l => l.Name).Concat(Tags.BuiltIn).ToHashSet(StringComparer.Ordinal);
        // Words the engine reads for another reason: the ragdoll gives bones with "Head" in their
        // names the head's joint limits (a word of the rig's bone names, not the layer).
        string[] otherMeaning = ["Head"];
        var clips = Directory.GetFiles(ShippedContent.Root, "*.clip.json", SearchOption.AllDirectories)
            .Select(f => Path.GetFileName(f)[..^".clip.json".Length])
            .Concat(HumanoidClips.All().Select(c => c.Name))
            .Append(HumanoidClips.EventFunction);
        var gameNames = GameLayers.Names.Select(l => l.Name).Concat(GameLayers.TagNames).Concat(clips)
            .Where(n => !builtIn.Contains(n)).Except(otherMeaning).ToHashSet(StringComparer.Ordinal);
        Assert.Contains("zombie_walk", gameNames);

        var found = StringsOf(typeof(Velmor.Engine.Engine).Assembly.Location).Where(gameNames.Contains).Order(StringComparer.Ordinal).ToList();
        Assert.True(found.Count == 0, "the engine assembly names the game's " + string.Join(", ", found.Select(n => "'" + n + "'")));
    }

    /// <summary>Every string literal and string constant (const fields, parameter defaults) of an assembly.</summary>
    private static HashSet<string> StringsOf(string assemblyPath)
    {
        using var stream = File.OpenRead(assemblyPath);
        using var pe = new PEReader(stream);
        var md = pe.GetMetadataReader();
        var strings = new HashSet<string>(StringComparer.Ordinal);
        for (var h = MetadataTokens.UserStringHandle(1); !h.IsNil; h = md.GetNextHandle(h)) strings.Add(md.GetUserString(h));
        for (int row = 1; row <= md.GetTableRowCount(TableIndex.Constant); row++)
        {
            var constant = md.GetConstant(MetadataTokens.ConstantHandle(row));
            if (constant.TypeCode != ConstantTypeCode.String || constant.Value.IsNil) continue;
            var blob = md.GetBlobReader(constant.Value);
            strings.Add(blob.ReadUTF16(blob.Length));
        }
        Assert.True(strings.Count > 100, "no strings read from " + assemblyPath);
        return strings;
    }
}
