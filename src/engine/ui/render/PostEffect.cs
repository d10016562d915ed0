using Bumbalo.Engine.Scene;

namespace Bumbalo.Engine.Ui.Render;

/// <summary>
/// A full-screen effect of the camera on the same object, switched with <see cref="Component.Enabled"/>.
/// An effect is a piece of GLSL 330: uniform declarations and the body of a function
/// <c>vec4 f(vec4 colour, vec2 uv)</c> that returns the changed colour (it may also read
/// <c>texture0</c>, what the camera drew, and <c>resolution</c>, in pixels). The enabled effects
/// of a camera are chained into one shader, so any number of them costs one full-screen pass.
/// </summary>
public abstract class PostEffect : Component
{
    /// <summary>A stable name for the effect type; its uniforms' names must be unique to it.</summary>
    public virtual string ShaderKey => GetType().FullName!;

    /// <summary>GLSL uniform declarations of the effect.</summary>
    public abstract string Declarations { get; }

    /// <summary>GLSL body of <c>vec4 f(vec4 colour, vec2 uv)</c>.</summary>
    public abstract string Body { get; }

    public virtual void WriteUniforms(IEffectUniforms uniforms) { }
}
