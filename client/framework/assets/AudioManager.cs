using System.Collections;
using Obrinax.Engine;
using Obrinax.Engine.Audio;

namespace Obrinax.Client;

/// <summary>
/// Plays the client's sounds on pooled scene objects: one-shot effects, returned to the pool when they
/// end, and looping music, which stays listed. The sound switch gates every start.
/// </summary>
public sealed class AudioManager : HeskSingleton<AudioManager>
{
    public const string Sound_Prefix = "Sounds/";

    public const string Sound_Alert = "Alert";

    /// <summary>Name of the pooled sound objects.</summary>
    public const string SourceObjectName = "AudioSource";

    /// <summary>The music's sources and every newly made one-shot source until its sound ends.</summary>
    public readonly List<SoundSource> ListSource = [];

    public override void Init() => base.Init();

    /// <summary>A one-shot sound at full volume.</summary>
    public void Play(string soundName)
    {
        if (!AppConst.music)
        {
            return;
        }

        SoundSource source = TakeSource(listAlways: false);
        StartRoutine(PlaySound(source, Clip(soundName), 1f, false));
    }

    /// <summary>A looping sound at full volume; its source is always listed.</summary>
    public void PlayBg(string soundName)
    {
        if (!AppConst.music)
        {
            return;
        }

        SoundSource source = TakeSource(listAlways: true);
        StartRoutine(PlaySound(source, Clip(soundName), 1f, true));
    }

    public AudioClip? LoadSound(string soundsName) => AssetManager.Ins.LoadAsset<AudioClip>(GameConfigs.GetAudioAtlasPath(soundsName));

    /// <summary>
    /// Plays the clip; a one-shot source goes back to the pool when the clip has played (at once when
    /// there is no clip), a looping one stays.
    /// </summary>
    public IEnumerator PlaySound(SoundSource audioSource, AudioClip? clip, float volume, bool loop)
    {
        ArgumentNullException.ThrowIfNull(audioSource);
        audioSource.Clip = clip;
        audioSource.Volume = volume;
        audioSource.Loop = loop;
        if (clip is not null)
        {
            audioSource.Play();

            // On the clock the sound itself plays on, so the source comes back when the sound has really ended.
            yield return new WaitSecondsUnscaled(clip.Length);
            if (audioSource.Loop)
            {
                yield break;
            }

            EngineLog.Log("声音播放完毕,回收对象");
        }

        ObjectPool.Ins.RecycleObj(audioSource.SceneObject);
        ListSource.Remove(audioSource);
    }

    /// <summary>Stops every listed source, in list order.</summary>
    public void Stop()
    {
        foreach (SoundSource source in ListSource.ToArray())
        {
            source.Stop();
        }
    }

    /// <summary>Starts every listed source again from the beginning of its clip.</summary>
    public void Open()
    {
        foreach (SoundSource source in ListSource.ToArray())
        {
            source.Play();
        }
    }

    private AudioClip? Clip(string soundName)
    {
        AudioClip? clip = LoadSound(soundName);
        if (clip is null)
        {
            EngineLog.Warning("sound " + soundName + " has no clip; nothing played");
        }

        return clip;
    }

    private SoundSource TakeSource(bool listAlways)
    {
        SoundSource source;
        if (ObjectPool.Ins.GetObj(SourceObjectName) is { } pooled)
        {
            source = pooled.GetComponent<SoundSource>() ?? pooled.AddComponent<SoundSource>();
        }
        else
        {
            source = new SceneObject(SourceObjectName, Transform).AddComponent<SoundSource>();
            listAlways = true;
        }

        if (listAlways)
        {
            ListSource.Add(source);
        }

        return source;
    }
}
