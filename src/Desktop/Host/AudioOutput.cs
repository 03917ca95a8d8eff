namespace MissingPiece.Desktop.Host;

using MissingPiece.Desktop.Backend;
using MissingPiece.Engine.Audio;

/// <summary>The audio device and the engine's audio backend on it.</summary>
internal sealed class AudioOutput
{
    private readonly AudioDevice device = new();
    private RaylibAudioBackend? backend;

    public void Open()
    {
        device.Init();
        backend = new RaylibAudioBackend(device);
        AudioSystem.Backend = backend;
    }

    /// <summary>Once a frame: streams refilled, finished sounds let go.</summary>
    public void Update()
    {
        device.Update();
        backend?.Update();
    }

    /// <summary>The engine is handed the silent backend, and this one's sounds are freed.</summary>
    public void Detach()
    {
        AudioSystem.Backend = NullAudioBackend.Instance;
        backend?.Dispose();
        backend = null;
    }

    public void Close() => device.Close();
}
