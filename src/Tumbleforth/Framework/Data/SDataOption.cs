namespace Tumbleforth.Framework.Data;

/// <summary>A data option holding an object of type <typeparamref name="T"/>.</summary>
public sealed class SDataOption<T> : ISDataOption
{
    public T data = default!;

    public SDataOption(string name) : base(name, typeof(T))
    {
    }

    /// <summary>The held object; setting something that is not a <typeparamref name="T"/> fails with a cast error.</summary>
    public override object? storeObject
    {
        get => data;
        set => data = value is null ? default! : (T)value;
    }
}
