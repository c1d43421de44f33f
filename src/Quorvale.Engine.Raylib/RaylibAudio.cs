/*
 * Opens the audio device lazily and hands out voices that the engine drives through IAudioVoice.
 * CreateVoice picks the kind by the clip's load type: a streaming clip gets its own music stream,
 * any other an alias of a sound cached by path. The device owns the cached sounds and each voice
 * owns its alias or stream, so voices have to be disposed before the device. Tick must run
 * regularly, since it feeds streams and restarts looping sounds.
 */
using Quorvale.Engine;
using RL = Raylib_cs.Raylib;

namespace Quorvale.Engine.Raylib;

/// <summary>
/// Sound through raylib: short clips as sounds (each voice an alias of the loaded sound, so one
/// clip can overlap itself), long ones as streamed music fed every frame. Opened on the first
/// sound; with no device every voice is null and the engine plays in silence.
/// </summary>
internal sealed class RaylibAudio : IAudioDevice, IDisposable
{
    /// <summary>
    /// tried is set before the attempt, so a failed opening is not repeated for each clip.
    /// </summary>
    bool tried, ready;
    readonly Dictionary<string, Raylib_cs.Sound> sounds = new(StringComparer.Ordinal);

    /// <summary>
    /// Reading this opens the device if nothing has yet.
    /// </summary>
    public bool IsAvailable { get { Open(); return ready; } }

    void Open()
    {
        if (tried) return;
        tried = true;
        try
        {
            // Has to come before InitAudioDevice, which is when the library would print.
            AlsaErrors.Silence();
            RL.InitAudioDevice();
            ready = RL.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A missing native library counts as having no device.
            ready = false;
        }
        if (!ready) Debug.Log("No audio device: the game runs silent");
    }

    public IAudioVoice? CreateVoice(AudioClip clip)
    {
        Open();
        if (!ready || clip.sourcePath == null || !File.Exists(clip.sourcePath)) return null;
        if (clip.loadType == AudioClipLoadType.Streaming)
        {
            var music = RL.LoadMusicStream(clip.sourcePath);
            if (!RL.IsMusicValid(music)) return null;
            return new MusicVoice(music);
        }
        if (!sounds.TryGetValue(clip.sourcePath, out var sound))
        {
            sound = RL.LoadSound(clip.sourcePath);
            // A failed load is not cached, so the next request for that path tries the file again.
            if (!RL.IsSoundValid(sound)) return null;
            sounds[clip.sourcePath] = sound;
        }
        return new SoundVoice(RL.LoadSoundAlias(sound));
    }

    public void Dispose()
    {
        if (!ready) return;
        foreach (var s in sounds.Values) RL.UnloadSound(s);
        sounds.Clear();
        RL.CloseAudioDevice();
        // Makes a second Dispose do nothing; as tried stays true, later CreateVoice calls return
        // null.
        ready = false;
    }

    sealed class SoundVoice : IAudioVoice
    {
        Raylib_cs.Sound sound;
        /// <summary>
        /// raylib reports a paused sound as not playing, so Tick needs these flags to tell a pause
        /// or stop from a clip that ran out.
        /// </summary>
        bool loop, playing, paused, disposed;
        public SoundVoice(Raylib_cs.Sound s) => sound = s;
        public void Play() { RL.PlaySound(sound); playing = true; paused = false; }
        public void Stop() { RL.StopSound(sound); playing = false; paused = false; }
        public void Pause() { RL.PauseSound(sound); paused = true; }
        public void Resume() { RL.ResumeSound(sound); paused = false; }
        public void SetVolume(float gain) => RL.SetSoundVolume(sound, gain);
        /// <summary>
        /// The floor keeps the pitch above zero: 0 or -1 becomes 0.01.
        /// </summary>
        public void SetPitch(float pitch) => RL.SetSoundPitch(sound, MathF.Max(0.01f, pitch));
        public void SetLoop(bool l) => loop = l;
        // Sounds have no loop switch of their own: a looping voice starts again when it ends.
        public void Tick() { if (loop && playing && !paused && !RL.IsSoundPlaying(sound)) RL.PlaySound(sound); }
        /// <summary>
        /// The guard keeps a repeated call from unloading the alias twice.
        /// </summary>
        public void Dispose() { if (disposed) return; disposed = true; RL.StopSound(sound); RL.UnloadSoundAlias(sound); }
    }

    sealed class MusicVoice : IAudioVoice
    {
        /// <summary>
        /// Not readonly, because SetLoop writes into this struct.
        /// </summary>
        Raylib_cs.Music music;
        bool disposed;
        public MusicVoice(Raylib_cs.Music m) => music = m;
        public void Play() => RL.PlayMusicStream(music);
        public void Stop() => RL.StopMusicStream(music);
        public void Pause() => RL.PauseMusicStream(music);
        public void Resume() => RL.ResumeMusicStream(music);
        public void SetVolume(float gain) => RL.SetMusicVolume(music, gain);
        public void SetPitch(float pitch) => RL.SetMusicPitch(music, MathF.Max(0.01f, pitch));
        public void SetLoop(bool l) => music.Looping = l;
        /// <summary>
        /// Refills the stream's buffers; without regular calls the music runs dry.
        /// </summary>
        public void Tick() => RL.UpdateMusicStream(music);
        public void Dispose() { if (disposed) return; disposed = true; RL.StopMusicStream(music); RL.UnloadMusicStream(music); }
    }
}
