using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>Plays short sound effects for the whole game on a fixed set of sources routed to the effects group.</summary>
public sealed class AudioManager : Manager<AudioManager>
{
    /// <summary>The mixer group the sources play through.</summary>
    public string sfxAudioMixerGroup = "sfx";

    /// <summary>How many sources to create.</summary>
    [ContentRange(0, 256)]
    public int audioSourceCount;

    private readonly List<AudioSource> audioSourceList = new();
    private GameObject? thisObj;
    private Transform? thisT;

    protected override void Awake()
    {
        // Exactly one pool of sources: a second player removes itself.
        if (HasInstance && instance != this)
        {
            EngineObject.Destroy(gameObject);
            return;
        }
        base.Awake();
        thisObj = gameObject;
        thisT = transform;
        for (int i = 1; i <= audioSourceCount; i++)
        {
            var go = new GameObject(world, "AudioSource" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            go.transform.SetParent(thisT, worldPositionStays: false);
            go.transform.localPosition = System.Numerics.Vector3.Zero;
            AudioSource source = go.AddComponent<AudioSource>();
            source.playOnAwake = false;
            source.loop = false;
            source.outputGroup = sfxAudioMixerGroup;
            audioSourceList.Add(source);
        }
    }

    /// <summary>The sources, in creation order.</summary>
    public IReadOnlyList<AudioSource> sources => audioSourceList;

    /// <summary>Creates the player when the scene has none (it then has no sources and plays nothing).</summary>
    public static void Init()
    {
        if (HasInstance)
            return;
        new GameObject("AudioManager").AddComponent<AudioManager>();
    }

    /// <summary>Plays <paramref name="clip"/> on an idle source, after <paramref name="delay"/> seconds when that is not 0.</summary>
    public static void PlaySound(AudioClip? clip, float delay)
    {
        Init();
        instance!._PlaySound(clip, delay);
    }

    public void _PlaySound(AudioClip? clip, float delay)
    {
        if (clip is null || audioSourceList.Count == 0)
            return;
        AudioSource source = audioSourceList[GetUnusedAudioSourceID()];
        if (delay == 0f)
        {
            source.PlayOneShot(clip);
            return;
        }
        source.clip = clip;
        // The delay counts output samples; a negative delay is treated as none.
        source.Play((ulong)Math.Max(0.0, Math.Truncate(delay * (double)AudioClip.SampleRate)));
    }

    private int GetUnusedAudioSourceID()
    {
        for (int i = 0; i < audioSourceList.Count; i++)
        {
            if (!audioSourceList[i].isPlaying)
                return i;
        }
        return 0;
    }
}
