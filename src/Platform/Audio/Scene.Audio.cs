namespace VexGT.Platform;

public sealed partial class Scene
{
    // After the late updates, so cameras (and their listener) have moved for this frame.
    partial void AudioUpdateImpl() => Engine.AudioSys.Update(this);
}
