using Engine;
using Nimbo.SceneManagement;

/// <summary>Receives the call scene's animation events: the other character's phone, the receivers, the panel
/// buttons and the way back to the animal menu.</summary>
public class C_Char : Behaviour
{
    public C_Main? mc_Main;
    public SceneObject? objTube;
    public SceneObject? obj_CVTube;
    public SceneObject? objPanelPhoneBtnTube;
    public SceneObject? objPanelPhoneBtnCall;
    public SceneObject? objPanelPhoneBtnRePeat;

    public void AnimOpntWalk() => Trigger(mc_Main?.animOpponent, "Walk");
    public void AnimOpntTakePhone() => Trigger(mc_Main?.animOpponent, "TakePhone");
    public void AnimOpntPutPhone() => Trigger(mc_Main?.animOpponent, "PutPhone");
    public void CV_AnimOpntWalk() => Trigger(mc_Main?.anim_CV_Opponent, "Walk");
    public void CV_AnimOpntTakePhone() => Trigger(mc_Main?.anim_CV_Opponent, "TakePhone");
    public void CV_AnimOpntPutPhone() => Trigger(mc_Main?.anim_CV_Opponent, "PutPhone");

    public void EnableTube() => objTube?.SetActive(true);
    public void DisableTube() => objTube?.SetActive(false);
    public void CV_EnableTube() => obj_CVTube?.SetActive(true);
    public void CV_DisableTube() => obj_CVTube?.SetActive(false);

    /// <summary>
    /// С_Btn_Tube disables its own collider when clicked, so a hang-up button wired to this field
    /// takes clicks again once this has run.
    /// </summary>
    public void EnableBtnTubeAndRepeatAndDisableBtnCall()
    {
        Log.Info("Tube enable");
        SetCollider(objPanelPhoneBtnTube, true);
        objPanelPhoneBtnRePeat?.SetActive(true);
        objPanelPhoneBtnCall?.SetActive(false);
    }

    public void CV_EnableBtnTubeAndRepeatAndDisableBtnCall() => EnableBtnTubeAndRepeatAndDisableBtnCall();

    /// <summary>
    /// Showing the call button is not enough: C_Btn_Call turned its collider off at the last click,
    /// so the collider has to be enabled here too.
    /// </summary>
    public void EnableBtnCallAndDisableBtnRepeat()
    {
        objPanelPhoneBtnCall?.SetActive(true);
        SetCollider(objPanelPhoneBtnCall, true);
        objPanelPhoneBtnRePeat?.SetActive(false);
    }

    public void CV_EnableBtnCallAndDisableBtnRepeat() => EnableBtnCallAndDisableBtnRepeat();

    public void GoToSceneSelectChar()
    {
        // A call made again after the hang-up stays: the clip that would leave was already under way.
        if (mc_Main != null && !mc_Main.IsHungUp) return;
        SceneLoaderBase.SwitchToScene("SelectPhone", -1, LoadSceneMode.Single);
    }

    private static void SetCollider(SceneObject? o, bool on)
    {
        var c = o?.GetComponent<BoxCollider2D>();
        if (c != null) c.enabled = on;
    }

    private static void Trigger(Animator? a, string name)
    {
        if (a != null) a.SetTrigger(name);
    }
}

/// <summary>The green call button: calls again after a hang-up.</summary>
public class C_Btn_Call : Behaviour
{
    public C_Main? mc_Main;

    protected override void OnMouseUpAsButton()
    {
        // The collider goes off before the call starts, because StartCall waits a second first and
        // another click in that time would start a second call. The coroutine is hosted by C_Main
        // rather than by this button, which C_Char deactivates.
        var c = GetComponent<BoxCollider2D>();
        if (c != null) c.enabled = false;
        if (mc_Main != null) mc_Main.StartCoroutine(mc_Main.StartCall(1));
    }
}

/// <summary>The yellow repeat button: makes the other character laugh.</summary>
public class C_Btn_RePeat : Behaviour
{
    public C_Main? mc_Main;

    protected override void OnMouseUpAsButton() => mc_Main?.ButtRePeat();
}

/// <summary>The red receiver button: hangs up.</summary>
public class С_Btn_Tube : Behaviour
{
    public C_Main? mc_Main;

    protected override void OnMouseUpAsButton()
    {
        // Blocks a second click, which would run EndCall again and log another call_end.
        var c = GetComponent<BoxCollider2D>();
        if (c != null) c.enabled = false;
        mc_Main?.ButtEndCall();
    }
}

/// <summary>
/// Turns the repeater's playback start and end into the characters' "speak"/"listen" triggers, and starts the
/// repeater as soon as the microphone may be used.
/// </summary>
public class ExampleVoiceRepeaterSprite : Behaviour
{
    public VoiceRepeater? repeater;
    public C_Main? mc_Main;
    /// <summary>
    /// Stays false until the repeater reports that it runs; while it is false, Update tries again
    /// every frame.
    /// </summary>
    public bool init;
    private bool registered;

    protected override void Start()
    {
        repeater = GetComponent<VoiceRepeater>();
        if (repeater != null && !registered)
        {
            // The handlers go in before TryStart, so the repeater's first event already finds
            // them.
            repeater.RegisterStartListen(StartListen);
            repeater.RegisterStartTalking(StartTalking);
            repeater.RegisterEndTalking(StopTalking);
            repeater.RegisterTalkingLevelMute(Mute);
            registered = true;
        }
        TryStart();
    }

    protected override void Update()
    {
        // Also after a microphone went away mid-call; the repeater itself keeps the retries to one a second.
        if (!init || (repeater != null && repeater.WaitingForMicrophone)) TryStart();
    }

    protected override void OnDestroy()
    {
        if (repeater == null || !registered) return;
        repeater.UnRegisterStartListen(StartListen);
        repeater.UnRegisterStartTalking(StartTalking);
        repeater.UnRegisterEndTalking(StopTalking);
        repeater.UnRegisterTalkingLevelMute(Mute);
    }

    private void TryStart()
    {
        // Hung up, the microphone stays off until the call button calls again.
        if (repeater == null || (mc_Main != null && mc_Main.IsHungUp) || !Microphone.HasUserAuthorization()) return;
        // Retries until capture really runs (a microphone plugged in later, a permission granted later).
        repeater.StartTalking(null, 44100);
        init = repeater.start;
    }

    private void StartListen() { }

    /// <summary>
    /// Passing false restarts the wait for an idle reaction: C_Main's next Update sees the flag,
    /// sets it back to true and zeroes its frame counter.
    /// </summary>
    private void StartTalking() => SetTalking("speak", "Listen", opponentIdle: false);

    private void StopTalking()
    {
        Log.Info("NO TALKING");
        SetTalking("listen", "NotListening", opponentIdle: true);
    }

    // The cloud scene animates its own pair of characters.
    private void SetTalking(string mainTrigger, string opponentTrigger, bool opponentIdle)
    {
        if (mc_Main == null) return;
        Trigger(mc_Main.isCloud ? mc_Main.anim_CV_MainChar : mc_Main.animMainChar, mainTrigger);
        Trigger(mc_Main.isCloud ? mc_Main.anim_CV_Opponent : mc_Main.animOpponent, opponentTrigger);
        mc_Main.isOpponentNoIdlePhone = opponentIdle;
    }

    private void Mute(float level) { }

    private static void Trigger(Animator? a, string name)
    {
        if (a != null) a.SetTrigger(name);
    }
}
