/*
 * Gives bridges that answer in process a shared way to keep handlers, so a subclass only has to
 * write the calls themselves. Registration passes through addAction and removeAction into one
 * SdkHandlers object, and the subclass reads the lists back from it when a call has to reach the
 * handlers.
 */
using static Tumbleforth.Sdk.Bridge.SdkAction;

namespace Tumbleforth.Sdk.Bridge;

/// <summary>
/// The handler half of a bridge answered inside the process: the registered handlers live in
/// its own lists and the iOS hooks do nothing. A subclass adds the eleven call shapes and
/// names <see cref="IBridge"/>.
/// </summary>
public abstract class LocalBridge
{
    /// <summary>
    /// Made once per bridge instance, so two bridges never share handlers, and one registered here
    /// is unknown to a bridge that replaces this one.
    /// </summary>
    protected SdkHandlers Handlers { get; } = new();

    /// <summary>
    /// The delegate type of the argument selects the overload and with it the list. A null handler
    /// raises ArgumentNullException; removing one that was never added changes nothing.
    /// </summary>
    public void addAction(OnAction a) => Handlers.Add(a);
    public void removeAction(OnAction a) => Handlers.Remove(a);
    public void addAction(DoAction a) => Handlers.Add(a);
    public void removeAction(DoAction a) => Handlers.Remove(a);
    public void addAction(IsAction a) => Handlers.Add(a);
    public void removeAction(IsAction a) => Handlers.Remove(a);
    public void addAction(JumpAction a) => Handlers.Add(a);
    public void removeAction(JumpAction a) => Handlers.Remove(a);
    public void addAction(SetAction a) => Handlers.Add(a);
    public void removeAction(SetAction a) => Handlers.Remove(a);
    public void addAction(GetIntAction a) => Handlers.Add(a);
    public void removeAction(GetIntAction a) => Handlers.Remove(a);
    public void addAction(GetStringAction a) => Handlers.Add(a);
    public void removeAction(GetStringAction a) => Handlers.Remove(a);
    public void addAction(GetLongAction a) => Handlers.Add(a);
    public void removeAction(GetLongAction a) => Handlers.Remove(a);
    public void addAction(GetFloatAction a) => Handlers.Add(a);
    public void removeAction(GetFloatAction a) => Handlers.Remove(a);
    public void addAction(GetDoubleAction a) => Handlers.Add(a);
    public void removeAction(GetDoubleAction a) => Handlers.Remove(a);
    public void addAction(GetObjectAction a) => Handlers.Add(a);
    public void removeAction(GetObjectAction a) => Handlers.Remove(a);

    /// <summary>
    /// The callbacks passed to these hooks are dropped, not stored, so none of them is ever invoked
    /// from here.
    /// </summary>
    public void IOS_SetIsHideIdfaReward(Func<bool> isHide) { }
    public void IOS_SetIdfaRewardCallback(Action<int> callback) { }
    public void IOS_SetIDFACallback(Action callback) { }
    public void IOS_SetAddTipsCallback(Action<string> callback) { }
    public void IOS_SetAudioAction(Action audioPause, Action audioResume) { }
}
