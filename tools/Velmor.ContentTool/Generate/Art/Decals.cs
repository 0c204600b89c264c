using Velmor.ContentTool.Generate.Json;

namespace Velmor.ContentTool.Generate.Art;

/// <summary>
/// The decal resources: the bullet-hole copy (a sprite renderer), the list of hole and blast-mark
/// sprites, the tracer and sniper line copies (a quad whose long axis is its Y), the target-marker
/// copy (a projector) and the list of marker materials holding "EvemyTargetPoint".
/// </summary>
public static class Decals
{
    public static readonly string[] HoleSprites = { "bullet_mark001", "bullet_mark002", "bullet_mark003", "bullet_mark004", "blast_mark001", "blast_mark002" };
    public const string SpriteFolder = "Texture/Decal/";

    public static IEnumerable<(string Path, Node Tree)> Templates()
    {
        var hole = new Node("DecalObject");
        hole.With("SpriteRenderer", ("Sprite", J.Asset(SpriteFolder + "bullet_mark001")), ("CastShadows", false));
        yield return ("Decal/DecalObject", hole);

        var box = new Node("DecalTexture");
        box.With("DecalBox", ("_DecalTexturetList", J.Arr(HoleSprites.Select(s => (System.Text.Json.Nodes.JsonNode?)J.Asset(SpriteFolder + s)))));
        yield return ("Decal/DecalTexture", box);

        yield return ("Decal/BulletLine", Line("BulletLine", "Material/FX/tracer"));
        yield return ("Decal/SniperLine", Line("SniperLine", "Material/FX/sniper_line"));

        var target = new Node("TargetPoint");
        target.With("Projector", ("Material", J.Asset("Decal/EvemyTargetPoint")), ("OrthoSize", 1), ("Distance", 2), ("CastShadows", false));
        yield return ("Decal/TargetPoint/TargetPoint", target);

        var mats = new Node("DecalMaterial");
        mats.With("DecalMaterial", ("_DecalTexturetList", J.Arr(J.Asset("Decal/EvemyTargetPoint"))));
        yield return ("Decal/DecalMaterial", mats);
    }

    private static Node Line(string name, string material)
    {
        var n = new Node(name);
        n.With("MeshRenderer", ("Mesh", J.Asset(MeshLibrary.Quad)), ("Material", J.Asset(material)), ("CastShadows", false));
        return n;
    }
}
