using Quorvale.Engine;

namespace Quorvale.Core;

/// <summary>
/// Base of every saved singleton: loads when it starts, autosaves every 60 s of unscaled time,
/// saves when disabled or destroyed. Subclasses keep <see cref="loaded"/> and write nothing before
/// their own load has run, so a half-started component never overwrites good state.
/// </summary>
public abstract class SaveLoad : Behaviour
{
    public const float AutoSavePeriod = 60f;

    public float lastSave;
    public bool loaded;

    protected override void Start() => onStartLoad();
    protected override void Update() => tickAutosave();
    protected override void OnDisable() => save();
    protected override void OnDestroy() => save();

    public virtual void onStartLoad() => load();

    public virtual void tickAutosave()
    {
        if (Time.unscaledTimeAsDouble - lastSave > AutoSavePeriod)
        {
            save();
            lastSave = Time.unscaledTime;
        }
    }

    public abstract void save();
    public abstract void load();
    public virtual void saveRaw(DataHash data) { }

    /// <summary>Saves every active saved component; one that throws is skipped and the rest still save.</summary>
    public static void saveAll()
    {
        foreach (var s in FindObjectsOfType<SaveLoad>())
        {
            try { s.save(); }
            catch (Exception e) { Debug.LogWarning($"Save of {s.GetType().Name} on {s.name} failed: {e.Message}"); }
        }
    }
}
