using Engine.Core;

namespace Engine.Audio;

/// <summary>
/// Sampled sound: <see cref="samples"/> frames of <see cref="channels"/> interleaved float samples
/// (−1..1) at <see cref="frequency"/> frames per second. Made in code with <see cref="Create"/> and
/// <see cref="SetData"/>; <see cref="version"/> changes with every edit so backends know to upload again.
/// </summary>
public sealed class AudioClip : Object
{
    float[] data;
    int channelsField, frequencyField, framesField, versionField;

    AudioClip(string name, int frames, int channels, int frequency)
    {
        this.name = name;
        framesField = frames;
        channelsField = channels;
        frequencyField = frequency;
        data = new float[frames * channels];
    }

    /// <summary>For the cloner.</summary>
    AudioClip() : this("AudioClip", 1, 1, 44100) { }

    /// <summary>Frames (samples per channel).</summary>
    public int samples => framesField;
    public int channels => channelsField;
    /// <summary>Frames per second.</summary>
    public int frequency => frequencyField;
    /// <summary>Seconds at pitch 1.</summary>
    public float length => framesField / (float)frequencyField;
    public int version => versionField;

    /// <summary>The interleaved samples as stored, for backends to upload (read only).</summary>
    public ReadOnlySpan<float> sampleData => data;

    /// <summary>
    /// A silent clip of <paramref name="lengthSamples"/> frames. Bad sizes are reported and replaced
    /// (at least one frame, one channel, 1 Hz), so callers always get a playable clip.
    /// <paramref name="stream"/> is accepted: every clip is held in memory.
    /// </summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream = false)
    {
        name = string.IsNullOrEmpty(name) ? "AudioClip" : name;
        if (lengthSamples < 1 || channels < 1 || frequency < 1)
        {
            Debug.LogError($"AudioClip.Create('{name}'): {lengthSamples} samples, {channels} channels at {frequency} Hz is not a valid clip; making a silent one instead.");
            lengthSamples = Math.Max(1, lengthSamples);
            channels = Math.Max(1, channels);
            frequency = frequency < 1 ? 44100 : frequency;
        }
        return new AudioClip(name, lengthSamples, channels, frequency);
    }

    /// <summary>
    /// Copies interleaved samples in from frame <paramref name="offsetSamples"/>. What does not fit is
    /// left out and reported; false when nothing could be written.
    /// </summary>
    public bool SetData(float[] source, int offsetSamples)
    {
        if (source == null)
        {
            Debug.LogError($"AudioClip '{name}'.SetData: the data is null.");
            return false;
        }
        long start = (long)offsetSamples * channelsField;
        if (offsetSamples < 0 || start >= data.Length)
        {
            Debug.LogError($"AudioClip '{name}'.SetData: offset {offsetSamples} is outside the clip's {framesField} samples.");
            return false;
        }
        int n = (int)Math.Min(source.Length, data.Length - start);
        if (n < source.Length)
            Debug.LogWarning($"AudioClip '{name}'.SetData: {source.Length - n} values past the end of the clip were left out.");
        Array.Copy(source, 0, data, start, n);
        versionField++;
        return true;
    }

    /// <summary>Copies interleaved samples out from frame <paramref name="offsetSamples"/>; the rest of the array is zeroed.</summary>
    public bool GetData(float[] destination, int offsetSamples)
    {
        if (destination == null)
        {
            Debug.LogError($"AudioClip '{name}'.GetData: the array is null.");
            return false;
        }
        long start = (long)offsetSamples * channelsField;
        if (offsetSamples < 0 || start >= data.Length)
        {
            Debug.LogError($"AudioClip '{name}'.GetData: offset {offsetSamples} is outside the clip's {framesField} samples.");
            return false;
        }
        int n = (int)Math.Min(destination.Length, data.Length - start);
        Array.Copy(data, start, destination, 0, n);
        if (n < destination.Length) Array.Clear(destination, n, destination.Length - n);
        return true;
    }
}
