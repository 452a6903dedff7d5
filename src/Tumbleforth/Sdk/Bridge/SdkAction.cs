namespace Tumbleforth.Sdk.Bridge;

/// <summary>
/// The eleven handler types of the SDK wire, one per call shape. Handlers are delegates, so two
/// handlers made from the same target and method are equal and can be removed again.
/// An answering handler returns null when it has no answer.
/// </summary>
public static class SdkAction
{
    public delegate void OnAction(string key, int intValue, string strValue);
    public delegate void DoAction(string key, int intValue, bool boolValue, string strValue);
    public delegate bool? IsAction(string key, int intValue, string strValue);
    public delegate bool? JumpAction(string key, string strValue, int intValue);
    public delegate void SetAction(string key, int intValue, bool boolValue, string strValue, object? anyObject);
    public delegate int? GetIntAction(string key, int intValue, string strValue);
    public delegate string? GetStringAction(string key, int intValue, string strValue);
    public delegate long? GetLongAction(string key, int intValue, string strValue);
    public delegate float? GetFloatAction(string key, int intValue, string strValue);

    /// <summary>Answers in single precision; the receiver widens the answer to double.</summary>
    public delegate float? GetDoubleAction(string key, int intValue, string strValue);

    public delegate object? GetObjectAction(string key, int intValue, string strValue);
}
