namespace Tumbleforth.Framework.Events;

/// <summary>Something that holds registrations under owner keys and drops them by key.</summary>
public interface ISRemoveAbleContainer
{
    void Remove(object objKey);
}
