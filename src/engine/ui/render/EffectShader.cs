using System.Text;

namespace Bumbalo.Engine.Ui.Render;

/// <summary>Chains post-processing effects into the fragment shaders that run them.</summary>
public static class EffectShader
{
    private const string Header = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 resolution;
        out vec4 finalColor;

        """;

    /// <summary>
    /// Splits a chain into passes that each hold an effect type at most once (their uniforms
    /// would clash otherwise), keeping the order: usually the whole chain is one pass.
    /// </summary>
    public static List<List<PostEffect>> Passes(IReadOnlyList<PostEffect> chain)
    {
        var passes = new List<List<PostEffect>>();
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var effect in chain)
        {
            if (passes.Count == 0 || !keys.Add(effect.ShaderKey))
            {
                passes.Add(new List<PostEffect>());
                keys.Clear();
                keys.Add(effect.ShaderKey);
            }
            passes[^1].Add(effect);
        }
        return passes;
    }

    /// <summary>The cache key of a pass's shader: its effect types in order.</summary>
    public static string KeyOf(IReadOnlyList<PostEffect> pass) => string.Join("|", pass.Select(e => e.ShaderKey));

    /// <summary>The fragment shader of one pass: each effect as a function, applied in turn.</summary>
    public static string Compose(IReadOnlyList<PostEffect> pass)
    {
        var code = new StringBuilder(Header);
        for (int i = 0; i < pass.Count; i++)
        {
            code.AppendLine(pass[i].Declarations);
            code.AppendLine($"vec4 effect{i}(vec4 colour, vec2 uv)");
            code.AppendLine("{");
            code.AppendLine(pass[i].Body);
            code.AppendLine("}");
        }
        code.AppendLine("void main()");
        code.AppendLine("{");
        code.AppendLine("    vec4 colour = texture(texture0, fragTexCoord);");
        for (int i = 0; i < pass.Count; i++) code.AppendLine($"    colour = effect{i}(colour, fragTexCoord);");
        code.AppendLine("    finalColor = colour * fragColor;");
        code.AppendLine("}");
        return code.ToString();
    }
}
