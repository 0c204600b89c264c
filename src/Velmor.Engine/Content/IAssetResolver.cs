namespace Velmor.Engine.Content;

/// <summary>Finds the asset an asset reference in content names ({"asset": "UI/UIFade"}).</summary>
public interface IAssetResolver
{
    /// <summary>The asset of <paramref name="type"/> named <paramref name="name"/>, or null with an error text.</summary>
    object? ResolveAsset(Type type, string name, out string? error);
}
