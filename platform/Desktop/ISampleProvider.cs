namespace Thief.Platform.Desktop;

/// <summary>Mono samples of the game's clips by name (the synthesiser renders them).</summary>
public interface ISampleProvider
{
    /// <summary>The samples of a clip, 16-bit as the device takes them; may block the first time a clip is asked for. False when unknown.</summary>
    bool TryGet(string clipName, out short[] monoSamples, out int sampleRate, out bool loop, out int loopStartSample);

    /// <summary>Starts rendering these clips in the background so that the first play does not wait.</summary>
    void Warm(IEnumerable<string> clipNames);
}
