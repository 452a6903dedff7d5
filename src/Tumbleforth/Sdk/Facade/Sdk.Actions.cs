/*
 * Gives callers a facade for attaching and detaching handlers of the bridge's delegate types. Each
 * method hands its delegate straight to the Mgr method of the same name and keeps nothing itself,
 * so registration state and its rules belong to Mgr. The static using of SdkAction lets the
 * delegate types be named without a prefix.
 */
using Tumbleforth.Sdk.Bridge;
using static Tumbleforth.Sdk.Bridge.SdkAction;

namespace Tumbleforth.Sdk.Facade;

public static partial class Sdk
{
    /// <summary>
    /// The delegate's compile-time type picks the overload, so a bare null is ambiguous and does
    /// not compile. A new delegate type needs its own add and remove pair here.
    /// </summary>
    public static void addAction(OnAction a) => Mgr.addAction(a);
    public static void removeAction(OnAction a) => Mgr.removeAction(a);
    public static void addAction(DoAction a) => Mgr.addAction(a);
    public static void removeAction(DoAction a) => Mgr.removeAction(a);
    public static void addAction(IsAction a) => Mgr.addAction(a);
    public static void removeAction(IsAction a) => Mgr.removeAction(a);
    public static void addAction(JumpAction a) => Mgr.addAction(a);
    public static void removeAction(JumpAction a) => Mgr.removeAction(a);
    public static void addAction(SetAction a) => Mgr.addAction(a);
    public static void removeAction(SetAction a) => Mgr.removeAction(a);
    public static void addAction(GetIntAction a) => Mgr.addAction(a);
    public static void removeAction(GetIntAction a) => Mgr.removeAction(a);
    public static void addAction(GetStringAction a) => Mgr.addAction(a);
    public static void removeAction(GetStringAction a) => Mgr.removeAction(a);
    public static void addAction(GetLongAction a) => Mgr.addAction(a);
    public static void removeAction(GetLongAction a) => Mgr.removeAction(a);
    public static void addAction(GetFloatAction a) => Mgr.addAction(a);
    public static void removeAction(GetFloatAction a) => Mgr.removeAction(a);
    public static void addAction(GetDoubleAction a) => Mgr.addAction(a);
    public static void removeAction(GetDoubleAction a) => Mgr.removeAction(a);
    public static void addAction(GetObjectAction a) => Mgr.addAction(a);
    public static void removeAction(GetObjectAction a) => Mgr.removeAction(a);
}
