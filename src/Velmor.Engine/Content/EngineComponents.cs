using Velmor.Engine.Animation;
using Velmor.Engine.Audio;
using Velmor.Engine.Navigation;
using Velmor.Engine.Physics;
using Velmor.Engine.Rendering;
using Velmor.Engine.UI;

namespace Velmor.Engine.Content;

/// <summary>
/// The engine's component types that content may name, each under its short class name, and the
/// engine's asset loaders beyond the core ones (meshes, materials, textures, sprites, animation
/// clips and controllers). Every engine's content services start with these; the game adds its own.
/// </summary>
public static class EngineComponents
{
    public static void Register(ComponentRegistry r)
    {
        // Rendering
        r.Register<Camera>();
        r.Register<Light>();
        r.Register<MeshRenderer>();
        r.Register<SkinnedMeshRenderer>();
        r.Register<SpriteRenderer>();
        r.Register<LineRenderer>();
        r.Register<ParticleSystem>();
        r.Register<Projector>();
        r.Register<GreyToneEffect>();
        r.Register<SceneEnvironment>();
        // Physics
        r.Register<BoxCollider>();
        r.Register<SphereCollider>();
        r.Register<CapsuleCollider>();
        r.Register<MeshCollider>();
        r.Register<RigidBody>();
        r.Register<Ragdoll>();
        // Animation, navigation, audio
        r.Register<Animator>();
        r.Register<NavAgent>();
        r.Register<NavMeshSurface>();
        r.Register<NavMeshBox>();
        r.Register<AudioSource>();
        r.Register<AudioListener>();
        // Canvas UI
        r.Register<Canvas>();
        r.Register<CanvasGroup>();
        r.Register<UiRect>();
        r.Register<Image>();
        r.Register<Label>();
        r.Register<Button>();
        r.Register<PressButton>();
        r.Register<Toggle>();
        r.Register<ToggleGroup>();
        r.Register<Slider>();
        r.Register<TextField>();
        r.Register<Dropdown>();
        r.Register<DropdownItem>();
    }

    public static void RegisterLoaders(AssetLoaderRegistry loaders)
    {
        loaders.Register(new MeshAssetLoader());
        loaders.Register(new MaterialAssetLoader());
        loaders.Register(new TextureAssetLoader());
        loaders.Register(new UiSpriteAssetLoader());
        loaders.Register(new AnimClipAssetLoader());
        loaders.Register(new AnimGraphAssetLoader());
    }
}
