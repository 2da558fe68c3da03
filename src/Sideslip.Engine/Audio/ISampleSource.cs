namespace Sideslip.Engine.Audio;

/// <summary>Produces mono samples in [-1, 1] on demand, for streaming sources and offline rendering alike.</summary>
public interface ISampleSource
{
    /// <summary>Samples per second the source produces.</summary>
    int SampleRate { get; }

    /// <summary>Fills the whole buffer with the next samples; called from the audio thread when streaming.</summary>
    void Read(Span<float> buffer);
}
