using System.Numerics;
using Engine;
using Engine.Tweening;
using Nimbo;
using Nimbo.Localization;

/// <summary>
/// The call screen's red microphone: shown while the repeater cannot hear the child (no device, no permission, a
/// device that went away), hidden as soon as it can. A tap tells a grown-up why, and offers to ask for the
/// permission when that is what is missing.
/// </summary>
public class C_MicrophoneSign : Behaviour
{
    public const string no_microphone_key = "no_microphone";
    public const string no_microphone_default = "The microphone is not available, so the animals cannot hear you.";

    public VoiceRepeater? repeater;
    /// <summary>The sign itself (a button); this component's own object stays active to keep listening.</summary>
    public SceneObject? sign;
    public WarningPanel? reasonPanel;
    private bool registered;
    private Tween? pulse;

    protected override void Start()
    {
        if (repeater != null && !registered)
        {
            repeater.AvailabilityChanged += Refresh;
            registered = true;
        }
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (repeater != null && registered) repeater.AvailabilityChanged -= Refresh;
        registered = false;
        sign?.transform.DOKill();
    }

    public bool Shown => sign != null && sign.activeSelf;

    private void Refresh()
    {
        if (this == null || sign == null) return;
        bool missing = repeater != null && repeater.MicrophoneMissing;
        if (sign.activeSelf != missing) sign.SetActive(missing);
        if (!missing && reasonPanel != null)
        {
            // The microphone is back: the explanation is out of date.
            reasonPanel.HideMessage();
            reasonPanel = null;
        }
    }

    protected override void Update()
    {
        // A slow nudge now and then, so the sign is noticed without a sound that the call would hear.
        if (sign == null || !sign.activeSelf || (pulse != null && pulse.IsActive())) return;
        pulse = sign.transform.DOPunchScale(0.18f * Vector3.One, 0.6f, 6, 1);
        pulse.SetDelay(3);
    }

    /// <summary>The sign's tap: the reason in plain words, with the engine's own words below for a grown-up.</summary>
    public void ShowReason()
    {
        if (repeater == null || !repeater.MicrophoneMissing) return;
        string text = LocalizationManager.GetString(no_microphone_key, no_microphone_default);
        if (repeater.AvailabilityReason.Length > 0) text += "\n(" + repeater.AvailabilityReason + ")";
        Log.Info("Call: no microphone (" + repeater.Availability + ": " + repeater.AvailabilityReason + ")");
        var panel = WarningPanel.Show(text, false, true);
        if (repeater.Availability == MicrophoneAvailability.NoPermission)
        {
            panel.OnAccept(C_TestMicrophone.Request, true).OnCancel(null, true);
            if (panel.accept_button != null) panel.accept_button.sceneObject.name = "AllowButton";
        }
        else panel.OnAccept(null, true);
        reasonPanel = panel;
    }
}
