using Tumbleforth.Engine.Resources;
using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Framework.UI;

/// <summary>
/// The app's UI templates, kept in the engine's resources under the template folder ("UI/" +
/// page name). Content registers them once at start in the shared library; a world can
/// override one in its own library.
/// </summary>
public static class UITemplates
{
    /// <summary>Folder of the dialog pages and the tip.</summary>
    public const string Folder = "UI/";

    /// <summary>Registers a template under the folder and its own name.</summary>
    public static Template Register(Template template) => Register(Folder + template.Name, template);

    public static Template Register(string path, Template template)
    {
        ResourceLibrary.Shared.Register(path, template);
        return template;
    }

    /// <summary>The template at the path in the running world's resources, or null.</summary>
    public static Template? Load(string path) => World.Current.Resources.Find<Template>(path);
}
