/*
 * Sorts content files into kinds by their paths alone, without opening them, and ties each kind to
 * the engine type it loads as. A check lists a folder with List, passes each '/'-separated
 * relative path to KindOf, and for resource files turns the kind into a type with AssetType, where
 * null means there is nothing to load. One path can have two kinds, because bundles and resource
 * folders treat .json differently.
 */
using Velmor.Engine.Animation;
using Velmor.Engine.Content;
using Velmor.Engine.Content.Bundles;
using Velmor.Engine.Rendering;

namespace Velmor.ContentTool.Validation;

/// <summary>What a content file is, told by its folder and its ending.</summary>
public enum ContentFileKind { Tree, Scene, Mesh, Material, Clip, Controller, Image, Text, BundleDescription, Manifest, Other }

public static class ContentFiles
{
    /// <summary>Resource folders whose .json files are text (descriptions, spawn data, mixers), not object trees.</summary>
    public static readonly string[] TextFolders = { "Data/", "Preset/" };

    public static ContentFileKind KindOf(string rel, bool inBundle)
    {
        // The whole relative path is compared, so a file of that name in a subfolder of the bundle
        // is not taken for its description.
        if (inBundle && rel == ManifestBuilder.DescriptionFile) return ContentFileKind.BundleDescription;
        // The asset endings are tested before plain .json, so one that itself ends in .json still
        // gets its own kind and not Tree.
        if (rel.EndsWith(Bundle.SceneExtension, StringComparison.OrdinalIgnoreCase)) return ContentFileKind.Scene;
        if (rel.EndsWith(MeshAssetLoader.Extension, StringComparison.OrdinalIgnoreCase)) return ContentFileKind.Mesh;
        if (rel.EndsWith(MaterialAssetLoader.Extension, StringComparison.OrdinalIgnoreCase)) return ContentFileKind.Material;
        if (rel.EndsWith(AnimAssetLoader.ClipSuffix, StringComparison.OrdinalIgnoreCase)) return ContentFileKind.Clip;
        if (rel.EndsWith(AnimAssetLoader.ControllerSuffix, StringComparison.OrdinalIgnoreCase)) return ContentFileKind.Controller;
        if (rel.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return ContentFileKind.Image;
        if (rel.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
        {
            // "Data/waves.json" is Text in the resource folders but Tree in a bundle. The folder
            // match is case-sensitive, unlike the endings.
            if (!inBundle)
                foreach (var f in TextFolders) if (rel.StartsWith(f, StringComparison.Ordinal)) return ContentFileKind.Text;
            if (Path.GetFileNameWithoutExtension(rel) == Manifest.AssetName) return ContentFileKind.Manifest;
            return ContentFileKind.Tree;
        }
        if (rel.EndsWith(".txt", StringComparison.OrdinalIgnoreCase) || rel.EndsWith(".csv", StringComparison.OrdinalIgnoreCase)) return ContentFileKind.Text;
        return ContentFileKind.Other;
    }

    /// <summary>The asset type a file loads as, or null for files that are not assets on their own.</summary>
    public static Type? AssetType(ContentFileKind kind) => kind switch
    {
        ContentFileKind.Tree => typeof(Velmor.Engine.SceneObject),
        ContentFileKind.Mesh => typeof(Mesh),
        ContentFileKind.Material => typeof(Material),
        ContentFileKind.Clip => typeof(AnimClip),
        ContentFileKind.Controller => typeof(AnimGraph),
        ContentFileKind.Image => typeof(Texture),
        _ => null,
    };

    /// <summary>Every file below <paramref name="folder"/> as a sorted '/'-separated relative path.</summary>
    public static List<string> List(string folder)
    {
        var list = new List<string>();
        if (!Directory.Exists(folder)) return list;
        foreach (var f in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            list.Add(Path.GetRelativePath(folder, f).Replace('\\', '/'));
        // Ordinal order depends on neither the file system nor the culture, so files are loaded
        // and reported in the same order on each run.
        list.Sort(StringComparer.Ordinal);
        return list;
    }
}
