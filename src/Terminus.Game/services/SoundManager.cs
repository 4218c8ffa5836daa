using Terminus.Engine;
using Terminus.Engine.Audio;

namespace Terminus.Game.services;

/// <summary>
/// The scene's two sound effects: button clicks on one source, the bus horn on another, so neither ever cuts
/// the other off. Components that click keep a reference to it in their field named <c>sound</c>.
/// </summary>
public sealed class SoundManager : Behaviour
{
    /// <summary>The source clicks are played on.</summary>
    public AudioSource? source1;

    /// <summary>The source kept for the horn.</summary>
    public AudioSource? source2;

    public AudioClip? buttonclick;
    public AudioClip? HornSoundclip;

    // Clicks and the horn follow the player's effects volume.
    protected override void OnCreate()
    {
        if (source1 is not null) source1.Group = settings.GameSettings.EffectsGroup;
        if (source2 is not null) source2.Group = settings.GameSettings.EffectsGroup;
    }

    /// <summary>Plays the click once on top of anything already sounding, leaving the source's own clip alone.</summary>
    public void ButtonClickSound()
    {
        if (source1 is null) return;
        source1.PlayOneShot(buttonclick, 1.0f);
    }

    /// <summary>Starts the horn from its beginning, even if it is still sounding.</summary>
    public void HornSound()
    {
        if (source2 is null) return;
        source2.Clip = HornSoundclip;
        source2.Play();
    }

    public void HornSoundoff()
    {
        if (source2 is null) return;
        source2.Clip = HornSoundclip;
        source2.Stop();
    }
}
