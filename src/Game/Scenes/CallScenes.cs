using System.Numerics;
using Engine;
using Nimbo;

namespace Game;

/// <summary>What makes one animal's call scene its own: who calls whom, where, and in what voice.</summary>
/// <param name="scene">The scene's name: the caller's name.</param>
/// <param name="pitch">The repeater's playback pitch: small animals higher, the lion lower.</param>
/// <param name="laughs">Clip names under "Sounds/NonLanguage/" for the other character's laughs.</param>
public sealed record CallSceneData(string scene, string caller, string opponent, bool isCloud, float pitch, string[] laughs);

/// <summary>
/// The call scenes, one for each of the <see cref="Animals"/>: one builder for all, fed by <see cref="Data"/>. Each
/// scene holds both sets (two rooms that split apart, two clouds that open); <c>C_Main</c> keeps the one the
/// scene's data picks.
/// </summary>
public static class CallScenes
{
    public const string SoundFolder = "Sounds/NonLanguage/";
    public const string RingName = "fxGudok";
    public const string PickUpName = "fxTakeTube";

    public static IReadOnlyList<CallSceneData> Data => Animals.All.Select(Of).ToArray();

    // The caller speaks the child's words in its own voice; the other character laughs its own laughs.
    private static CallSceneData Of(Animal caller)
    {
        var opponent = Animals.Get(caller.call.opponent);
        return new(caller.scene, caller.name, opponent.name, caller.call.isCloud, caller.voice.pitch, opponent.voice.laughs);
    }

    public static CallSceneData For(string scene) => Of(Animals.Get(scene));

    public static Action<Scene> Builder(string scene) => s =>
    {
        var main = Build(For(scene));
        CallSceneUi.AddMicrophoneSign(s, main._VoiceRepeater);
        CallSceneUi.AddPauseUi(s);
    };

    // Where things stand once the sets have opened (world units; the camera shows y -5..5).
    private const float SplitX = 4.45f;
    private const float FloorY = -2.9f;
    // The other end waits out of sight of the widest and the tallest window.
    private const float OpponentRoomStart = 24f;
    private static readonly Vector2 OpponentCloudStart = new(6, 20);

    /// <summary>World half-extents a call keeps in view at any window shape: both characters with their phones.</summary>
    public static readonly Vector2 ViewKept = new(7.4f, 5f);

    public static C_Main Build(CallSceneData data)
    {
        var camObj = new SceneObject("Main Camera") { tag = "MainCamera" };
        camObj.transform.localPosition = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.orthographicSize = 5;
        // Never meant to be seen: the sets cover the whole screen.
        cam.backgroundColor = Color.FromBytes(201, 232, 120);
        var fit = camObj.AddComponent<Nimbo.Linker.SmartAspectRatio>();
        // Both ends of the line whole in any window; taller or wider ones see more room or more sky.
        fit.keepInView = ViewKept;
        fit.followScreen = true;

        var callObj = new SceneObject("Call");
        var voice = callObj.AddComponent<AudioSource>();
        voice.pitch = data.pitch;
        CastVoices.Apply(voice, data.caller);
        voice.volume = 1;
        var main = callObj.AddComponent<C_Main>();
        var repeater = callObj.AddComponent<VoiceRepeater>();
        var bridge = callObj.AddComponent<ExampleVoiceRepeaterSprite>();
        var log = callObj.AddComponent<CallLog>();
        main._VoiceRepeater = repeater;
        main.isCloud = data.isCloud;
        repeater.mc_Main = main;
        repeater.normalizePeak = 0.8f;
        bridge.mc_Main = main;

        main.fxGudok = Sound(RingName);
        main.fxTakeTube = Sound(PickUpName);
        foreach (var name in data.laughs)
            if (Sound(name) is { } clip) main.ml_Luagth.Add(clip);
        if (main.ml_Luagth.Count == 0) Log.Error($"Call scene {data.scene}: no laugh sounds found, the other character laughs silently");

        var panel = BuildPanel(main);
        var charReceivers = new List<C_Char>();

        // Rooms.
        var rooms = Art.Empty(null, "Rooms", Vector3.Zero);
        main.objRoom = rooms;
        main.animRooms = rooms.AddComponent<Animator>();
        main.animRooms.controller = SetController("Room", "RoomToSplit", "RoomBack", "CallerRoom", "OpponentRoom", cloud: false);
        var callerRoom = Room(rooms.transform, "CallerRoom", 1800, Color.FromBytes(255, 222, 170), Color.FromBytes(250, 200, 150), Color.FromBytes(196, 130, 82), Color.FromBytes(120, 190, 160), false, 0);
        var opponentRoom = Room(rooms.transform, "OpponentRoom", 920, Color.FromBytes(200, 228, 250), Color.FromBytes(176, 210, 240), Color.FromBytes(170, 120, 90), Color.FromBytes(240, 150, 170), true, 10);
        opponentRoom.transform.localPosition = new Vector3(OpponentRoomStart, 0, 0);
        main.objTubeMainChar = Phone(callerRoom.transform, "CallerPhone", new Vector3(2.3f, -2.1f, 0), 20);
        var opponentTube = Phone(opponentRoom.transform, "OpponentPhone", new Vector3(-2.3f, -2.1f, 0), 20);
        var caller = Cast.Build(data.caller, CastRole.Caller, Art.Empty(callerRoom.transform, "CallerSpot", new Vector3(2.3f - Cast.PhoneReach, FloorY, 0)).transform);
        var opponent = Cast.Build(data.opponent, CastRole.Opponent, Art.Empty(opponentRoom.transform, "OpponentSpot", new Vector3(-2.3f + Cast.PhoneReach, FloorY, 0)).transform);
        main.animMainChar = caller.animator;
        main.animOpponent = opponent.animator;
        charReceivers.Add(rooms.AddComponent<C_Char>());
        rooms.AddComponent<CallSetSounds>().mc_Main = main;

        // Clouds.
        var clouds = Art.Empty(null, "Clouds", Vector3.Zero);
        main.objRoomCloud = clouds;
        main.animRoomCloud = clouds.AddComponent<Animator>();
        main.animRoomCloud.controller = SetController("Cloud", "CloudToOpen", "CloudBack", "CallerCloud", "OpponentCloud", cloud: true);
        var sky = Art.Sprite(clouds.transform, "Sky", CallArt.Sky(), new Vector2(0.5f, 0.5f), Vector3.Zero, 0);
        ViewFill.Extend(sky, CallArt.SkyMore(top: true), CallArt.SkyMore(top: false));
        var callerCloud = Art.Empty(clouds.transform, "CallerCloud", Vector3.Zero);
        Art.Sprite(callerCloud.transform, "Cloud", CallArt.StandCloud(Color.FromBytes(220, 236, 255)), new Vector2(0.5f, 0.5f), new Vector3(0.6f, -3.35f, 0), 22);
        var opponentCloud = Art.Empty(clouds.transform, "OpponentCloud", new Vector3(OpponentCloudStart, 0));
        Art.Sprite(opponentCloud.transform, "Cloud", CallArt.StandCloud(Color.FromBytes(236, 226, 255)), new Vector2(0.5f, 0.5f), new Vector3(-0.6f, -3.35f, 0), 12);
        main.obj_CVTubeMainChar = Phone(callerCloud.transform, "CallerPhone", new Vector3(2.4f, -2.75f, 0), 24, table: false);
        var opponentCloudTube = Phone(opponentCloud.transform, "OpponentPhone", new Vector3(-2.4f, -2.75f, 0), 14, table: false);
        var cvCaller = Cast.Build(data.caller, CastRole.Caller, Art.Empty(callerCloud.transform, "CallerSpot", new Vector3(2.4f - Cast.PhoneReach, FloorY + 0.1f, 0)).transform);
        var cvOpponent = Cast.Build(data.opponent, CastRole.Opponent, Art.Empty(opponentCloud.transform, "OpponentSpot", new Vector3(-2.4f + Cast.PhoneReach, FloorY + 0.1f, 0)).transform);
        main.anim_CV_MainChar = cvCaller.animator;
        main.anim_CV_Opponent = cvOpponent.animator;
        charReceivers.Add(clouds.AddComponent<C_Char>());
        clouds.AddComponent<CallSetSounds>().mc_Main = main;

        charReceivers.Add(panel.sceneObject.AddComponent<C_Char>());
        foreach (var c in charReceivers)
        {
            c.mc_Main = main;
            c.objTube = opponentTube;
            c.obj_CVTube = opponentCloudTube;
            c.objPanelPhoneBtnTube = panel.tube;
            c.objPanelPhoneBtnCall = panel.call;
            c.objPanelPhoneBtnRePeat = panel.repeat;
        }

        // The talking mouth follows the reply's loudness.
        var mouth = callObj.AddComponent<CallMouth>();
        mouth.repeater = repeater;
        mouth.main = main;
        mouth.roomCaller = caller;
        mouth.cloudCaller = cvCaller;
        log.main = main;
        return main;
    }

    private static AudioClip? Sound(string name)
    {
        var clip = Resources.Load<AudioClip>(SoundFolder + name);
        if (clip == null) Log.Warning($"Call scene: sound \"{SoundFolder + name}\" not found");
        return clip;
    }

    private sealed record Panel(Transform sceneObjectTransform, SceneObject call, SceneObject repeat, SceneObject tube)
    {
        public SceneObject sceneObject => sceneObjectTransform.sceneObject;
    }

    /// <summary>The phone panel: three big round buttons along the bottom edge (each 16 % of the screen height).</summary>
    private static Panel BuildPanel(C_Main main)
    {
        var panel = Art.Empty(null, "PhonePanel", new Vector3(0, -4.1f, 0));
        var align = panel.AddComponent<Alignment>();
        align.vAlign = Alignment.vAlignment.bottom;
        align.hAlign = Alignment.hAlignment.center;
        align.yOffset = 0.86f;
        align.followScreen = true;
        var anim = panel.AddComponent<Animator>();
        anim.controller = PanelController();
        main.animPanelPhone = anim;

        SceneObject Button(string name, Color color, string symbol, float x)
        {
            var holder = Art.Empty(panel.transform, name, new Vector3(x, 0, 0));
            Art.Sprite(holder.transform, "Face", CallArt.Button(color, symbol), new Vector2(0.5f, 0.5f), Vector3.Zero, 60);
            var box = holder.AddComponent<BoxCollider2D>();
            box.size = new Vector2(1.7f, 1.7f);
            holder.AddComponent<C_ButtonType>();
            // The same click and short buzz as every other tap in the game, before the button's own sound.
            holder.AddComponent<ButtonClickSound>();
            return holder;
        }

        var call = Button("CallButton", Color.FromBytes(96, 196, 90), "call", -2.3f);
        call.AddComponent<C_Btn_Call>().mc_Main = main;
        // The first call dials by itself; the button takes taps again after a hang-up.
        call.GetComponent<BoxCollider2D>()!.enabled = false;
        var repeat = Button("RepeatButton", Color.FromBytes(250, 200, 60), "repeat", 0);
        repeat.AddComponent<C_Btn_RePeat>().mc_Main = main;
        repeat.SetActive(false);
        var tube = Button("TubeButton", Color.FromBytes(232, 80, 70), "tube", 2.3f);
        tube.AddComponent<С_Btn_Tube>().mc_Main = main;
        tube.GetComponent<BoxCollider2D>()!.enabled = false;
        return new Panel(panel.transform, call, repeat, tube);
    }

    private static SceneObject Room(Transform parent, string name, int width, Color paper, Color stripe, Color floor, Color accent, bool edgeLeft, int order)
    {
        var room = Art.Empty(parent, name, Vector3.Zero);
        var wall = Art.Sprite(room.transform, "Wall", CallArt.RoomWall(width, paper, stripe, floor, false), new Vector2(0.5f, 0.5f), Vector3.Zero, order);
        // More wall, wallpaper and floor as the window needs; a room that slides in over the other grows only to the
        // right and keeps its seam down the whole height on the left.
        ViewFill.Extend(wall, CallArt.WallAbove(width, paper, stripe), CallArt.FloorBelow(width, floor), left: !edgeLeft);
        if (edgeLeft)
        {
            var seam = Art.Sprite(room.transform, "Seam", CallArt.Seam(1000), new Vector2(0, 0.5f), new Vector3(-width / 200f, 0, 0), order + 1);
            var tile = CallArt.Seam(200);
            ViewFill.Extend(seam, tile, tile, left: false, right: false);
        }
        float side = edgeLeft ? 1 : -1;
        Art.Sprite(room.transform, "Window", CallArt.Window(accent), new Vector2(0.5f, 0.5f), new Vector3(side * 1.6f, 1.7f, 0), order + 1);
        Art.Sprite(room.transform, "Lamp", CallArt.Lamp(accent), new Vector2(0.5f, 0), new Vector3(side * 4.0f, -2.75f, 0), order + 2);
        Art.Sprite(room.transform, "Rug", CallArt.Rug(accent, Color.Lerp(accent, Color.white, 0.5f)), new Vector2(0.5f, 0.5f), new Vector3(side * -0.2f, -3.35f, 0), order + 1);
        if (!edgeLeft)
        {
            // The first room is twice as wide: its far side shows only before the split.
            Art.Sprite(room.transform, "Window2", CallArt.Window(accent), new Vector2(0.5f, 0.5f), new Vector3(-6.7f, 1.7f, 0), order + 1);
            Art.Sprite(room.transform, "Lamp2", CallArt.Lamp(Color.FromBytes(250, 200, 90)), new Vector2(0.5f, 0), new Vector3(6.6f, -2.75f, 0), order + 2);
        }
        return room;
    }

    /// <summary>An old phone (on a little table in a room); returns its receiver, which lies on it until picked up.</summary>
    private static SceneObject Phone(Transform parent, string name, Vector3 at, int order, bool table = true)
    {
        var holder = Art.Empty(parent, name, at);
        if (table) Art.Sprite(holder.transform, "Table", CallArt.Table(), new Vector2(0.5f, 1), new Vector3(0, 0, 0), order);
        Art.Sprite(holder.transform, "Body", CallArt.PhoneBody(), new Vector2(0.5f, 0), new Vector3(0, -0.12f, 0), order + 1);
        return Art.Sprite(holder.transform, "Receiver", CallArt.Receiver(), new Vector2(0.5f, 0.5f), new Vector3(0, 1.25f, 0), order + 2);
    }

    // ---- set and panel animation -------------------------------------------------------------------------------

    /// <summary>
    /// Closed (the caller alone) → open (both ends of the line) → back. The opening clip walks the other character
    /// to its phone and hands the panel its buttons; the closing clip puts the phone down and shows the call button.
    /// </summary>
    private static AnimatorController SetController(string prefix, string open, string back, string callerPath, string opponentPath, bool cloud)
    {
        string cv = cloud ? "CV_" : "";
        var closedOpponent = cloud ? OpponentCloudStart : new Vector2(OpponentRoomStart, 0);
        var openClip = new AnimationClip(prefix + "Open", 2.8f)
            .SetLocalPosition(callerPath, Art.Ease((0, 0), (1.0f, -SplitX)), Art.Ease((0, 0), (1.0f, 0)))
            .SetLocalPosition(opponentPath, Art.Ease((0, closedOpponent.X), (1.1f, SplitX)), Art.Ease((0, closedOpponent.Y), (1.1f, 0)))
            .AddEvent(0.05f, "PlayTakeTube")
            .AddEvent(1.1f, cv + "AnimOpntWalk")
            .AddEvent(2.3f, cv + "AnimOpntTakePhone")
            .AddEvent(2.45f, cv + "DisableTube")
            .AddEvent(2.5f, "PlayTakeTube")
            .AddEvent(2.8f, cv + "EnableBtnTubeAndRepeatAndDisableBtnCall");
        var backClip = new AnimationClip(prefix + "Back", 2.0f)
            .AddEvent(0.0f, cv + "AnimOpntPutPhone")
            .AddEvent(0.5f, cv + "EnableTube")
            .AddEvent(0.5f, "PlayTakeTube")
            .SetLocalPosition(callerPath, Art.Ease((0, -SplitX), (0.7f, -SplitX), (1.7f, 0)), Art.Ease((0, 0), (1.7f, 0)))
            .SetLocalPosition(opponentPath, Art.Ease((0, SplitX), (0.7f, SplitX), (1.7f, closedOpponent.X)), Art.Ease((0, 0), (0.7f, 0), (1.7f, closedOpponent.Y)))
            .AddEvent(1.8f, cv + "EnableBtnCallAndDisableBtnRepeat");
        var closedClip = new AnimationClip(prefix + "Closed", 1f)
            .SetLocalPosition(callerPath, Art.Ease((0, 0), (1, 0)), Art.Ease((0, 0), (1, 0)))
            .SetLocalPosition(opponentPath, Art.Ease((0, closedOpponent.X), (1, closedOpponent.X)), Art.Ease((0, closedOpponent.Y), (1, closedOpponent.Y)));
        if (cloud)
        {
            // Clouds drift a little while they float.
            openClip.SetLocalScale(opponentPath, Art.Ease((0, 0.6f), (1.1f, 1)), Art.Ease((0, 0.6f), (1.1f, 1)));
            backClip.SetLocalScale(opponentPath, Art.Ease((0, 1), (0.7f, 1), (1.7f, 0.6f)), Art.Ease((0, 1), (0.7f, 1), (1.7f, 0.6f)));
            closedClip.SetLocalScale(opponentPath, Art.Ease((0, 0.6f), (1, 0.6f)), Art.Ease((0, 0.6f), (1, 0.6f)));
        }
        var c = new AnimatorController(prefix + "Set").AddTrigger(open).AddTrigger(back);
        c.AddState("Closed", closedClip);
        var openState = c.AddState("Open", openClip);
        var backState = c.AddState("Back", backClip);
        c.AddAnyStateTransition(openState).When(open).NoSelfTransition();
        c.AddAnyStateTransition(backState).When(back).NoSelfTransition();
        return c;
    }

    private static AnimatorController PanelController()
    {
        var pop = Art.Ease((0, 1), (0.12f, 1.18f), (0.3f, 0.94f), (0.45f, 1));
        var up = new AnimationClip("TubeUp", 0.5f).SetLocalScale("TubeButton", pop, pop);
        var down = new AnimationClip("TubeDown", 4.5f).SetLocalScale("TubeButton", pop, pop)
            .AddEvent(4.5f, "GoToSceneSelectChar");
        var c = new AnimatorController("PhonePanel").AddTrigger("TubeUp").AddTrigger("TubeDown");
        c.AddState("Idle", new AnimationClip("PanelIdle", 1f, loop: true));
        var upState = c.AddState("TubeUp", up);
        var downState = c.AddState("TubeDown", down);
        c.AddAnyStateTransition(upState).When("TubeUp").NoSelfTransition();
        c.AddAnyStateTransition(downState).When("TubeDown").NoSelfTransition();
        return c;
    }
}

/// <summary>The call's own little sounds, played from the sets' clips (so the repeater knows not to hear them).</summary>
public sealed class CallSetSounds : Behaviour
{
    public C_Main? mc_Main;

    public void PlayTakeTube() => mc_Main?.PlayCallSound(mc_Main.fxTakeTube);

    public void PlayRing() => mc_Main?.PlayCallSound(mc_Main.fxGudok);
}

/// <summary>Moves the caller's mouth with the reply: wide on loud parts, closed in the pauses.</summary>
public sealed class CallMouth : Behaviour
{
    public VoiceRepeater? repeater;
    public C_Main? main;
    public CastCharacter? roomCaller;
    public CastCharacter? cloudCaller;
    private bool registered;

    private CastCharacter? Caller => main != null && main.isCloud ? cloudCaller : roomCaller;

    /// <summary>The mouth level last handed to the caller (0 = closed).</summary>
    public float lastLevel { get; private set; }

    protected override void Start()
    {
        if (repeater == null || registered) return;
        repeater.RegisterTalking(Talk);
        repeater.RegisterTalkingLevelMute(Quiet);
        repeater.RegisterEndTalking(Closed);
        registered = true;
    }

    protected override void OnDestroy()
    {
        if (repeater == null || !registered) return;
        repeater.UnRegisterTalking(Talk);
        repeater.UnRegisterTalkingLevelMute(Quiet);
        repeater.UnRegisterEndTalking(Closed);
    }

    // Speech peaks sit around a third of full scale after the repeater's levelling.
    private void Talk(float level) => Mouth(Math.Clamp(level * 1.6f, 0, 1));

    private void Quiet(float level) => Mouth(0);

    private void Closed() => Mouth(0);

    private void Mouth(float level)
    {
        lastLevel = level;
        Caller?.SetMouthLevel(level);
    }
}

/// <summary>Puts the call's moments in the log, so scripted runs and people reading it can follow the call.</summary>
public sealed class CallLog : Behaviour
{
    public C_Main? main;
    private bool registered;

    protected override void Start()
    {
        var r = main?._VoiceRepeater;
        if (r == null) return;
        r.RegisterStartListen(Heard);
        r.RegisterStartTalking(Replying);
        r.RegisterEndTalking(Replied);
        registered = true;
    }

    protected override void OnDestroy()
    {
        var r = main?._VoiceRepeater;
        if (r == null || !registered) return;
        r.UnRegisterStartListen(Heard);
        r.UnRegisterStartTalking(Replying);
        r.UnRegisterEndTalking(Replied);
    }

    private void Heard() => Log.Info("Call: talking heard");
    private void Replying() => Log.Info("Call: reply starts");
    private void Replied() => Log.Info("Call: reply ends");
}
