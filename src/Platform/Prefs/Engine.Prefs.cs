namespace VexGT.Platform;

public sealed partial class Engine
{
    private PreferenceStore? prefs;

    /// <summary>
    /// This engine's preference store: in memory unless the host attaches a file-backed one
    /// (<see cref="PreferenceStore.Open"/>). It is written at the end of every frame that changed it and at shutdown.
    /// Replacing it saves the previous store first.
    /// </summary>
    public PreferenceStore Prefs
    {
        get
        {
            if (prefs == null) Attach(PreferenceStore.InMemory());
            return prefs!;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value == prefs) return;
            if (prefs != null)
            {
                FrameEnded -= prefs.FlushAtFrameEnd;
                Disposing -= prefs.Dispose;
                prefs.Dispose();
            }
            Attach(value);
        }
    }

    private void Attach(PreferenceStore store)
    {
        prefs = store;
        FrameEnded += store.FlushAtFrameEnd;
        Disposing += store.Dispose;
    }
}
