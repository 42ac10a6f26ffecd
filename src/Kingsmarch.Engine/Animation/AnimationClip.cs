using System.Numerics;

namespace Kingsmarch.Engine;

/// <summary>Which transform property an animation track drives.</summary>
public enum AnimatedProperty { Position, Rotation, Scale }

/// <summary>Keyframes of one property of one child transform (path relative to the animator's object; "" is the object itself).</summary>
public sealed class AnimationTrack
{
    public AnimationTrack(string path, AnimatedProperty property, IReadOnlyList<(float time, Vector3 value)> keys)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Count == 0)
            throw new ArgumentException("A track needs at least one key.", nameof(keys));
        this.path = path;
        this.property = property;
        times = new float[keys.Count];
        values = new Vector3[keys.Count];
        for (int i = 0; i < keys.Count; i++)
        {
            if (i > 0 && keys[i].time < keys[i - 1].time)
                throw new ArgumentException("Track keys must be in time order.", nameof(keys));
            times[i] = keys[i].time;
            values[i] = keys[i].value;
        }
    }

    public string path { get; }

    public AnimatedProperty property { get; }

    internal readonly float[] times;

    /// <summary>Positions and scales as they are; rotations as Euler angles in degrees.</summary>
    internal readonly Vector3[] values;

    /// <summary>The value at <paramref name="t"/> seconds, straight between keys and held beyond the ends.</summary>
    public Vector3 Sample(float t)
    {
        if (t <= times[0])
            return values[0];
        int last = times.Length - 1;
        if (t >= times[last])
            return values[last];
        int i = 1;
        while (times[i] < t)
            i++;
        float span = times[i] - times[i - 1];
        float u = span > 0f ? (t - times[i - 1]) / span : 1f;
        return Vector3.Lerp(values[i - 1], values[i], u);
    }
}

/// <summary>A clip: tracks on child transforms of a model, a length and a loop flag.</summary>
public sealed class AnimationClip : IAsset
{
    public AnimationClip(string name, float length, bool loop, IReadOnlyList<AnimationTrack> tracks)
    {
        ArgumentNullException.ThrowIfNull(tracks);
        resourcePath = name;
        this.length = length > 0f ? length : 0f;
        this.loop = loop;
        this.tracks = tracks;
    }

    public string resourcePath { get; }

    /// <summary>Seconds for one play of the clip.</summary>
    public float length { get; }

    public bool loop { get; }

    public IReadOnlyList<AnimationTrack> tracks { get; }

    internal static AnimationClip? Load(ContentLibrary library, string path) => AnimationFiles.ReadClip(library, path);
}
