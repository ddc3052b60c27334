/*
 * Gives game code typed, one-call access to the audio groups and playback of AudioControllerBase.
 * Group calls turn a StreamGroup into an index and do nothing, or return a neutral value, when
 * that group is missing. The PlaySound forms build an AudioHandler through Play, set its options
 * through Common and start it; the longer forms return the time left, the shorter ones the
 * PlayingSound. The extension methods offer the same chain with typed or Set names, and
 * ButtonClickSound uses it for taps. The obsolete classes at the end only forward to current
 * calls.
 */
using Engine;
using Engine.UI;
using Nimbo.Audio;

namespace Nimbo
{
    /// <summary>The game's audio facade: groups by <see cref="StreamGroup"/> and one-call plays.</summary>
    public class AudioController : AudioControllerBase
    {
        /// <summary>
        /// Protected, so outside code cannot create an instance while a subclass can still inherit
        /// the static calls.
        /// </summary>
        protected AudioController()
        {
        }

        /// <summary>
        /// The enum's number is the index into the settings' group list, so the order of that list
        /// and the enum values must agree.
        /// </summary>
        public static AudioStreamContainer? GetGroup(StreamGroup group) => AudioControllerBase.GetGroup((int)group);

        public static void SetStreamsVolume(StreamGroup group, float volume)
        {
            var g = GetGroup(group);
            if (g != null) g.Volume = volume;
        }

        public static void SetStreamsVolume(float volume, StreamGroup group) => SetStreamsVolume(group, volume);

        /// <summary>
        /// Chooses by each group's music-like setting, not by the MUSIC index, so several groups
        /// may change. Nothing is saved.
        /// </summary>
        public static void SetStreamsVolume(float volume, bool is_music)
        {
            if (is_music) SetMusicVolume(volume, false);
            else SetSoundsVolume(volume, false);
        }

        /// <summary>
        /// The flag is inverted because the group stores muting, not enabling. The choice is saved,
        /// and only the MUSIC group is touched.
        /// </summary>
        public static void EnableMusic(bool param) => GetGroup(StreamGroup.MUSIC)?.Mute(!param, true);

        /// <summary>
        /// A missing group reads as 0, the same as a silent one.
        /// </summary>
        public static float GetStreamVolume(StreamGroup group) => GetGroup(group)?.Volume ?? 0f;

        public static float GetGroupVolume(StreamGroup group) => GetStreamVolume(group);

        public static void MuteStreams(StreamGroup group, bool param, bool save_settings) => GetGroup(group)?.Mute(param, save_settings);

        public static int StopSound(string snd_name, StreamGroup group) => GetGroup(group)?.StopSound(snd_name, 0) ?? 0;

        public static void Release(StreamGroup group) => GetGroup(group)?.StopSounds(0);

        public static bool IsSoundPlaying(string snd_name, StreamGroup group) => GetGroup(group)?.IsSoundPlaying(snd_name, false) ?? false;

        /// <summary>
        /// Options come before Start because the handler refuses group, interval and pause changes
        /// while its sound plays. The result is the time left of the sound just started.
        /// </summary>
        public static float PlaySound(AudioClip? clip, AudioSource? custom_src, StreamGroup group, float volume_override, bool loop, float pitch, Action? on_complete) =>
            Common(Play(new[] { clip }), group, volume_override, loop).Pitch(pitch).OnComplete(on_complete).Start(custom_src).TimeLeft();

        /// <summary>
        /// The one-element array selects the overload of Play that looks names up through
        /// LocalizationManager.
        /// </summary>
        public static float PlaySound(string name, AudioSource? custom_src, StreamGroup group, float volume_override, bool loop, float pitch, Action? on_complete) =>
            Common(Play(new[] { name }), group, volume_override, loop).Pitch(pitch).OnComplete(on_complete).Start(custom_src).TimeLeft();

        public static float PlaySound(AudioClip?[] clips, AudioSource? custom_src, StreamGroup group, float[]? intervals, float volume_override, bool loop, float pitch, Action? on_complete) =>
            Common(Play(clips), group, volume_override, loop).Intervals(intervals).Pitch(pitch).OnComplete(on_complete).Start(custom_src).TimeLeft();

        public static float PlaySound(string[] names, AudioSource? custom_src, StreamGroup group, float interval, float volume_override, bool loop, float pitch, Action? on_complete)
        {
            var h = Common(Play(names), group, volume_override, loop).Pitch(pitch).OnComplete(on_complete);
            // Added rather than set, because Play may already have stored pauses from "||"
            // entries. For "a", "||0.5", "b" and an interval of 1, Play stores {0, 0.5} and the
            // sum is {1, 1.5}.
            if (interval > 0) h.AddIntervals(Copies(interval, names.Length));
            return h.Start(custom_src).TimeLeft();
        }

        /// <summary>
        /// The default of -1 stands for no override and becomes volume 1 in Common; 0 is a real
        /// value and plays silently.
        /// </summary>
        public static PlayingSound PlaySound(AudioClip? clip, StreamGroup group, float volume_override = -1, bool loop = false) =>
            Common(Play(new[] { clip }), group, volume_override, loop).Start();

        public static PlayingSound PlaySound(string name, StreamGroup group, float volume_override = -1, bool loop = false) =>
            Common(Play(new[] { name }), group, volume_override, loop).Start();

        /// <summary>
        /// With ready clips there are no "||" entries to keep, so the intervals are set directly;
        /// null means no pauses.
        /// </summary>
        public static PlayingSound PlaySound(AudioClip?[] clips, StreamGroup group, float[]? intervals, float volume_override = -1, bool loop = false) =>
            Common(Play(clips), group, volume_override, loop).Intervals(intervals).Start();

        public static PlayingSound PlaySound(string[] names, StreamGroup group, float interval, float volume_override = -1, bool loop = false)
        {
            var h = Common(Play(names), group, volume_override, loop);
            if (interval > 0) h.AddIntervals(Copies(interval, names.Length));
            return h.Start();
        }

        /// <summary>
        /// Shared by all PlaySound forms, so the rule that a negative volume means 1 holds for each
        /// of them.
        /// </summary>
        private static AudioHandler Common(AudioHandler h, StreamGroup group, float volume_override, bool loop) =>
            h.Group((int)group).Volume(volume_override < 0 ? 1 : volume_override).Loop(loop);

        private static float[] Copies(float value, int n)
        {
            var a = new float[n];
            Array.Fill(a, value);
            return a;
        }
    }

    /// <summary><see cref="StreamGroup"/>-typed and Set-named forms of the request's chain.</summary>
    public static class AudioHandlerExtensions
    {
        public static AudioStreamContainer? Container(this StreamGroup type) => AudioControllerBase.GetGroup((int)type);
        /// <summary>
        /// An enum does not convert to int implicitly, so the handler's own Group(int) does not
        /// apply to a StreamGroup and the compiler picks this form.
        /// </summary>
        public static AudioHandler Group(this AudioHandler handler, StreamGroup group) => handler.Group((int)group);
        /// <summary>
        /// The Set forms add no rules of their own: while the sound plays, the handler still
        /// refuses some changes and forwards others.
        /// </summary>
        public static AudioHandler SetGroup(this AudioHandler handler, StreamGroup group) => handler.Group((int)group);
        public static AudioHandler SetVolume(this AudioHandler handler, float volume) => handler.Volume(volume);
        public static AudioHandler SetLoop(this AudioHandler handler, bool loop) => handler.Loop(loop);
        public static AudioHandler SetPitch(this AudioHandler handler, float pitch) => handler.Pitch(pitch);
        public static AudioHandler SetIgnorePause(this AudioHandler handler, bool ignore) => handler.IgnorePause(ignore);
        public static AudioHandler SetIntervals(this AudioHandler handler, float[]? intervals) => handler.Intervals(intervals);
        public static AudioHandler SetMixerGroup(this AudioHandler handler, object? mixer_group) => handler.MixerGroup(mixer_group);
    }

    /// <summary>The app's click and a short buzz on every tap of the element it sits on (UI or a tappable object).</summary>
    public sealed class ButtonClickSound : Behaviour, IPointerClickHandler
    {
        /// <summary>
        /// Taps on UI elements arrive here; taps on objects in the scene arrive through
        /// OnMouseUpAsButton. Both run the same static Play.
        /// </summary>
        public void OnPointerClick(PointerEventData eventData) => Play();

        protected override void OnMouseUpAsButton() => Play();

        public static void Play()
        {
            // Sounds on a pause screen too.
            AudioControllerBase.Play(new[] { NimboSettings.settings.click_btn_sound }).IgnorePause(true).Start();
            // Independent of the sound: Start returns an empty sound when the play gate is closed,
            // and the buzz still follows.
            Vibration.Vibrate(20);
        }
    }
}

namespace Nimbo.Audio
{
    [Obsolete("Use the groups of the audio controller.")]
    public static class Common
    {
        public static bool IsMusicLikeGroup(StreamGroup group) => AudioController.GetGroup(group)?.IsMusicLike() ?? false;

        /// <summary>
        /// A group has no answer of its own here: a music-like one reports the mute state of MUSIC,
        /// any other that of FX. So a VOICE group that is not music-like reads as muted when FX is.
        /// </summary>
        public static bool IsGroupSettingsMuted(StreamGroup g) =>
            (IsMusicLikeGroup(g) ? AudioController.GetGroup(StreamGroup.MUSIC) : AudioController.GetGroup(StreamGroup.FX))?.IsMuted() ?? false;

        public static float GetGroupVolume(StreamGroup group) => AudioController.GetGroup(group)?.Volume ?? 0f;

        /// <summary>
        /// A missing group counts as not solo.
        /// </summary>
        public static bool IsSoloGroup(StreamGroup group) => AudioController.GetGroup(group)?.Solo ?? false;
    }

    [Obsolete("Use LocalizationManager.GetSound.")]
    public static class LanguageAudio
    {
        public static AudioClip? GetSoundByName(string name, bool multilanguage) => LocalizationManager.GetSound(name);
    }
}
