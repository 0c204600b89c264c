namespace Velmor.Engine.Content;

/// <summary>Reads object-tree files (.json) as templates: inactive trees outside every scene, ready to be cloned.</summary>
public sealed class TemplateLoader : AssetLoader<SceneObject>
{
    public TemplateLoader() : base(".json") { }

    public override SceneObject? Load(AssetLoadContext context)
    {
        var text = context.ReadText();
        if (text == null) return null;
        return ObjectTree.ReadTemplate(text, context.DisplayPath, context.Assets, context.Content.Components);
    }
}
