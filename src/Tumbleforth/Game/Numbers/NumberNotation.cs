using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Game;

/// <summary>A component that shows amounts it wrote once: it writes them again when the notation changes.</summary>
public interface INotationFollower
{
    void ShowAmounts();
}

/// <summary>
/// The player's choice of number notation for one world, stored under "Notation" as its name
/// (absent or unknown reads as the suffixes). Changing it rewrites every amount on screen at
/// once: labels refreshed each frame see the new notation on their own, and every
/// <see cref="INotationFollower"/> in the scene, shown or hidden, writes its amounts again.
/// </summary>
public sealed class NumberNotation
{
    public const string Key = "Notation";

    private readonly World _world;

    private NumberNotation(World world)
    {
        _world = world;
        NotationNames.TryParse(world.Settings.GetString(Key), out var stored);
        Notation = stored;
        NumberSystem.NotationChanged(Notation.Suffixes, stored);
    }

    public Notation Notation { get; private set; }

    /// <summary>The world's notation holder, made from the stored choice on first use.</summary>
    public static NumberNotation Of(World world)
    {
        var found = world.Find<NumberNotation>();
        if (found != null) return found;
        var made = new NumberNotation(world);
        world.Register(made);
        NumberSystem.Forget();
        return made;
    }

    /// <summary>Stores the choice and rewrites every amount shown.</summary>
    public void Set(Notation notation)
    {
        _world.Settings.SetString(Key, NotationNames.Name(notation));
        _world.Settings.Flush();
        if (notation == Notation) return;
        NumberSystem.NotationChanged(Notation, notation);
        Notation = notation;
        foreach (var root in _world.Roots) Refresh(root);
    }

    /// <summary>The next notation in the settings' cycle.</summary>
    public static Notation Next(Notation notation) => NotationNames.All[((int)notation + 1) % NotationNames.All.Length];

    private static void Refresh(Node node)
    {
        if (node.IsDestroyed) return;
        var comps = node.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is INotationFollower follower) follower.ShowAmounts();
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++) Refresh(children[i]);
    }
}
