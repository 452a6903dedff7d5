/*
 * Finds the subcommands by reflection the first time the list is needed and keeps it, so later
 * lookups get the same instances. Find searches that list by exact, case-sensitive name and
 * returns null when nothing matches.
 */
using System.Reflection;

namespace Tumbleforth.Cli;

/// <summary>The subcommands of this assembly, found once by looking for <see cref="ICommand"/> classes.</summary>
public static class CommandRegistry
{
    private static readonly Lazy<IReadOnlyList<ICommand>> Commands = new(Discover);

    /// <summary>Every command, ordered by name.</summary>
    public static IReadOnlyList<ICommand> All => Commands.Value;

    public static ICommand? Find(string name)
    {
        foreach (var c in All)
        {
            if (string.Equals(c.Name, name, StringComparison.Ordinal)) return c;
        }
        return null;
    }

    private static IReadOnlyList<ICommand> Discover()
    {
        var found = new List<ICommand>();
        foreach (var type in typeof(ICommand).Assembly.GetTypes())
        {
            if (!type.IsClass || type.IsAbstract || !typeof(ICommand).IsAssignableFrom(type)) continue;
            // CreateInstance would throw for such a class and break the whole list, so it is
            // passed over.
            if (type.GetConstructor(BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes) == null) continue;
            found.Add((ICommand)Activator.CreateInstance(type)!);
        }
        found.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        // Sorting has put equal names side by side, so comparing neighbours finds any duplicate.
        // The Lazy keeps the exception and throws it again on later access.
        for (var i = 1; i < found.Count; i++)
        {
            if (found[i].Name == found[i - 1].Name)
                throw new InvalidOperationException($"Two commands are named '{found[i].Name}': {found[i - 1].GetType().FullName} and {found[i].GetType().FullName}.");
        }
        return found;
    }
}
