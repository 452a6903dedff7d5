namespace Tumbleforth.Framework.Data;

/// <summary>
/// One data option: a typed object kept in the stored settings under <see cref="name"/>, written
/// back by the data manager once it has been dirty for <see cref="saveInterval"/> seconds.
/// </summary>
public abstract class ISDataOption
{
    public bool isDirty;

    /// <summary>Seconds an option stays dirty before a throttled save.</summary>
    public float saveInterval = 10f;

    /// <summary>Dirty seconds accumulated since the last save.</summary>
    public float savePassTime;

    public string name;
    public Type dataType;

    protected ISDataOption(string name, Type dataType)
    {
        this.name = name;
        this.dataType = dataType;
    }

    /// <summary>The held object, untyped.</summary>
    public abstract object? storeObject { get; set; }

    /// <summary>Marks the option changed; with <paramref name="saveOnUpdate"/> it is saved at the next frame.</summary>
    public void SetDirty(bool saveOnUpdate = false)
    {
        isDirty = true;
        if (saveOnUpdate) savePassTime = saveInterval;
    }

    /// <summary>Writes the option now if it is dirty.</summary>
    public void SaveNow() => SDataManager.instance.SaveDataNow(this);
}
