using Tumbleforth.Engine.Scene;
using Tumbleforth.Framework.Events;

namespace Tumbleforth.Backend.Gems;

/// <summary>The gem events: the amount added, or the new gem count, as the one argument.</summary>
public sealed partial class SGameDataManager
{
    public enum GemsEventType
    {
        OnGemsAdd = 0,
        OnGemsSet = 1,
    }

    /// <summary>Event channel of the gem count; callbacks take the argument array.</summary>
    public sealed class Listener : SEventDispatch<GemsEventType>
    {
        public void OnGemsAdd(object objKey, Action<object[]> callback) => Add(objKey, GemsEventType.OnGemsAdd, callback);

        public void OnGemsSet(object objKey, Action<object[]> callback) => Add(objKey, GemsEventType.OnGemsSet, callback);
    }

    /// <summary>The gem events of the running world.</summary>
    public static Listener listener
    {
        get
        {
            var world = World.Current;
            var l = world.Find<Listener>();
            if (l == null)
            {
                l = new Listener();
                world.Register(l);
            }
            return l;
        }
    }
}
