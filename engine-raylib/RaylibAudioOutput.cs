/*
 * Turns clips into playing voices and gives their native memory back. Start looks the clip up in a
 * weak table, decodes it on first use, and adds a voice with its own alias. Stopping a voice
 * silences it but releases nothing: Update, meant to be called every frame, restarts looping
 * voices that ran out, finishes the others, and then frees sounds whose clip has been collected.
 * Dispose releases whatever is left and closes the device.
 */
using System.Runtime.CompilerServices;
using Obrinax.Engine.Audio;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Obrinax.Engine.Raylib;

/// <summary>
/// Plays clips through the machine's sound device. Each clip is decoded once into a sound; each voice is
/// an alias of it, so one clip can play several times at once. Without a device every voice is silent.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private readonly ConditionalWeakTable<AudioClip, Decoded> decoded = [];
    private readonly List<Decoded> loaded = [];
    private readonly List<Voice> voices = [];
    private bool disposed;

    /// <summary>Opens the default sound device if there is one.</summary>
    public RaylibAudioOutput()
    {
        NativeLog.Route();
        NativeLog.Quietly(RL.InitAudioDevice);
        IsAvailable = RL.IsAudioDeviceReady();
        if (!IsAvailable)
        {
            EngineLog.Warning("no sound device; sounds are silent");
        }
    }

    public bool IsAvailable { get; private set; }

    public IAudioVoice? Start(AudioClip clip, float volume, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!IsAvailable || disposed)
        {
            return null;
        }

        // Decode runs only when the clip has no entry yet. A failed decode is stored too, so a bad
        // clip is logged once and later starts return null quietly.
        Decoded sound = decoded.GetValue(clip, Decode);
        if (!sound.Valid)
        {
            return null;
        }

        Sound alias = RL.LoadSoundAlias(sound.Sound);
        RL.SetSoundVolume(alias, volume);
        RL.PlaySound(alias);
        var voice = new Voice(sound, alias, loop);
        voices.Add(voice);
        return voice;
    }

    public void Update()
    {
        // Runs backwards so that RemoveAt shifts only entries already visited. Voices go before
        // sounds, so a sound whose last voice ends here can be freed in the same call.
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            Voice v = voices[i];
            if (!v.Stopped && RL.IsSoundPlaying(v.Alias))
            {
                continue;
            }

            // The alias has played out, so a loop begins again at the first update after its end.
            // Clearing Loop midway lets the current pass finish.
            if (!v.Stopped && v.Looping)
            {
                RL.PlaySound(v.Alias);
                continue;
            }

            v.Finish();
            voices.RemoveAt(i);
        }

        // Sounds of clips nobody holds any more are freed once none of their voices plays.
        for (int i = loaded.Count - 1; i >= 0; i--)
        {
            Decoded d = loaded[i];
            if (!d.Clip.TryGetTarget(out _) && voices.TrueForAll(v => !ReferenceEquals(v.Sound, d)))
            {
                RL.UnloadSound(d.Sound);
                loaded.RemoveAt(i);
            }
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        // Aliases share the samples of their sound, so they go first, then the sounds, and the
        // device last.
        foreach (Voice v in voices)
        {
            v.Finish();
        }

        voices.Clear();
        foreach (Decoded d in loaded)
        {
            RL.UnloadSound(d.Sound);
        }

        loaded.Clear();
        if (IsAvailable)
        {
            RL.CloseAudioDevice();
            IsAvailable = false;
        }
    }

    private Decoded Decode(AudioClip clip)
    {
        Wave wave;
        // The native loader picks its decoder by this extension and reads it as a C string, hence
        // the closing zero byte.
        fixed (byte* type = clip.Format == AudioFormat.Ogg ? ".ogg\0"u8 : ".wav\0"u8)
        fixed (byte* data = clip.Data)
        {
            wave = RL.LoadWaveFromMemory((sbyte*)type, data, clip.Data.Length);
        }

        if (!RL.IsWaveValid(wave))
        {
            EngineLog.Error("sound " + clip.Name + ": the device cannot decode it; it stays silent");
            return new Decoded(new WeakReference<AudioClip>(clip), default, false);
        }

        Sound sound = RL.LoadSoundFromWave(wave);
        // The sound holds its own copy of the samples by now.
        RL.UnloadWave(wave);
        var result = new Decoded(new WeakReference<AudioClip>(clip), sound, RL.IsSoundValid(sound));
        if (result.Valid)
        {
            loaded.Add(result);
        }

        return result;
    }

    /// <summary>
    /// Clip is weak because the loaded list holds these records strongly; a strong reference would
    /// keep the clip alive and its sound would never be swept.
    /// </summary>
    private sealed record Decoded(WeakReference<AudioClip> Clip, Sound Sound, bool Valid);

    private sealed class Voice(Decoded sound, Sound alias, bool loop) : IAudioVoice
    {
        // The sweep frees a decoded sound only when no voice names it.
        public Decoded Sound { get; } = sound;

        public Sound Alias { get; } = alias;

        public bool Looping { get; private set; } = loop;

        public bool Stopped { get; private set; }

        private bool Finished { get; set; }

        public float Volume
        {
            set
            {
                // A caller may keep a voice after its alias is unloaded; setting the volume then
                // does nothing.
                if (!Finished)
                {
                    RL.SetSoundVolume(Alias, value);
                }
            }
        }

        public bool Loop
        {
            set => Looping = value;
        }

        public void Stop()
        {
            if (!Finished && !Stopped)
            {
                RL.StopSound(Alias);
            }

            // Also keeps Update from taking a silenced looping voice for one that ran out and
            // restarting it.
            Stopped = true;
        }

        public void Finish()
        {
            if (Finished)
            {
                return;
            }

            Finished = true;
            RL.StopSound(Alias);
            RL.UnloadSoundAlias(Alias);
        }
    }
}
