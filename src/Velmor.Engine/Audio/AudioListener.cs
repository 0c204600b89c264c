namespace Velmor.Engine.Audio;

/// <summary>
/// The ears of the scene, usually on the main camera: spatial sources are attenuated by their
/// distance to it and panned by its right vector. With several enabled listeners the most recently
/// enabled one hears; with none, spatial sources play unattenuated and centred.
/// </summary>
public sealed class AudioListener : Behaviour
{
    protected internal override void OnEnable() => Engine.Require.GetSystem<AudioSystem>().AddListener(this);

    protected internal override void OnDisable() => Engine.Current?.FindSystem<AudioSystem>()?.RemoveListener(this);
}
