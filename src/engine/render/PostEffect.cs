using Bumbalo.Engine.Scene;

namespace Bumbalo.Engine.Render;

/// <summary>
/// A full-screen effect of the camera on the same object, switched with <see cref="Component.Enabled"/>.
/// The shader is GLSL 330 and receives <c>texture0</c> (what the camera drew), <c>fragTexCoord</c>,
/// <c>fragColor</c> and <c>resolution</c> (pixels) besides its own uniforms.
/// </summary>
public abstract class PostEffect : Component
{
    /// <summary>A stable name for the compiled shader (one per effect type).</summary>
    public virtual string ShaderKey => GetType().FullName!;

    public abstract string FragmentShader { get; }

    public virtual void WriteUniforms(IEffectUniforms uniforms) { }

    protected const string Header = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 resolution;
        out vec4 finalColor;

        """;
}
