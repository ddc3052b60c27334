using Engine;

namespace Nimbo.Audio;

/// <summary>
/// Mutes a sound group, all sound, or the vibration. "On" means switched off (muted, or no vibration). Every choice
/// is stored at once, so a restart keeps it.
/// </summary>
public class AudioToggle : ToggleButton
{
    public enum Toggles
    {
        MusicDeprecated = 0,
        Sounds = 1,
        Vibro = 2,
        FX = 3,
        Music = 4,
        Voice = 5,
    }

    public Toggles ToggleType;
    public bool active;

    protected override void Awake()
    {
        if (ToggleType == Toggles.MusicDeprecated || (ToggleType == Toggles.Vibro && !Vibration.IsAllowPlatform(Application.platform)))
        {
            sceneObject.SetActive(false);
            return;
        }
        base.Awake();
    }

    protected override void OnEnable() => SetValues();

    public void SetValues()
    {
        if (toggle == null) return;
        active = false;
        toggle.isOn = ReadState();
        active = true;
    }

    private bool ReadState() => ToggleType switch
    {
        Toggles.Sounds => AudioControllerBase.IsMuted(),
        Toggles.Vibro => !Vibration.IsEnabled(),
        Toggles.FX => Group()?.IsMuted() ?? false,
        Toggles.Music => Group()?.IsMuted() ?? false,
        Toggles.Voice => Group()?.IsMuted() ?? false,
        _ => false,
    };

    private AudioStreamContainer? Group() => ToggleType switch
    {
        Toggles.FX => StreamGroup.FX.Container(),
        Toggles.Music => StreamGroup.MUSIC.Container(),
        Toggles.Voice => StreamGroup.VOICE.Container(),
        _ => null,
    };

    public override void OnValueChanged(bool on)
    {
        if (!active) return;
        switch (ToggleType)
        {
            case Toggles.Sounds:
                AudioControllerBase.Mute(on, true);
                break;
            case Toggles.Vibro:
                Vibration.SetEnabled(!on, true);
                break;
            case Toggles.FX:
            case Toggles.Music:
            case Toggles.Voice:
                // Saved too: a group's own mute must survive a restart like every other choice here.
                Group()?.Mute(on, true);
                break;
        }
    }
}
