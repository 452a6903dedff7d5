using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Framework.UI;

/// <summary>
/// The app's UI templates by resource path ("UI/" + page name). Content registers them at
/// start; they are immutable builders shared by every world of the process.
/// </summary>
public static class UITemplates
{
    /// <summary>Folder of the dialog pages and the tip.</summary>
    public const string Folder = "UI/";

    private static readonly Dictionary<string, Template> ByPath = new(StringComparer.Ordinal);

    public static Template Register(Template template) => Register(Folder + template.Name, template);

    public static Template Register(string path, Template template)
    {
        lock (ByPath) ByPath[path] = template;
        return template;
    }

    public static bool Unregister(string path)
    {
        lock (ByPath) return ByPath.Remove(path);
    }

    /// <summary>The template at the path, or null.</summary>
    public static Template? Load(string path)
    {
        lock (ByPath) return ByPath.TryGetValue(path, out var t) ? t : null;
    }
}
