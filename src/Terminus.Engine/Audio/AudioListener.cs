namespace Terminus.Engine.Audio;

/// <summary>The ears of the scene; put it on the main camera. The most recently enabled listener is the one used.</summary>
public sealed class AudioListener : Behaviour
{
    protected internal override void OnEnable() => AudioMixer.Of(Runtime).AddListener(this);

    protected internal override void OnDisable() => AudioMixer.Of(Runtime).RemoveListener(this);
}
