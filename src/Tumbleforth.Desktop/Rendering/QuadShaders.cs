using Raylib_cs;

namespace Tumbleforth.Desktop.Rendering;

/// <summary>
/// The two shaders every quad is drawn with; both compute raylib's usual texel times tint.
/// Mesa's software renderer (llvmpipe) has a fast path for rectangles sampled from textures kept
/// blue-green-red-alpha into a target kept so. In Mesa 22.3 that path colours wrong any shader
/// that reads the vertex colour: sprites came out green and see-through, whatever their tint.
/// A shader that reads only the texture comes out right there and about a third cheaper. So:
/// - a quad with no tint (opaque white) is drawn with <see cref="Untinted"/>, the texture alone;
/// - everything else with <see cref="Tinted"/>, whose sums carry a uniform of 2 through
///   min(2, 1): that path takes only constants from 0 to 1 and leaves such a draw to the usual one.
/// The sprite textures are kept in the window's order only when both shaders are in place.
/// </summary>
internal static class QuadShaders
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        uniform mat4 mvp;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string UntintedFragment = """
        #version 330
        in vec2 fragTexCoord;
        out vec4 finalColor;
        uniform sampler2D texture0;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord);
        }
        """;

    private const string TintedFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float offFastPath;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor * min(offFastPath, 1.0);
        }
        """;

    private static Shader _untinted;
    private static Shader _tinted;
    private static bool _tried;
    private static uint _current;

    /// <summary>True once both shaders compiled; else raylib's own shader draws everything.</summary>
    public static bool Ready { get; private set; }

    /// <summary>Compiles the shaders on first call (needs the GL context); true when they are in place.</summary>
    public static unsafe bool Ensure()
    {
        if (_tried) return Ready;
        _tried = true;
        var fallback = Rlgl.GetShaderIdDefault();
        _untinted = Raylib.LoadShaderFromMemory(Vertex, UntintedFragment);
        _tinted = Raylib.LoadShaderFromMemory(Vertex, TintedFragment);
        var off = Raylib.GetShaderLocation(_tinted, "offFastPath");
        if (_untinted.Id == 0 || _untinted.Id == fallback || _tinted.Id == 0 || _tinted.Id == fallback || off < 0)
        {
            Tumbleforth.Engine.Logging.Log.Warning("render: the quad shaders did not compile; drawing with raylib's own");
            return false;
        }
        var two = 2f;
        Raylib.SetShaderValue(_tinted, off, &two, ShaderUniformDataType.Float);
        Ready = true;
        return true;
    }

    /// <summary>Picks the shader for what comes next; a change ends raylib's batch (a draw call).</summary>
    public static void Use(bool untinted)
    {
        if (!Ready) return;
        var shader = untinted ? _untinted : _tinted;
        if (shader.Id == _current) return;
        _current = shader.Id;
        Draw.Stats.Flush();
        Raylib.BeginShaderMode(shader);
    }

    /// <summary>The shader in use was changed behind this class's back (raylib's own is back).</summary>
    public static void Forget() => _current = 0;
}
