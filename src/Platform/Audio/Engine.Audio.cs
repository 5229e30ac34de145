namespace VexGT.Platform;

public sealed partial class Engine
{
    private IAudioBackend audio = new NullAudioBackend();
    private AudioSystem? audioSys;

    /// <summary>
    /// Where sound goes; silent by default. Replacing it hands every sounding voice to the new backend at the next
    /// frame's end; the old one is not disposed here (its owner, the window host, does that).
    /// </summary>
    public IAudioBackend Audio { get => audio; set => audio = value ?? new NullAudioBackend(); }

    internal AudioSystem AudioSys => audioSys ??= new AudioSystem(this);
}
