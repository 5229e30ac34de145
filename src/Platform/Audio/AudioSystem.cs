using System.Numerics;

namespace VexGT.Platform;

/// <summary>
/// Advances every source's play-head, works out distance gain and pan against the listener, and hands the
/// result to the engine's backend. Runs once per frame after the late updates; allocates nothing in steady state.
/// </summary>
internal sealed class AudioSystem
{
    private readonly Engine engine;
    private readonly List<AudioSource> sources = new();
    private readonly List<AudioListener> listeners = new();
    private IAudioBackend? told;

    public AudioSystem(Engine engine) => this.engine = engine;

    public float MasterVolume = 1f;
    public bool Paused;

    public void Add(AudioSource s)
    {
        if (s.Listed) return;
        s.Listed = true;
        sources.Add(s);
    }

    /// <summary>Drops a source at once, silencing its voices.</summary>
    public void Remove(AudioSource s)
    {
        if (!s.Listed) return;
        s.Listed = false;
        sources.Remove(s);
        var b = told;
        if (b == null) return;
        for (int i = 0; i < s.Voices.Length; i++)
        {
            ref var v = ref s.Voices[i];
            if (v.StopPending || v.Sounding) b.Stop(s, i);
            v.StopPending = false;
            v.Sounding = false;
            v.StartPending = false;
        }
    }

    public void AddListener(AudioListener l) { if (!listeners.Contains(l)) listeners.Add(l); }
    public void RemoveListener(AudioListener l) => listeners.Remove(l);

    /// <summary>Distance gain 0..1 of the source at <paramref name="distance"/> metres.</summary>
    public static float DistanceGain(AudioSource s, float distance)
    {
        float min = s.MinDistance, max = MathF.Max(s.MinDistance, s.MaxDistance);
        if (distance <= min) return 1f;
        if (s.RolloffMode == AudioRolloffMode.Linear)
            return max <= min ? 0f : Math.Clamp(1f - (distance - min) / (max - min), 0f, 1f);
        return min / MathF.Min(distance, max);
    }

    public void Update(Scene scene)
    {
        var backend = engine.Audio;
        if (backend != told)
        {
            // A new backend hears every voice that should be sounding, from where it is now.
            told = backend;
            for (int i = 0; i < sources.Count; i++)
                for (int k = 0; k < sources[i].Voices.Length; k++)
                {
                    ref var v = ref sources[i].Voices[k];
                    v.Sounding = false;
                    v.StopPending = false;
                    if (v.Playing && !v.Paused) v.StartPending = true;
                }
        }

        // A run that presents nothing to a silent backend has nobody to hear levels and pans: only the play-heads
        // move on (whether a clip still plays is the game's business).
        if (!engine.Presenting && backend is NullAudioBackend) { AdvanceUnheard(); return; }

        AudioListener? ear = null;
        for (int i = 0; i < listeners.Count; i++)
            if (listeners[i].IsActiveAndEnabled && listeners[i].GameObject.Scene == scene) { ear = listeners[i]; break; }
        Vector3 earPos = default, earRight = Vector3.UnitX;
        if (ear != null) { earPos = ear.Transform.Position; earRight = ear.Transform.Right; }

        float dt = engine.Clock.UnscaledDeltaTime;
        int frame = engine.Clock.FrameCount;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (s.Destroyed || !s.IsActiveAndEnabled) continue;
            float gain = 1f, pan = s.PanStereo;
            if (ear != null && s.SpatialBlend > 0)
            {
                var d = s.Transform.Position - earPos;
                float dist = d.Length();
                float g = DistanceGain(s, dist);
                float side = dist > 1e-4f ? Math.Clamp(Vector3.Dot(d / dist, earRight), -1f, 1f) : 0f;
                gain = float.Lerp(1f, g, s.SpatialBlend);
                pan = float.Lerp(s.PanStereo, side, s.SpatialBlend);
            }
            float level = s.Mute || Paused ? 0f : s.Volume * gain * MasterVolume;
            float rate = MathF.Abs(s.Pitch);
            s.EffectiveVolume = level;
            s.EffectivePan = pan;
            // Kept only by the unheard pass: should the run stop being heard, it looks at every voice once.
            s.OneShotsIdle = false;

            for (int k = 0; k < s.Voices.Length; k++)
            {
                ref var v = ref s.Voices[k];
                if (v.StopPending)
                {
                    if (v.Sounding) backend.Stop(s, k);
                    v.Sounding = false;
                    v.StopPending = false;
                }
                if (!v.Playing || v.Paused || v.Clip == null) continue;
                bool loops = k == 0 && s.Loop;
                // Advance from the frame after the start, so a clip started now is heard from its beginning.
                if (v.StartedFrame != frame && !v.StartPending)
                {
                    v.Time += dt * rate;
                    float len = v.Clip.Length;
                    if (v.Time >= len)
                    {
                        if (loops && len > 0) v.Time %= len;
                        else
                        {
                            v.Playing = false;
                            v.Time = 0;
                            if (v.Sounding) backend.Stop(s, k);
                            v.Sounding = false;
                            continue;
                        }
                    }
                }
                if (v.StartPending)
                {
                    backend.Start(s, k, v.Clip, loops, v.Time);
                    v.StartPending = false;
                    v.Sounding = true;
                }
                backend.Set(s, k, level * (k == 0 ? 1f : v.Scale), rate, pan);
            }
        }
        backend.EndFrame();
    }

    private void AdvanceUnheard()
    {
        float dt = engine.Clock.UnscaledDeltaTime;
        int frame = engine.Clock.FrameCount;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (s.Destroyed || !s.IsActiveAndEnabled) continue;
            float rate = MathF.Abs(s.Pitch);
            bool idle = true;
            for (int k = 0, n = s.OneShotsIdle ? 1 : s.Voices.Length; k < n; k++)
            {
                ref var v = ref s.Voices[k];
                if (v.StopPending) { v.Sounding = false; v.StopPending = false; }
                if (!v.Playing || v.Paused || v.Clip == null) continue;
                if (k > 0) idle = false;
                if (v.StartedFrame != frame && !v.StartPending)
                {
                    v.Time += dt * rate;
                    float len = v.Clip.Length;
                    if (v.Time >= len)
                    {
                        if (k == 0 && s.Loop && len > 0) v.Time %= len;
                        else
                        {
                            v.Playing = false;
                            v.Time = 0;
                            v.Sounding = false;
                            continue;
                        }
                    }
                }
                if (v.StartPending) { v.StartPending = false; v.Sounding = true; }
            }
            s.OneShotsIdle = idle;
        }
    }
}
