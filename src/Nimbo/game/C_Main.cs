using System.Collections;
using System.Numerics;
using Engine;
using Nimbo;
using Nimbo.Audio;
using Nimbo.SceneManagement;

/// <summary>
/// Runs one call: the pick-up, the conversation driven by the voice repeater, the other character's laughs and
/// idle reactions, and the hang-up. The scene's animation clips call back through <see cref="C_Char"/>.
/// </summary>
public class C_Main : Behaviour
{
    public VoiceRepeater? _VoiceRepeater;
    public bool isCloud;
    public Animator? animMainChar;
    public Animator? animOpponent;
    public SceneObject? objRoom;
    public Animator? animRooms;
    public SceneObject? objTubeMainChar;
    public Animator? anim_CV_MainChar;
    public Animator? anim_CV_Opponent;
    public SceneObject? objRoomCloud;
    public Animator? animRoomCloud;
    public SceneObject? obj_CVTubeMainChar;
    public Animator? animPanelPhone;
    public List<AudioClip> ml_Luagth = new();
    public AudioClip? fxGudok;
    public AudioClip? fxTakeTube;
    /// <summary>
    /// While true, Update counts towards an idle reaction. A false lasts only until the next
    /// Update, which restarts the count and sets it true again.
    /// </summary>
    public bool isOpponentNoIdlePhone;
    /// <summary>
    /// Counted in frames, not seconds: 1000 updates take about 17 s at 60 frames per second and
    /// twice that at 30.
    /// </summary>
    public int _delayRection;
    public int _muchPhrases;
    /// <summary>
    /// The phrase number, counted from the last laugh, that gets a laugh instead of a listening
    /// pose. Start sets it to 3, whatever value the scene gave it.
    /// </summary>
    public int _randForLaugh = 3;

    private PlayingSound laughter = PlayingSound.Empty;
    // One-shots of the call end at these scaled times: short ones (rings, the pick-up click) and laughs.
    private float oneShotsUntil;
    private float laughsUntil;
    /// <summary>
    /// -1 means that no volume is remembered.
    /// </summary>
    private float musicVolumeBefore = -1;

    public Animator? MainAnimator => isCloud ? anim_CV_MainChar : animMainChar;
    public Animator? OpponentAnimator => isCloud ? anim_CV_Opponent : animOpponent;
    public Animator? SetAnimator => isCloud ? animRoomCloud : animRooms;
    public SceneObject? TubeObject => isCloud ? obj_CVTubeMainChar : objTubeMainChar;

    /// <summary>The call on screen, if any.</summary>
    public static C_Main? Current { get; private set; }

    static C_Main() => StaticReset.Register("C_Main", static () => Current = null);

    /// <summary>True from the start of <see cref="SayGoodbye"/>: the call is ending and nothing may restart it.</summary>
    public bool IsSayingGoodbye { get; private set; }

    protected override void OnEnable()
    {
        Current = this;
        // Remembered so that leaving the call gives the player back the music volume they had.
        musicVolumeBefore = AudioController.GetStreamVolume(StreamGroup.MUSIC);
        AudioController.SetStreamsVolume(StreamGroup.MUSIC, 0.1f);
    }

    protected override void OnDisable()
    {
        if (ReferenceEquals(Current, this)) Current = null;
        if (musicVolumeBefore >= 0) AudioController.SetStreamsVolume(StreamGroup.MUSIC, musicVolumeBefore);
        musicVolumeBefore = -1;
    }

    protected override void Start()
    {
        if (objRoomCloud != null) objRoomCloud.SetActive(isCloud);
        if (objRoom != null) objRoom.SetActive(!isCloud);
        _randForLaugh = 3;
        StartCoroutine(StartCall(1));
        // StartCall is still in its one-second wait here, so the repeater is asked to start before
        // the pick-up; StartCall asks again only if it is not running by then.
        _VoiceRepeater?.StartTalking(null, 44100);
    }

    protected override void Update()
    {
        if (isOpponentNoIdlePhone)
        {
            _delayRection += 1;
            if (_delayRection >= 1000)
            {
                TypeOfReactionOpponent();
                _delayRection = 0;
            }
        }
        else
        {
            isOpponentNoIdlePhone = true;
            _delayRection = 0;
        }
    }

    /// <summary>True from a hang-up until the call button calls again: only then may the scene leave for the menu.</summary>
    public bool IsHungUp { get; private set; }

    public IEnumerator StartCall(float delay)
    {
        if (IsSayingGoodbye) yield break;
        // At once, not after the delay: the hang-up's clip may be about to leave the scene.
        IsHungUp = false;
        yield return new WaitForSeconds(delay);
        if (IsSayingGoodbye) yield break;
        AnalyticsManager.Log("call_start", CallFields());
        Trigger(MainAnimator, "pickUp");
        Trigger(SetAnimator, isCloud ? "CloudToOpen" : "RoomToSplit");
        Trigger(animPanelPhone, "TubeUp");
        // A call made again after a hang-up listens again too.
        if (_VoiceRepeater != null && !_VoiceRepeater.start) _VoiceRepeater.StartTalking(null, 44100);
        yield return new WaitForSeconds(0.8f);
        TubeObject?.SetActive(false);
    }

    // Made only when a sink will read it: a reply on a platform without analytics allocates nothing.
    private Dictionary<string, object?>? CallFields() => AnalyticsManager.Sends ? new() { ["animal"] = sceneObject.scene.name } : null;

    public void ButtStartCall()
    {
        if (IsSayingGoodbye) return;
        StartCoroutine(StartCall(1));
    }

    /// <summary>
    /// Ends the call kindly when the day's play time is up: the repeater stops listening, both characters wave,
    /// the animal sings its goodbye, and then the game goes to <paramref name="next_scene"/>.
    /// </summary>
    public IEnumerator SayGoodbye(string next_scene)
    {
        if (IsSayingGoodbye) yield break;
        IsSayingGoodbye = true;
        isOpponentNoIdlePhone = false;
        _VoiceRepeater?.StopTalking();
        if (laughter.IsPlaying()) laughter.Stop();
        Trigger(MainAnimator, "Reaction_1");
        Trigger(OpponentAnimator, "Reaction_1");
        var bye = Resources.Load<AudioClip>("Sounds/NonLanguage/goodbye_" + sceneObject.scene.name);
        if (bye != null) laughter = AudioControllerBase.Play(new[] { bye }).SetGroup(StreamGroup.VOICE).Start();
        // Real time: a pause panel left open must not hold the goodbye forever.
        yield return new WaitForSecondsRealtime(Math.Max(1.6f, bye?.length ?? 0) + 0.4f);
        SceneLoaderBase.SwitchToScene(next_scene);
    }

    public IEnumerator EndCall(float delay)
    {
        if (IsSayingGoodbye) yield break;
        AnalyticsManager.Log("call_end", CallFields());
        IsHungUp = true;
        _VoiceRepeater?.StopTalking();
        Trigger(MainAnimator, "speakOff");
        Trigger(SetAnimator, isCloud ? "CloudBack" : "RoomBack");
        Trigger(animPanelPhone, "TubeDown");
        yield return new WaitForSeconds(delay);
        TubeObject?.SetActive(true);
    }

    public void ButtEndCall() => StartCoroutine(EndCall(0.5f));

    public void ButtRePeat()
    {
        if (IsSayingGoodbye) return;
        if (_VoiceRepeater != null) _VoiceRepeater._time = 0;
        if (!isOpponentNoIdlePhone) return;
        Trigger(OpponentAnimator, "Laugh");
        PlayLaugh();
    }

    public void StartListenOrLaugh()
    {
        AnalyticsManager.Log("call_reply", CallFields());
        _muchPhrases += 1;
        if (_muchPhrases != _randForLaugh)
        {
            Trigger(MainAnimator, "listen");
            return;
        }
        _randForLaugh = Utils.random.Next(1, 5);
        Trigger(OpponentAnimator, "Laugh");
        if (ml_Luagth.Count > 0) PlayOneShot(ml_Luagth[Utils.random.Next(0, ml_Luagth.Count)], laugh: true);
        _muchPhrases = 0;
    }

    public void PlayLaugh()
    {
        // Cuts off the previous laugh so that quick presses do not pile up. Laughs from
        // StartListenOrLaugh go through PlayOneShot and are not stopped here.
        if (laughter.IsPlaying()) laughter.Stop();
        if (ml_Luagth.Count == 0) return;
        var clip = ml_Luagth[Utils.random.Next(0, ml_Luagth.Count)];
        laughter = AudioControllerBase.Play(new[] { clip }).SetGroup(StreamGroup.FX).Start();
    }

    public void TypeOfReactionOpponent()
    {
        int r = Utils.random.Next(0, 3);
        Trigger(OpponentAnimator, r switch { 0 => "Reaction_0", 1 => "Reaction_1", _ => "Reaction_2" });
    }

    /// <summary>
    /// With a delay of 2, rings start at 1, 3 and 5 s, and the pick-up sound starts together with
    /// the third.
    /// </summary>
    public IEnumerator Gudki(float delay)
    {
        yield return new WaitForSeconds(1);
        PlayOneShot(fxGudok);
        yield return new WaitForSeconds(delay);
        PlayOneShot(fxGudok);
        yield return new WaitForSeconds(delay);
        PlayOneShot(fxGudok);
        PlayOneShot(fxTakeTube);
        yield return new WaitForSeconds(0.5f);
    }

    /// <summary>True while a sound of the call itself plays (a laugh, a ring), which the repeater must not hear.</summary>
    public bool IsCallSoundPlaying() => Time.time < oneShotsUntil || IsLaughPlaying();

    /// <summary>True while the other character's laugh plays (after a phrase or from the repeat button).</summary>
    public bool IsLaughPlaying() => Time.time < laughsUntil || laughter.IsPlaying();

    /// <summary>A one-shot of the call (the pick-up click, a ring), kept out of the repeater's ears.</summary>
    public void PlayCallSound(AudioClip? clip) => PlayOneShot(clip);

    private void PlayOneShot(AudioClip? clip, bool laugh = false)
    {
        if (clip == null) return;
        AudioSource.PlayClipAtPoint(clip, Vector3.Zero);
        if (laugh) laughsUntil = MathF.Max(laughsUntil, Time.time + clip.length);
        else oneShotsUntil = MathF.Max(oneShotsUntil, Time.time + clip.length);
    }

    private static void Trigger(Animator? animator, string name)
    {
        if (animator != null) animator.SetTrigger(name);
    }
}
